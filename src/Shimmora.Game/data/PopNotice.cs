using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Foundation;
using Shimmora.Game.Play;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Data;

/// <summary>A yes/no question on behalf of the saved styles; "yes" hands the slot index and the kind of
/// action back to the game screen.</summary>
public class PopNotice : DialogLayer
{
    /// <summary>Yes loads the saved style of the slot.</summary>
    public const int TypeLoad = 0;

    /// <summary>Yes deletes the slot.</summary>
    public const int TypeDelete = 1;

    public GameScene? mGameScene;

    /// <summary>The question.</summary>
    public Text? Text_ment;

    /// <summary>The yes label.</summary>
    public Text? Text_iden;

    /// <summary>The no label.</summary>
    public Text? Text_cancel;

    /// <summary>What yes does (<see cref="TypeLoad"/>, <see cref="TypeDelete"/>).</summary>
    public int mType;

    /// <summary>The slot index passed back on yes.</summary>
    public int mIndex;

    protected override void Start()
    {
        SetText(Text_cancel, Strings.TEXT_MENT_4);
        SetText(Text_iden, Strings.TEXT_MENT_5);
    }

    /// <summary>Puts the question in and keeps what yes is to do.</summary>
    public void NoticePopSetting(string ment, int index, int type)
    {
        if (Text_ment is not null)
            Text_ment.Value = ment ?? "";
        mIndex = index;
        mType = type;
    }

    /// <summary>Bound to every button of the dialog: "btn_iden" answers yes; every button closes.</summary>
    public void OnClick(GameObject _btn)
    {
        ArgumentNullException.ThrowIfNull(_btn);
        if (_btn.Name == "btn_iden")
            mGameScene?.NoticeIden(mIndex, mType);
        EndLayer();
    }
}
