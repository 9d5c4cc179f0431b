using Shimmora.Game.Foundation;
using System.Collections;
using Shimmora.Engine.Core;

namespace Shimmora.Game.Scenes;

/// <summary>
/// Base of every scene controller, placed on the scene's root object (named like the scene). Keeps the
/// scene's shown dialog layers (the last one is on top and gets the back key), a queue of layers that wait
/// until no shown layer of their group is open, and the start data of the current visit.
/// </summary>
public class VorScene : Component
{
    /// <summary>Whether the player has confirmed a first character; layers do not close on the back key
    /// before that. Tests replace it.</summary>
    internal static Func<bool> GameStartReader = ReadGameStart;

    /// <summary>Delay before the waiting queue is examined, in seconds.</summary>
    public float waitLayerTime = 0.1f;

    private readonly List<VorLayer> _activeLayers = [];
    private readonly List<VorLayer> _waitLayers = [];
    private Dictionary<string, object>? _datas;
    private Coroutine? _waitLayerRoutine;

    static VorScene()
    {
        StaticReset.Register(() => GameStartReader = ReadGameStart);
    }

    private static bool ReadGameStart() => Prefs.GetBool(Prefs.GAME_START);

    /// <summary>Called by the manager on every arrival at the scene; <paramref name="datas"/> may be null.</summary>
    public virtual void StartWithData(Dictionary<string, object>? datas) => _datas = datas;

    /// <summary>The start value stored under <paramref name="key"/>, or null.</summary>
    public virtual object? GetData(string key)
    {
        if (_datas is null)
            return null;
        return _datas.TryGetValue(key, out var value) ? value : null;
    }

    /// <summary>Queues a layer to be shown once no shown layer of its group is open.</summary>
    public virtual void AddWaitLayer(VorLayer layer)
    {
        if (_waitLayers.Contains(layer))
        {
            Debug.LogError("duplicate the waitlayer : " + layer.Name);
            return;
        }
        _waitLayers.Add(layer);
        RunWaitLayer();
    }

    /// <summary>Shows a layer on top of the others.</summary>
    public virtual void AddLayer(VorLayer layer)
    {
        if (_activeLayers.Contains(layer))
        {
            Debug.LogError("duplicate the layer : " + layer.Name);
            return;
        }
        _activeLayers.Add(layer);
        layer.parentScene = this;
        layer.StartLayer();
    }

    /// <summary>Takes a layer off the shown ones (called by <see cref="VorLayer.EndLayer"/>) and lets the
    /// waiting queue move.</summary>
    public virtual void RemoveLayer(VorLayer layer)
    {
        _activeLayers.Remove(layer);
        RunWaitLayer();
    }

    /// <summary>Ends every shown layer, oldest first. The list is already empty while they end.</summary>
    public void RemoveLayerAll()
    {
        if (_activeLayers.Count == 0)
            return;
        VorLayer[] layers = [.. _activeLayers];
        _activeLayers.Clear();
        foreach (var layer in layers)
            layer.EndLayer();
    }

    /// <summary>The back key: closes the top layer, or asks to leave the scene when none is shown.</summary>
    public virtual void BackPressed()
    {
        if (_activeLayers.Count == 0)
        {
            EndScene();
            return;
        }
        if (!GameStartReader())
            return;
        var top = _activeLayers[^1];
        if (top.backKeyEnable)
            top.EndLayer();
    }

    /// <summary>Asks the manager to pop this scene; dropped while a change is running.</summary>
    public virtual void EndScene()
    {
        var manager = VorSceneManager.Instance;
        if (manager._currentAction != ACTION.ACTION_NONE)
            return;
        manager._nextSceneName = null;
        manager._nextData = null;
        manager._nextAction = ACTION.ACTION_POP;
    }

    public bool IsActiveLayer(VorLayer layer) => _activeLayers.Contains(layer);

    public int GetLayerCount() => _activeLayers.Count;

    public int GetWaitLayerCount() => _waitLayers.Count;

    /// <summary>One run of the waiting queue: after <see cref="waitLayerTime"/>, shows the first queued
    /// layer whose group is free, then looks again after another wait, until none can be shown.</summary>
    public IEnumerator StartWaitLayer()
    {
        // NOTE: the repeat is a loop rather than a nested run of this routine, so the handle stays set
        // until the whole run is over and a second top-level run cannot start meanwhile.
        var shown = true;
        while (shown)
        {
            yield return new WaitForSeconds(waitLayerTime);
            shown = false;
            for (var i = 0; i < _waitLayers.Count; i++)
            {
                var layer = _waitLayers[i];
                if (HasShownLayerOfGroup(layer.groupId))
                    continue;
                AddLayer(layer);
                _waitLayers.Remove(layer);
                shown = true;
                break;
            }
        }
        _waitLayerRoutine = null;
    }

    private void RunWaitLayer()
    {
        // a handle whose routine was stopped (the scene was hidden) no longer counts as running
        if (_waitLayerRoutine is not null && !_waitLayerRoutine.IsDone)
            return;
        _waitLayerRoutine = null;
        _waitLayerRoutine = StartCoroutine(StartWaitLayer());
    }

    private bool HasShownLayerOfGroup(int groupId)
    {
        foreach (var shown in _activeLayers)
        {
            if (shown.groupId == groupId)
                return true;
        }
        return false;
    }
}
