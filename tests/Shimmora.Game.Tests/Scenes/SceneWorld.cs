using Shimmora.Engine.Core;
using Shimmora.Engine.Testing;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Tests.Scenes;

/// <summary>
/// A headless runtime on a manual clock with a first scene that holds the manager, and four small game
/// scenes (SceneA … SceneD) whose roots carry a <see cref="LoggingScene"/>. The scenes, the layers and the
/// manager's events write what happens to the engine log, so a test reads one ordered trace.
/// </summary>
internal sealed class SceneWorld : IDisposable
{
    public const string A = "SceneA";
    public const string B = "SceneB";
    public const string C = "SceneC";
    public const string D = "SceneD";

    /// <summary>A scene whose builder makes its root and then throws.</summary>
    public const string Broken = "SceneBroken";

    /// <summary>A scene that loads but throws when it is given its start data.</summary>
    public const string Refusing = "SceneRefusing";

    /// <summary>A name no scene is registered under.</summary>
    public const string Unknown = "SceneUnknown";
    public const double Frame = 1.0 / 60.0;

    private readonly TestDriver _driver;

    public SceneWorld(bool withManager = true)
    {
        _driver = TestDriver.Start(rt =>
        {
            foreach (var name in new[] { A, B, C, D })
                rt.Scenes.Register(name, _ => new GameObject(name).AddComponent<LoggingScene>());
            rt.Scenes.Register(Broken, _ =>
            {
                new GameObject(Broken).AddComponent<LoggingScene>();
                throw new InvalidOperationException("the scene's art is missing");
            });
            rt.Scenes.Register(Refusing, _ => new GameObject(Refusing).AddComponent<RefusingScene>());
            rt.Scenes.Register("First", _ =>
            {
                var root = new GameObject("First");
                new GameObject("SceneStack", root.Transform).AddComponent<VorSceneManager>();
            });
        }, firstScene: withManager ? "First" : null);
        if (!withManager)
            return;
        Manager.SceneChageStart += name => Event("start " + name);
        Manager.SceneChageEnd += name => Event("end " + name);
        Manager.Exit += () => Event("exit");
        RunFrame();
    }

    public Runtime Runtime => _driver.Runtime;

    public CapturingLogSink Log => _driver.Log;

    public VorSceneManager Manager => VorSceneManager.Instance;

    /// <summary>Manager events with the game time at which they were raised.</summary>
    public List<(string Name, double Time)> Events { get; } = [];

    public double Now => Runtime.Time.Time;

    public bool Idle => Manager._currentAction == ACTION.ACTION_NONE && Manager._nextAction == ACTION.ACTION_NONE;

    public void RunFrame() => Runtime.RunFrame();

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
            RunFrame();
    }

    /// <summary>Runs until the frame at which <paramref name="done"/> holds; returns the frames run.</summary>
    public int RunUntil(Func<bool> done, int limit = 2000)
    {
        for (var i = 1; i <= limit; i++)
        {
            RunFrame();
            if (done())
                return i;
        }
        throw new InvalidOperationException($"Still waiting after {limit} frames.");
    }

    public void RunUntilIdle() => RunUntil(() => Idle);

    /// <summary>Makes a request and runs until the manager is idle again.</summary>
    public void Do(ACTION action, string sceneName, Dictionary<string, object>? datas = null)
    {
        Assert.True(Manager.Action(action, sceneName, datas));
        RunUntilIdle();
    }

    /// <summary>Holds the back key down for one frame, then lets it go for one frame.</summary>
    public void PressBack() => _driver.PressBack();

    /// <summary>The stack as the manager logs it: names top first, each followed by a blank.</summary>
    public string Stack()
    {
        Manager.LogStack();
        return Log.Messages(LogType.Info).Last(m => m.Length == 0 || (m.StartsWith("Scene", StringComparison.Ordinal) && m.EndsWith(' ')));
    }

    /// <summary>What the scenes, layers, events and asset release wrote, in order.</summary>
    public List<string> Trace() =>
        Log.Messages(LogType.Info)
            .Where(m => !m.EndsWith(' ') && (m.StartsWith("Scene", StringComparison.Ordinal) || m.StartsWith("event ", StringComparison.Ordinal)
                || m.StartsWith("layer ", StringComparison.Ordinal) || m.StartsWith("assets ", StringComparison.Ordinal)))
            .ToList();

    public LoggingScene SceneOf(string name) =>
        GameObject.Find(name)?.GetComponent<LoggingScene>() ?? throw new InvalidOperationException(name + " is not shown.");

    public static Dictionary<string, object> Data(string key, object value) => new() { [key] = value };

    private void Event(string text)
    {
        Events.Add((text, Now));
        Debug.Log("event " + text);
    }

    public void Dispose() => _driver.Dispose();
}

/// <summary>A game scene that logs its loading, its start data, the back key and its unloading.</summary>
internal sealed class LoggingScene : VorScene
{
    /// <summary>State a test sets to see whether the scene survived or was loaded afresh.</summary>
    public int Counter;

    protected override void Awake() => Debug.Log(Name + " loaded");

    protected override void OnDestroy() => Debug.Log(Name + " unloaded");

    public override void StartWithData(Dictionary<string, object>? datas)
    {
        base.StartWithData(datas);
        var text = datas is null
            ? "null"
            : string.Join(",", datas.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));
        Debug.Log(Name + " data " + text);
    }

    public override void BackPressed()
    {
        Debug.Log(Name + " back");
        base.BackPressed();
    }
}

/// <summary>A scene that cannot take its start data.</summary>
internal sealed class RefusingScene : VorScene
{
    public override void StartWithData(Dictionary<string, object>? datas) =>
        throw new InvalidOperationException("no start data fits this scene");
}

/// <summary>A dialog as the game writes them: shows its object on start, hides it after the base end.</summary>
internal sealed class TestLayer : VorLayer
{
    public List<string>? Journal;
    public double ShownAt = double.NaN;
    public bool ListedWhenStarted;

    public static TestLayer Create(Transform parent, string name, int groupId = 0, List<string>? journal = null)
    {
        var go = new GameObject(name, parent);
        var layer = go.AddComponent<TestLayer>();
        layer.groupId = groupId;
        layer.Journal = journal;
        go.SetActive(false);
        return layer;
    }

    public override void StartLayer()
    {
        ListedWhenStarted = parentScene is not null && parentScene.IsActiveLayer(this);
        GameObject.SetActive(true);
        ShownAt = Runtime.Require().Time.Time;
        Journal?.Add("start " + Name);
    }

    public override void EndLayer()
    {
        // counted before the base takes this layer off, to see what the scene's list held meanwhile
        var shown = parentScene?.GetLayerCount();
        base.EndLayer();
        GameObject.SetActive(false);
        Journal?.Add($"end {Name} {shown}");
        Debug.Log("layer end " + Name);
    }
}
