using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Foundation;
using Shimmora.Game.Play;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Data;

/// <summary>Asks before the character being edited goes back to its default style.</summary>
public class PopReset : DialogLayer
{
    public GameScene? mGameScene;

    public Text? Text_ment;
    public Text? Text_cancel;
    public Text? Text_reset;

    protected override void Start()
    {
        SetText(Text_ment, Strings.TEXT_MENT_3);
        SetText(Text_cancel, Strings.TEXT_MENT_4);
        SetText(Text_reset, Strings.TEXT_MENT_5);
    }

    /// <summary>Bound to every button of the dialog: "btn_reset" resets the character; every button closes.</summary>
    public void OnClick(GameObject _btn)
    {
        ArgumentNullException.ThrowIfNull(_btn);
        if (_btn.Name == "btn_reset")
            mGameScene?.StyleReset();
        EndLayer();
    }
}
