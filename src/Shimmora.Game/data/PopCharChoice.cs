using System.Globalization;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Messaging;
using Shimmora.Engine.UI;
using Shimmora.Game.Foundation;
using Shimmora.Game.Play;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Data;

/// <summary>
/// The character choice: the gender of a new first character, or of the second character of couple
/// mode. The last chosen gender stays selected between openings. On a player's very first start the
/// close button is hidden, so the first choice cannot be dismissed.
/// </summary>
public class PopCharChoice : DialogLayer
{
    public GameScene? mGameScene;

    /// <summary>The close button's object.</summary>
    public GameObject? btn_x;

    /// <summary>The question.</summary>
    public Text? Text_ment;

    /// <summary>The start button's label.</summary>
    public Text? Text_btn;

    public Image? Image_man;
    public Image? Image_girl;

    // index 0 not chosen, 1 chosen; Korean and English artwork
    public Sprite?[] sp_Man_kr = new Sprite?[2];
    public Sprite?[] sp_Girl_kr = new Sprite?[2];
    public Sprite?[] sp_Man_en = new Sprite?[2];
    public Sprite?[] sp_Girl_en = new Sprite?[2];

    /// <summary>The current choice.</summary>
    public DataManager.Gender_Type mGender_Type;

    /// <summary>Choosing the second character of couple mode.</summary>
    public bool mCouple;

    public bool mNew;

    protected override void Start()
    {
        if (!mCouple)
            SetText(Text_ment, Strings.TEXT_MENT_1);
        SetText(Text_btn, Strings.TEXT_MENT_2);
        btn_x?.SetActive(Prefs.GetBool(Prefs.GAME_START));
        NameImageCheck(DataManager.Gender_Type.Man);
        // the pictures carry words: they follow a language switch like the labels do
        MessageDispatcher.AddListener(Strings.MESSAGE_LANGUAGE, OnLanguage);
    }

    protected override void OnDestroy() => MessageDispatcher.RemoveListener(Strings.MESSAGE_LANGUAGE, OnLanguage);

    private void OnLanguage(Message _) => NameImageCheck(mGender_Type);

    /// <summary>Prepares the dialog for a new first character.</summary>
    public void NewCharacter()
    {
        btn_x?.SetActive(true);
        mCouple = false;
        SetText(Text_ment, Strings.TEXT_MENT_1);
    }

    /// <summary>Prepares the dialog for the second character of couple mode.</summary>
    public void CoupleMove()
    {
        btn_x?.SetActive(true);
        mCouple = true;
        SetText(Text_ment, Strings.TEXT_MENT_7);
    }

    /// <summary>Chooses a gender: its picture shows the chosen artwork, the other the plain one.</summary>
    public void NameImageCheck(DataManager.Gender_Type type)
    {
        mGender_Type = type;
        var english = BaseScene.LANGUAGE_TYPE != 0;
        var man = english ? sp_Man_en : sp_Man_kr;
        var girl = english ? sp_Girl_en : sp_Girl_kr;
        var manChosen = type == DataManager.Gender_Type.Man;
        Show(Image_man, man, manChosen ? 1 : 0);
        Show(Image_girl, girl, manChosen ? 0 : 1);
    }

    /// <summary>Bound to every button of the dialog; tells them apart by name.</summary>
    public void OnClick(GameObject _btn)
    {
        ArgumentNullException.ThrowIfNull(_btn);
        switch (_btn.Name)
        {
            case "btn_man":
                NameImageCheck(DataManager.Gender_Type.Man);
                break;
            case "btn_girl":
                NameImageCheck(DataManager.Gender_Type.Girl);
                break;
            case "btn_start":
                if (mCouple)
                {
                    Prefs.SetInt(CharGender(2), (int)mGender_Type);
                    mGameScene?.CoupleMode();
                }
                else
                {
                    Prefs.SetBool(Prefs.GAME_START, true);
                    Prefs.SetInt(CharGender(1), (int)mGender_Type);
                    mGameScene?.DataAllReset(0);
                    mGameScene?.GameInit(true);
                }
                EndLayer();
                break;
            case "btn_x":
                EndLayer();
                break;
        }
    }

    private static string CharGender(int character) =>
        Prefs.Name(Prefs.CHAR_GENDER, character);

    private static void Show(Image? image, Sprite?[] sprites, int index)
    {
        if (image is null)
            return;
        image.Sprite = index < sprites.Length ? sprites[index] : null;
        image.SetNativeSize();
    }
}
