using Shimmora.Engine.Assets;
using Shimmora.Engine.Audio;
using Shimmora.Engine.Storage;
using Shimmora.Engine.UI;

namespace Shimmora.Engine.Core;

/// <summary>
/// Owns everything of one run: scenes and objects, the clock, input, routines and the stores. One frame
/// is: input → Start of new components → Update → routines → LateUpdate → draw → end-of-frame
/// routines → deferred destroys → store flush. The app has one runtime; tests make many, one at a time.
/// </summary>
public sealed class Runtime : IDisposable
{
    private static Runtime? _current;

    private readonly List<IFlushable> _flushables = [];
    private readonly List<IFrameStage> _inputStages = [];
    private readonly List<IFrameStage> _drawStages = [];
    private bool _quitDone;
    private volatile bool _wake;
    // set with the flag: a sleeping loop waits on it rather than looking at the flag now and then. Never
    // disposed (it holds no handle): a worker may still wake a runtime that has shut down
    private readonly ManualResetEventSlim _wakeSignal = new(false, spinCount: 0);
    private bool _frameRequested;
    private double _requestedIn = double.PositiveInfinity;
    private int _quietFrames;

    public Runtime(RuntimeOptions options)
    {
        if (_current is not null)
            throw new InvalidOperationException("A runtime is already running; dispose it first.");
        _current = this;
        StaticReset.RunAll();

        Options = options;
        Paths = options.Paths;
        Clock = options.Clock ?? new RealClock();
        Time = new TimeState();
        Input = new InputState();
        Scenes = new SceneSystem();
        Objects = new ObjectSystem();
        Routines = new CoroutineScheduler(this);
        Prefs = new PreferenceStore(Path.Combine(Paths.PersistentDataPath, "prefs.json"), Clock);
        SaveFile = new SaveFileStore(Path.Combine(Paths.PersistentDataPath, "save.json"), Clock);
        Resources = new ResourceCache(Paths.ResourcesPath);
        UI = new UISystem(this);
        AddFlushable(Prefs);
        AddFlushable(SaveFile);
    }

    /// <summary>The running runtime, or null.</summary>
    public static Runtime? Current => _current;

    /// <summary>The running runtime; throws when there is none.</summary>
    public static Runtime Require() =>
        _current ?? throw new InvalidOperationException("No runtime is running.");

    public RuntimeOptions Options { get; }
    public AppPaths Paths { get; }
    public IClock Clock { get; }
    public TimeState Time { get; }
    public InputState Input { get; }
    public SceneSystem Scenes { get; }
    public PreferenceStore Prefs { get; }
    public SaveFileStore SaveFile { get; }
    public UISystem UI { get; }

    /// <summary>The interface sounds, their volume and mute switch; silent until the host gives it a player.</summary>
    public AudioSystem Audio { get; } = new();

    /// <summary>Images installed with the app, loaded by path and cached.</summary>
    public ResourceCache Resources { get; }
    internal ObjectSystem Objects { get; }
    internal CoroutineScheduler Routines { get; }

    /// <summary>Routines alive now (waiting for anything).</summary>
    public int RoutineCount => Routines.Count;

    /// <summary>Set by <see cref="Application.Quit"/>; the host loop ends the run when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    public void AddFlushable(IFlushable store) => _flushables.Add(store);

    /// <summary>Runs after input is read, before anything else of the frame (pointer dispatch).</summary>
    public void AddInputStage(IFrameStage stage) => _inputStages.Add(stage);

    /// <summary>Runs after LateUpdate (layout and drawing).</summary>
    public void AddDrawStage(IFrameStage stage) => _drawStages.Add(stage);

    /// <summary>Frames in a row that changed nothing are needed before the loop may sleep: what one frame
    /// sets, a component may only act on in the next.</summary>
    public const int SettleFrames = 2;

    /// <summary>Asks for the next frame at once: something on screen moves by itself (a clip plays, a list
    /// glides). Good for the coming frame only; ask again every frame while it lasts.</summary>
    public void RequestFrame() => _frameRequested = true;

    /// <summary>Asks for a frame after <paramref name="seconds"/> of unscaled time at the latest (a caret's
    /// next blink). Good for the coming wait only; ask again every frame while it lasts.</summary>
    public void RequestFrameIn(double seconds)
    {
        if (double.IsNaN(seconds))
            return;
        _requestedIn = Math.Min(_requestedIn, Math.Max(0, seconds));
    }

