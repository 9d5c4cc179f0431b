using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Foundation;
using Shimmora.Game.Play;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Data;

/// <summary>Switches between one character and couple mode; it offers only the way out of the current mode.</summary>
public class PopCoupleMode : DialogLayer
{
    public GameScene? mGameScene;

    public GameObject? btn_solo;
    public GameObject? btn_couple;

    public Text? Text_ment;
    public Text? Text_btn_solo;
    public Text? Text_btn_couple;

    protected override void Start()
    {
        SetText(Text_btn_solo, Strings.TEXT_MENT_10);
        SetText(Text_btn_couple, Strings.TEXT_MENT_11);
    }

    public override void StartLayer()
    {
        base.StartLayer();
        ModeSetting();
    }

    /// <summary>Shows the question and the one button that fits the stored play mode.</summary>
    public void ModeSetting()
    {
        var solo = Prefs.GetInt(Prefs.PLAY_MODE, 1) == 1;
        SetText(Text_ment, solo ? Strings.TEXT_MENT_8 : Strings.TEXT_MENT_9);
        btn_couple?.SetActive(solo);
        btn_solo?.SetActive(!solo);
    }

    /// <summary>Bound to every button of the dialog: closes it, then acts by the button's name.</summary>
    public void OnClick(GameObject _btn)
    {
        ArgumentNullException.ThrowIfNull(_btn);
        EndLayer();
        switch (_btn.Name)
        {
            case "btn_solo":
                Prefs.SetInt(Prefs.PLAY_MODE, 1);
                if (mGameScene is not null)
                {
                    mGameScene.leftRight = 1;
                    mGameScene.DataAllReset(1);
                }
                break;
            case "btn_couple":
                mGameScene?.CoupleModePop();
                break;
        }
    }
}
