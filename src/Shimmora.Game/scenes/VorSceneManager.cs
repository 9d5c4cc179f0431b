using Shimmora.Engine.Assets;
using System.Collections;
using System.Globalization;
using Shimmora.Engine.Core;

namespace Shimmora.Game.Scenes;

/// <summary>
/// The stack of game scenes loaded over the first scene. Takes one change request at a time (push,
/// replace, pop and their variants), carries it out over the following frames and refuses further
/// requests until the change and its closing pause are over. Turns the back key into a request to the
/// current scene.
/// </summary>
public sealed class VorSceneManager : Component
{
    internal static VorSceneManager? _instance;

    /// <summary>Releases assets nothing references any more; called after an outgoing scene is let go.
    /// Tests replace it.</summary>
    internal static System.Action UnloadUnusedAssets = ReleaseAssets;

    /// <summary>Raised when a pop finds only one scene on the stack.</summary>
    public event System.Action? Exit;

    /// <summary>Raised at the start of every scene change with the incoming scene's name.</summary>
    public event Action<string>? SceneChageStart;

    /// <summary>Raised when the incoming scene has been given its start data.</summary>
    public event Action<string>? SceneChageEnd;

    /// <summary>Pause after the start event and, plus 0.2 s, after the end event, in seconds.</summary>
    public float sceneChageStartDelay = 1.0f;

    /// <summary>Release unreferenced assets after an outgoing scene is unloaded or hidden.</summary>
    public bool resourceAutoUnLoad = true;

    private readonly Stack<SceneInfo> _sceneManager = new();

    // scenes may write a request straight into these fields while the manager is idle
    internal ACTION _currentAction = ACTION.ACTION_NONE;
    internal ACTION _nextAction = ACTION.ACTION_NONE;
    internal string? _oldSceneName = "";
    internal string? _nextSceneName = "";
    internal Dictionary<string, object>? _nextData;

    // the scene the last start event named, until its end event is raised
    private string? _startRaisedFor;

    // a change that never reaches its end broke off; the number tells it from a later change
    private int _changeNumber;
    private int _completedChange;

    static VorSceneManager()
    {
        StaticReset.Register(() =>
        {
            _instance = null;
            UnloadUnusedAssets = ReleaseAssets;
        });
    }

    private static void ReleaseAssets() => Resources.UnloadUnusedAssets();

    /// <summary>The one manager: the known one, else one found in the loaded scenes, else one added to an
    /// object named "VorSceneManager" (created if missing).</summary>
    public static VorSceneManager Instance
    {
        get
        {
            if (_instance is not null && !_instance.IsDestroyed)
                return _instance;
            _instance = FindObjectOfType<VorSceneManager>();
            if (_instance is null)
            {
                var holder = GameObject.Find(nameof(VorSceneManager)) ?? new GameObject(nameof(VorSceneManager));
                _instance = holder.AddComponent<VorSceneManager>();
            }
            return _instance;
        }
    }

    /// <summary>Asks for a change. Returns false and changes nothing while a change is running; a request
    /// that has not started yet is replaced by a later one.</summary>
    public bool Action(ACTION action, string sceneName, Dictionary<string, object>? datas)
    {
        if (_currentAction != ACTION.ACTION_NONE)
            return false;
        _nextAction = action;
        _nextSceneName = sceneName;
        _nextData = datas;
        return true;
    }

    /// <summary>As <see cref="Action(ACTION, string, Dictionary{string, object})"/>, with the anchor scene
    /// of an insert.</summary>
    public bool Action(ACTION action, string oldSceneName, string sceneName, Dictionary<string, object>? datas)
    {
        if (_currentAction != ACTION.ACTION_NONE)
            return false;
        _nextAction = action;
        _oldSceneName = oldSceneName;
        _nextSceneName = sceneName;
        _nextData = datas;
        return true;
    }

    /// <summary>The top entry; the stack must not be empty.</summary>
    public SceneInfo CurrentScene() => _sceneManager.Peek();

    public int SceneCount() => _sceneManager.Count;

