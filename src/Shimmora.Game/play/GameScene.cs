using Shimmora.Engine.Core;
using Shimmora.Game.Data;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Play;

/// <summary>The game screen: the stage with one or two characters, the tabs and the item grid, the
/// top bar, the move panel and the dialogs.</summary>
public partial class GameScene : VorScene
{
    /// <summary>Number of the selected character, 1 or 2.</summary>
    public int leftRight = 1;

    /// <summary>Selected category index.</summary>
    public int mCategoryNum;

    public bool BtnOnOff = true;
    public int mSize;
    public string mItemName = "null";
    public string mVideoItem = "";
    public GameObject?[] mPlayChar = new GameObject?[2];
    public DataManager.Gender_Type[] mGender = new DataManager.Gender_Type[2];

    public PopCoupleMode? PopCoupleMode;
    public PopCharChoice? PopCharChoice;
    public PopReset? PopReset;
    public PopNotice? PopNotice;
    public VorLayer? PopSave;
    public VorLayer? PopPhoto;

    public virtual void OnClick(GameObject button)
    {
    }

    public void OnClick_Couple(GameObject button)
    {
    }

    public void GameInit(bool scroll_reset)
    {
    }

    public void PhotoCapture(bool OnOff)
    {
    }

    public void StyleReset()
    {
    }

    public void SoloMode()
    {
    }

    public void CoupleMode()
    {
    }

    public void CoupleModePop()
    {
    }

    public void NewCharPop()
    {
    }

    public void DataAllReset(int playMode)
    {
    }

    public void TostMes(string mes)
    {
    }

    public void NoticePopup(string ment, int index, int type)
    {
    }

    public void NoticeIden(int index, int type)
    {
    }

    public void LodingPop(bool onOff)
    {
    }
}