    /// <summary>Wakes a sleeping loop for a frame: work finished on another thread. Safe from any thread.</summary>
    public void Wake()
    {
        _wake = true;
        _wakeSignal.Set();
    }

    /// <summary>Waits up to <paramref name="timeout"/> for <see cref="Wake"/>, which cuts the wait short;
    /// true when woken since the last frame began. For a loop that sleeps between frames.</summary>
    public bool WaitForWake(TimeSpan timeout) => _wakeSignal.Wait(timeout);

    /// <summary>Whether <see cref="Wake"/> was called since the last frame began.</summary>
    public bool WakeRequested => _wake;

    /// <summary>
    /// Seconds of real time the loop may wait after the frame that ran last before it must run the next:
    /// 0 when the next frame is needed at once (input held, something moving, a routine waiting for a
    /// frame or a condition, a scene to load, pictures queued for the GPU, a frame that changed something not yet followed by
    /// <see cref="SettleFrames"/> quiet ones); the time until the first routine's wait or requested frame is
    /// due; infinity when only input or <see cref="Wake"/> can change the screen. The window sleeps that
    /// long unless input comes first; a headless run on a manual clock never asks.
    /// </summary>
    public double SecondsUntilNextFrame()
    {
        if (_wake || _frameRequested || _quietFrames < SettleFrames || Input.AnyHeld || Input.HasPendingChange
            || Scenes.HasPending || Objects.HasPendingStarts || UI.Uploads.Pending > 0)
            return 0;
        return Math.Min(_requestedIn, Routines.SecondsUntilDue());
    }

    /// <summary>Runs one frame.</summary>
    /// <param name="slept">Seconds the loop slept on purpose since the last frame (see
    /// <see cref="SecondsUntilNextFrame"/>): game time follows the clock across them, without the clamp
    /// that keeps a stall from firing every wait at once.</param>
    public void RunFrame(double slept = 0)
    {
        if (!ReferenceEquals(_current, this))
            throw new InvalidOperationException("This runtime is not the running one.");

        _wake = false;
        _wakeSignal.Reset();
        var busy = Input.HasPendingChange || _frameRequested;
        _frameRequested = false;
        _requestedIn = double.PositiveInfinity;
        var advancesBefore = Routines.Advances;
        Clock.BeginFrame();
        Time.BeginFrame(Clock.Now, slept);
        Input.BeginFrame();
        RunStages(_inputStages);

        Scenes.ProcessPending();
        Objects.RunStarts();
        Objects.RunUpdates();
        Routines.ResumeFrame();
        Objects.RunLateUpdates();
        RunStages(_drawStages);
        Routines.ResumeEndOfFrame();
        Objects.ProcessDestroys();
        FlushStores();

        // a frame counts as quiet when nothing came in, moved, resumed or changed on screen
        busy |= _frameRequested || UI.ScreenChanged || Routines.Advances != advancesBefore;
        _quietFrames = busy ? 0 : Math.Min(_quietFrames + 1, SettleFrames);
    }

    private static void RunStages(List<IFrameStage> stages)
    {
        for (var i = 0; i < stages.Count; i++)
        {
            try
            {
                stages[i].RunStage();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public void FlushStores() => FlushStores(atQuit: false);

    private void FlushStores(bool atQuit)
    {
        for (var i = 0; i < _flushables.Count; i++)
        {
            try
            {
                if (atQuit)
                    _flushables[i].FlushAtQuit();
                else
                    _flushables[i].Flush();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>Tells every component the app paused or resumed.</summary>
    public void Pause(bool paused)
    {
        foreach (var c in ObjectSystem.AllComponents(Scenes))
        {
            try
            {
                c.OnApplicationPause(paused);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>Ends the run: OnApplicationQuit on every component, every object destroyed, stores flushed.</summary>
    public void Shutdown()
    {
        if (_quitDone)
            return;
        _quitDone = true;
        foreach (var c in ObjectSystem.AllComponents(Scenes))
        {
            try
            {
                c.OnApplicationQuit();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        foreach (var scene in Scenes.AllScenes().ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray())
                Objects.DestroyNow(root);
        }
        FlushStores(atQuit: true);
    }

    public void Dispose()
    {
        if (!ReferenceEquals(_current, this))
            return;
        try
        {
            Shutdown();
        }
        finally
        {
            _current = null;
        }
    }
}