    public bool IsContainsScene(string? sceneName)
    {
        foreach (var entry in _sceneManager)
        {
            if (string.Equals(entry.name, sceneName, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    public void AddLayerForCurrentScene(VorLayer layer) => CurrentVorScene()?.AddLayer(layer);

    public void AddWaitLayerForCurrentScene(VorLayer layer) => CurrentVorScene()?.AddWaitLayer(layer);

    /// <summary>Logs the stack's scene names, top first, each followed by a blank.</summary>
    public void LogStack()
    {
        var line = new System.Text.StringBuilder();
        foreach (var entry in _sceneManager)
            line.Append(entry.name).Append(' ');
        Debug.Log(line.ToString());
    }

    internal SceneInfo PushScene(string sceneName)
    {
        var entry = new SceneInfo(sceneName);
        _sceneManager.Push(entry);
        return entry;
    }

    private VorScene? CurrentVorScene() =>
        _sceneManager.Count == 0 ? null : _sceneManager.Peek().scene?.GetComponent<VorScene>();

    protected override void Update()
    {
        if (Input.BackPressed && _currentAction == ACTION.ACTION_NONE && _sceneManager.Count > 0)
            _nextAction = ACTION.ACTION_BACKKEY;

        if (_nextAction != ACTION.ACTION_NONE && _currentAction == ACTION.ACTION_NONE)
        {
            _currentAction = _nextAction;
            _nextAction = ACTION.ACTION_NONE;
            StartCoroutine(ActionProcess());
        }
    }

    protected override void LateUpdate()
    {
        // a request made after this frame's check starts on the next frame, which need not wait for the tick
        if (_nextAction != ACTION.ACTION_NONE && _currentAction == ACTION.ACTION_NONE)
            Runtime.Require().Wake();
    }

    internal IEnumerator ActionProcess()
    {
        var name = _nextSceneName ?? "";
        SceneInfo[] before = [.. _sceneManager];
        SceneInfo? outgoing;
        SceneInfo incoming;
        if (NamesNewScene(_currentAction) && !IsContainsScene(name) && !Runtime.Require().Scenes.IsRegistered(name))
        {
            // known before anything is let go: the current scene stays as it is
            Fail("can not load [{0}].");
            yield break;
        }
        switch (_currentAction)
        {
            case ACTION.ACTION_BACKKEY:
                _currentAction = ACTION.ACTION_NONE;
                CurrentScene().scene?.GetComponent<VorScene>()?.BackPressed();
                yield break;

            case ACTION.ACTION_PUSH:
            case ACTION.ACTION_PUSHFORADD:
                if (IsContainsScene(name))
                {
                    Fail("[{0}] is already in use.");
                    yield break;
                }
                outgoing = _sceneManager.Count > 0 ? _sceneManager.Peek() : null;
                incoming = PushScene(name);
                break;

            case ACTION.ACTION_INSERT:
                if (!IsContainsScene(_oldSceneName))
                {
                    Fail("can not find [{0}].");
                    yield break;
                }
                outgoing = _sceneManager.Peek();
                while (!string.Equals(_sceneManager.Peek().name, _oldSceneName, StringComparison.Ordinal))
                {
                    Unload(_sceneManager.Peek());
                    _sceneManager.Pop();
                }
                incoming = PushScene(name);
                break;

            case ACTION.ACTION_REPLACE:
                if (IsContainsScene(name))
                {
                    Fail("[{0}] is already in use.");
                    yield break;
                }
                outgoing = _sceneManager.Count > 0 ? _sceneManager.Pop() : null;
                incoming = PushScene(name);
                break;

            case ACTION.ACTION_REFRESH:
                if (_sceneManager.Count == 0)
                {
                    Debug.LogError("_sceneManager empty.");
                    _currentAction = ACTION.ACTION_NONE;
                    yield break;
                }
                outgoing = incoming = _sceneManager.Peek();
                break;

            case ACTION.ACTION_POP:
                if (_sceneManager.Count < 2)
                {
                    Exit?.Invoke();
                    _currentAction = ACTION.ACTION_NONE;
                    yield break;
                }
                outgoing = _sceneManager.Pop();
                incoming = _sceneManager.Peek();
                break;

            case ACTION.ACTION_POPFORNAME:
                if (!IsContainsScene(name) || string.Equals(_sceneManager.Peek().name, name, StringComparison.Ordinal))
                {
                    Fail("can not find [{0}].");
                    yield break;
                }
                outgoing = _sceneManager.Pop();
                while (true)
                {
                    incoming = _sceneManager.Peek();
                    if (string.Equals(incoming.name, name, StringComparison.Ordinal))
                        break;
                    Unload(incoming);
                    _sceneManager.Pop();
                }
                break;

            default:
                _currentAction = ACTION.ACTION_NONE;
                yield break;
        }

        var incomingWasLoaded = !ReferenceEquals(incoming, outgoing) && SceneManager.GetSceneByName(incoming.name) is not null;
        _startRaisedFor = null;
        var change = ++_changeNumber;
        yield return StartCoroutine(ChangeScene(outgoing, incoming, _nextData));
        if (_completedChange == change)
            yield break;

        // the change broke off (its scene could not be built, or a scene threw); the error is in the
        // log already, and the manager must not stay busy with a stack that names a scene that is not there
        yield return StartCoroutine(RestoreAfterFailedChange(before, incoming, incomingWasLoaded));
    }

    private static bool NamesNewScene(ACTION action) =>
        action is ACTION.ACTION_PUSH or ACTION.ACTION_PUSHFORADD or ACTION.ACTION_INSERT or ACTION.ACTION_REPLACE;

    /// <summary>Puts the stack back as it was before the failed change, shows its top scene again and
    /// returns to idle.</summary>
    private IEnumerator RestoreAfterFailedChange(SceneInfo[] before, SceneInfo incoming, bool incomingWasLoaded)
    {
        var top = before.Length > 0 ? before[0] : null;
        Debug.LogWarning("scene change to [" + incoming.name + "] broke off; back to [" + (top?.name ?? "") + "].");
        if (top is null || !string.Equals(top.name, incoming.name, StringComparison.Ordinal))
        {
            if (incomingWasLoaded)
            {
                // a scene kept hidden below goes back into hiding, its reference kept for a later pop
                incoming.scene?.SetActive(false);
            }
            else
            {
                // one this change loaded goes away
                if (SceneManager.GetSceneByName(incoming.name) is not null)
                    SceneManager.UnloadSceneAsync(incoming.name);
                incoming.scene = null;
            }
        }

        _sceneManager.Clear();
        for (var i = before.Length - 1; i >= 0; i--)
            _sceneManager.Push(before[i]);

        if (top is not null)
        {
            var root = top.scene;
            if (root is not null)
            {
                root.SetActive(true);
            }
            else if (SceneManager.GetSceneByName(top.name) is null && TryLoad(top.name) is { } load)
            {
                while (!load.IsDone)
                    yield return new WaitForEndOfFrame();
                // loaded afresh, so it arrives as after a pop: without data
                ArriveSafely(top);
            }
        }

        if (_startRaisedFor is { } started)
        {
            // whoever covered the screen at the start (the fade) uncovers it again
            _startRaisedFor = null;
            SceneChageEnd?.Invoke(started);
        }
        _currentAction = ACTION.ACTION_NONE;
        _nextAction = ACTION.ACTION_NONE;
        _nextSceneName = "";
        _nextData = null;
    }

    private static AsyncOperation? TryLoad(string sceneName)
    {
        try
        {
            return SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        }
        catch (ArgumentException e)
        {
            Debug.LogError(e.Message);
            return null;
        }
    }

    private static void ArriveSafely(SceneInfo entry)
    {
        try
        {
            entry.scene?.GetComponent<VorScene>()?.StartWithData(null);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal IEnumerator ChangeScene(SceneInfo? peekScene, SceneInfo newScene, Dictionary<string, object>? datas)
    {
        _startRaisedFor = newScene.name;
        SceneChageStart?.Invoke(newScene.name);
        yield return new WaitForSeconds(sceneChageStartDelay);

        if (peekScene is not null)
        {
            if (_currentAction == ACTION.ACTION_PUSHFORADD)
            {
                // the scene stays loaded with its state and layers; a later pop shows it again
                peekScene.scene?.SetActive(false);
            }
            else
            {
                peekScene.scene?.GetComponent<VorScene>()?.RemoveLayerAll();
                // an insert has already unloaded its outgoing scene, which is gone by now
                if (SceneManager.GetSceneByName(peekScene.name) is not null)
                    SceneManager.UnloadSceneAsync(peekScene.name);
                peekScene.scene = null;
            }

            if (resourceAutoUnLoad)
                UnloadUnusedAssets();

            do
            {
                yield return new WaitForEndOfFrame();
            }
            while (GameObject.Find(peekScene.name) is not null);
        }

        var root = newScene.scene;
        if (root is not null)
        {
            root.SetActive(true);
        }
        else
        {
            var load = SceneManager.LoadSceneAsync(newScene.name, LoadSceneMode.Additive);
            while (!load.IsDone)
                yield return new WaitForEndOfFrame();
            // a scene whose builder threw is taken down again by the engine, which logs why
            if (SceneManager.GetSceneByName(newScene.name) is null)
                yield break;
        }

        newScene.scene?.GetComponent<VorScene>()?.StartWithData(datas);
        _startRaisedFor = null;
        SceneChageEnd?.Invoke(newScene.name);
        yield return new WaitForSeconds(sceneChageStartDelay + 0.2f);

        _completedChange = _changeNumber;
        _currentAction = ACTION.ACTION_NONE;
        _nextAction = ACTION.ACTION_NONE;
        _nextSceneName = "";
        _nextData = null;
    }

    private void Unload(SceneInfo entry)
    {
        if (entry.scene is null)
            return;
        SceneManager.UnloadSceneAsync(entry.name);
        entry.scene = null;
    }

    private void Fail(string message)
    {
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, message, _nextSceneName));
        _currentAction = ACTION.ACTION_NONE;
    }
}
