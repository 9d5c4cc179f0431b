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
        var language = BaseScene.LANGUAGE_TYPE;
        if (Text_ment is not null)
            Text_ment.Value = Strings.TEXT_MENT_3[language];
        if (Text_cancel is not null)
            Text_cancel.Value = Strings.TEXT_MENT_4[language];
        if (Text_reset is not null)
            Text_reset.Value = Strings.TEXT_MENT_5[language];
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
