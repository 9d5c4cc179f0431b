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

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        if (!ReferenceEquals(_current, this))
            throw new InvalidOperationException("This runtime is not the running one.");

        Clock.BeginFrame();
        Time.BeginFrame(Clock.Now);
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
