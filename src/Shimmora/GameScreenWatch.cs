using Shimmora.Engine.Core;
using Shimmora.Game.Foundation;

namespace Shimmora;

/// <summary>
/// Tells the frame meter what the start went through: each scene as it is loaded, the frame that first
/// draws the game scene ("game scene shown") and the first frame after the fade over it has gone, when the
/// screen takes taps ("game screen ready"). Runs after the screen is drawn.
/// </summary>
internal sealed class GameScreenWatch(FrameMeter meter) : IFrameStage
{
    /// <summary>The scene change's cover, active while it fades (see the first scene's layout).</summary>
    private const string FadeName = "Fade";

    /// <summary>The game scene is loaded and the fade over it has gone: the screen takes taps.</summary>
    internal static bool GameScreenShown(Runtime runtime) =>
        runtime.Scenes.GetSceneByName(Strings.GAME_SCENE) is not null && GameObject.Find(FadeName) is null;

    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private int _sceneCount;
    private bool _shown;
    private bool _ready;

    public void RunStage()
    {
        var runtime = Runtime.Require();
        var scenes = runtime.Scenes.LoadedScenes;
        if (scenes.Count != _sceneCount)
        {
            _sceneCount = scenes.Count;
            for (var i = 0; i < scenes.Count; i++)
            {
                if (_seen.Add(scenes[i].Name))
                    meter.Milestone("scene " + scenes[i].Name + " loaded");
            }
        }
        if (_ready)
            return;
        if (!_shown)
        {
            if (runtime.Scenes.GetSceneByName(Strings.GAME_SCENE) is null)
                return;
            _shown = true;
            meter.Milestone("game scene shown");
        }
        if (GameObject.Find(FadeName) is null)
        {
            _ready = true;
            meter.Milestone("game screen ready");
        }
    }
}
