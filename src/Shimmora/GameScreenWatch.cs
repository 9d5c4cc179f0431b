using Shimmora.Engine.Core;
using Shimmora.Game.Foundation;

namespace Shimmora;

/// <summary>
/// Tells the frame meter when the start is over: the frame that first draws the game scene ("game scene
/// shown") and the first frame after the fade over it has gone, when the screen takes taps ("game screen
/// ready"). Runs after the screen is drawn; does nothing once both were seen.
/// </summary>
internal sealed class GameScreenWatch(FrameMeter meter) : IFrameStage
{
    /// <summary>The scene change's cover, active while it fades (see the first scene's layout).</summary>
    private const string FadeName = "Fade";

    private bool _shown;
    private bool _ready;

    public void RunStage()
    {
        if (_ready)
            return;
        var runtime = Runtime.Require();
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
