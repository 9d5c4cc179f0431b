using Shimmora.Engine.Core;

namespace Shimmora.Game.Scenes;

/// <summary>One entry of the scene stack: the engine scene's name and its root object.</summary>
public sealed class SceneInfo
{
    private GameObject? _scene;

    public SceneInfo(string name) => this.name = name;

    public string name;

    /// <summary>The scene's root object: the kept reference, else an active object named like the scene
    /// (remembered once found), else null.</summary>
    public GameObject? scene
    {
        get
        {
            // a destroyed root counts as no reference: its scene was unloaded behind the stack's back
            if (_scene is null || _scene.IsDestroyed)
                _scene = GameObject.Find(name);
            return _scene;
        }
        set => _scene = value;
    }
}
