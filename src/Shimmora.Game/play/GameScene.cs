using Shimmora.Engine.Assets;
using Shimmora.Engine.Audio;
using Shimmora.Engine.Core;
using Shimmora.Engine.Messaging;
using Shimmora.Engine.UI;
using Shimmora.Game.Ads.Promo;
using Shimmora.Game.Ads.Video;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using Shimmora.Game.Scenes;
using Gender = Shimmora.Game.Data.DataManager.Gender_Type;

namespace Shimmora.Game.Play;

/// <summary>
/// The game screen: one or two characters over a background, the category tabs and the item grid,
/// the top bar, the move panel, the toast, the loading overlay and the dialogs. Taps become changes of
/// the selected character and of the stored working style; mode and style changes rebuild the stage.
/// </summary>
public partial class GameScene : VorScene
{
    /// <summary>Number of the selected character, 1 or 2.</summary>
    public int leftRight = 1;

    /// <summary>Selected category index.</summary>
    public int mCategoryNum;

    /// <summary>The top button bar is shown.</summary>
    public bool BtnOnOff = true;

    /// <summary>Entries in the grid's current item list.</summary>
    public int mSize;

    /// <summary>The item chosen in the current category, as the grid marks it.</summary>
    public string mItemName = "null";

    /// <summary>The item whose unlock video was asked for.</summary>
    public string mVideoItem = "";

    public GameObject?[] mPlayChar = new GameObject?[2];
    public Gender[] mGender = new Gender[2];

    // --- scene references, set by the layout ---
    public PopCoupleMode? PopCoupleMode;
    public PopCharChoice? PopCharChoice;
    public PopReset? PopReset;
    public PopNotice? PopNotice;

    /// <summary>The saved-style dialog.</summary>
    public VorLayer? PopSave;

    /// <summary>The photo dialog.</summary>
    public VorLayer? PopPhoto;

    /// <summary>The coupon dialog.</summary>
    public VorLayer? PopCoupon;

    /// <summary>The settings dialog.</summary>
    public VorLayer? PopSettings;

    public Animation? mTopBarAni;
    public GameObject? btn_leftRight;
    public GameObject? btn_left;
    public GameObject? btn_right;
    public MoveScript? ob_Move;
    public Transform? mCategory;
    public Image? mBtnResersal;
    public GameObject? mLoding;
    public SpriteAtlas? mSpriteAtlas;
    public ScrollRect? mScroll_Category;
    public MyPageAdapter? mMyPageAdapter;
    public Transform? mPanal_Char;

    /// <summary>The character templates: index 0 Man, 1 Girl.</summary>
    public Prefab?[] mCharacter = new Prefab?[2];

    public Image? Image_Bg;
    public Image? Image_Move;
    public Image? Image_Back;
    public Image? Image_Couple;
    public Button? btn_Move;
    public Sprite?[] sp_Move = new Sprite?[2];
    public Sprite?[] sp_Back = new Sprite?[2];
    public Sprite?[] sp_Couple = new Sprite?[2];
    public Animation? mTost;
    public Text? Text_Tost;

    /// <summary>The marker over the character being edited in couple mode (under <see cref="btn_leftRight"/>).</summary>
    public RectTransform? mCharMarker;

    /// <summary>Labels of the switch buttons: 0 on <see cref="btn_left"/>, 1 on <see cref="btn_right"/>.</summary>
    public Text?[] Text_leftRight = new Text?[2];

    private static string T(string[] pair) => pair[BaseScene.LANGUAGE_TYPE];

    private static string Key(string format, params object[] args) => Prefs.Name(format, args);

    protected override void Start()
    {
        MessageDispatcher.AddListener(Strings.MESSAGE_ITEM_LIST, Click_Item);
        MessageDispatcher.AddListener(Strings.MESSAGE_ITEM_VIDEO, Click_Video);
        MessageDispatcher.AddListener(Strings.MESSAGE_CHAR_LEFT_RIGHT, Click_LeftRIght);
        foreach (var label in Text_leftRight)
            LocalizedText.Set(label, Strings.TEXT_SWITCH);

        // the events of the maker's event server are asked for once the game screen stands
        FindObjectOfType<Rewards.GameRewards>()?.GameScreenStarted(this);

        if (!Prefs.GetBool(Prefs.GAME_START))
        {
            if (PopCharChoice is not null)
                AddLayer(PopCharChoice);
            mEditor?.Baseline();
            return;
        }
        QelvoADLib.Instance?.ShowADFront(AniType.scale);
        // its load commit sets the editor's baseline
        GameInit(true);
    }

    protected override void OnDestroy()
    {
        MessageDispatcher.RemoveListener(Strings.MESSAGE_ITEM_LIST, Click_Item);
        MessageDispatcher.RemoveListener(Strings.MESSAGE_ITEM_VIDEO, Click_Video);
        MessageDispatcher.RemoveListener(Strings.MESSAGE_CHAR_LEFT_RIGHT, Click_LeftRIght);
    }

    /// <summary>The click handler of the screen's buttons, told apart by name.</summary>
    public virtual void OnClick(GameObject button)
    {
        switch (button.Name)
        {
            case "btn_back":
                if (BtnOnOff)
                {
                    mTopBarAni?.Play("TopBtnAnim_out");
                    SetSprite(Image_Back, sp_Back[1]);
                }
                else
                {
                    mTopBarAni?.Play("TopBtnAnim_In");
                    SetSprite(Image_Back, sp_Back[0]);
                }
                BtnOnOff = !BtnOnOff;
                break;
            case "btn_reset":
                Show(PopReset);
                break;
            case "btn_capture":
                PhotoCapture(true);
                break;
            case "btn_save":
                Show(PopSave);
                break;
            case "btn_couple":
                Show(PopCoupleMode);
                break;
            case "btn_coupon":
                Show(PopCoupon);
                break;
            case "btn_settings":
                Show(PopSettings);
                break;
            case "btn_resersal":
                Mirror();
                break;
            case "btn_move":
                var character = SelectedCharacter;
                if (ob_Move is not null && character is not null)
                    ob_Move.MoveItemSetting(mCategoryNum, leftRight, character.GameObject);
                break;
        }
    }

    /// <summary>The two character switch buttons: "btn_Left" selects character 2, "btn_Right" character 1.</summary>
    public void OnClick_Couple(GameObject button)
    {
        if (button.Name == "btn_Left")
            leftRight = 2;
        else if (button.Name == "btn_Right")
            leftRight = 1;
        LeftRIghtSetting();
        mEditor?.Commit("select");
    }

    private void Show(VorLayer? layer)
    {
        if (layer is not null)
            AddLayer(layer);
    }

    private static void SetSprite(Image? image, Sprite? sprite)
    {
        if (image is not null)
            image.Sprite = sprite;
    }

    private preCharacter? SelectedCharacter => CharacterOf(leftRight);

    private preCharacter? CharacterOf(int number)
    {
        var go = number is 1 or 2 ? mPlayChar[number - 1] : null;
        return go is null || go.IsDestroyed ? null : go.GetComponent<preCharacter>();
    }

    private Gender SelectedGender => mGender[Math.Clamp(leftRight, 1, 2) - 1];

    private static string[] CategoryNames(Gender gender) =>
        gender == Gender.Man ? Strings.Category_Name_Man : Strings.Category_Name_Girl;

    private static string[] BasicStyle(Gender gender) => gender == Gender.Man ? Strings.Basic_man : Strings.Basic_gril;

    /// <summary>Rebuilds the whole stage from the stored working style.</summary>
    public void GameInit(bool scroll_reset)
    {
        leftRight = Prefs.GetInt(Prefs.RAST_CHAR, 1);
        ResersalBtnUI();
        SetBackground(Prefs.GetString(Prefs.BG, "bg_1"));
        CharSetting();
        CategorySetting(0, scroll_reset);
        SelectedCharacter?.Transform.SetAsLastSibling();
        // a loaded slot or a new character
        mEditor?.Commit("load");
    }

    private void SetBackground(string name)
    {
        if (Image_Bg is not null)
            Image_Bg.Sprite = Resources.Load<Sprite>("BG/" + name);
    }

    /// <summary>Destroys the characters and creates them again from the stored values.</summary>
    public void CharSetting()
    {
        var mode = Prefs.GetInt(Prefs.PLAY_MODE, 1);
        if (mode == 1)
        {
            SetSprite(Image_Couple, sp_Couple[0]);
            leftRight = 1;
            btn_leftRight?.SetActive(false);
        }
        else
        {
            SetSprite(Image_Couple, sp_Couple[1]);
            btn_leftRight?.SetActive(true);
        }

        // the panel would go on pointing at a character destroyed here
        ob_Move?.MoveCancel();
        for (var i = 0; i < mPlayChar.Length; i++)
        {
            if (mPlayChar[i] is { } old)
                DestroyImmediate(old);
            mPlayChar[i] = null;
        }

        for (var s = 1; s <= Math.Min(mode, 2); s++)
        {
            var gender = (Gender)Math.Clamp(Prefs.GetInt(Key(Prefs.CHAR_GENDER, s)), 0, 1);
            var template = mCharacter[(int)gender];
            if (template is null || mPanal_Char is null)
                continue;
            var go = Instantiate(template, mPanal_Char);
            go.SetActive(true);
            var character = go.GetComponent<preCharacter>()!;
            character.CharResersal(Prefs.GetInt(Key(Prefs.REVERSAL_SAVE, s)));
            mPlayChar[s - 1] = go;
            mGender[s - 1] = gender;
            var (scale, position) = Placement(mode, gender, s);
            go.Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1);
            ((RectTransform)go.Transform).AnchoredPosition = position;
            if (gender == Gender.Girl)
                character.Style_Girl_Init(s);
            else
                character.Style_Man_Init(s);
        }
    }

    /// <summary>Scale and position of character <paramref name="number"/> in a play mode.</summary>
    public static (float Scale, System.Numerics.Vector2 Position) Placement(int mode, Gender gender, int number) =>
        (mode, gender, number) switch
        {
            (1, Gender.Man, _) => (1f, new(0, -560)),
            (1, Gender.Girl, _) => (1f, new(0, 0)),
            (_, Gender.Man, 1) => (0.8f, new(-168, -576)),
            (_, Gender.Man, _) => (0.8f, new(183, -576)),
            (_, Gender.Girl, 1) => (0.8f, new(-168, -127)),
            _ => (0.8f, new(178, -127)),
        };

    /// <summary>Selects a tab: sets up every tab of the selected character and the move button.</summary>
    public void CategorySetting(int categoryNum, bool scroll_reset)
    {
        mCategoryNum = categoryNum;
        btn_left?.SetActive(leftRight == 1);
        btn_right?.SetActive(leftRight != 1);
        ResersalBtnUI();
        CharMarkerUI();
        if (scroll_reset && mScroll_Category is not null)
            mScroll_Category.HorizontalNormalizedPosition = 0;

        var gender = SelectedGender;
        var names = CategoryNames(gender);
        if (mCategory is not null)
        {
            for (var i = 0; i < mCategory.ChildCount; i++)
            {
                var tab = mCategory.GetChild(i).GameObject;
                tab.SetActive(false);
                if (i < names.Length)
                    tab.GetComponent<preTap>()?.TabSetting(CategoryClick, mSpriteAtlas, names[i], i, i == categoryNum);
            }
        }

        var name = categoryNum < names.Length ? names[categoryNum] : "";
        if (name is "tap_bubble1" or "tap_bubble2" or "tap_bg")
        {
            SetSprite(Image_Move, sp_Move[1]);
            if (btn_Move is not null)
                btn_Move.Interactable = false;
        }
        else
        {
            MovoeBtnUI(ItemShown(categoryNum));
        }

        if (scroll_reset)
            CategoryClick(0, "tap_top");
    }

    private string ItemShown(int categoryNum)
    {
        var character = SelectedCharacter;
        if (character is null)
            return "";
        return SelectedGender == Gender.Man ? character.GetItemName_Man(categoryNum) : character.GetItemName_Girl(categoryNum);
    }

    public void MovoeBtnUI(string itemName)
    {
        var unavailable = string.IsNullOrEmpty(itemName) || itemName == "null" || itemName.Contains("bubble", StringComparison.Ordinal);
        SetSprite(Image_Move, sp_Move[unavailable ? 1 : 0]);
        if (btn_Move is not null)
            btn_Move.Interactable = !unavailable;
    }

    /// <summary>A tab was tapped.</summary>
    public void CategoryClick(int categoryNum, string Name)
    {
        CategorySetting(categoryNum, false);
        SelectedCharacter?.TalkBoxMes(categoryNum);

        var gender = SelectedGender;
        var basic = BasicStyle(gender);
        if (Name == "tap_bg")
        {
            // the background is one for the whole stage, stored apart from the characters' styles
            mItemName = Prefs.GetString(Prefs.BG, "bg_1");
        }
        else
        {
            mItemName = categoryNum < basic.Length
                ? Prefs.GetString(Key(Prefs.STYLE_SAVE, leftRight, categoryNum), basic[categoryNum])
                : "";
        }

        var data = DataManager.Instance;
        if (data is not null && mMyPageAdapter is not null)
        {
            var catalog = gender == Gender.Man ? data.GetCategoryItem_Man() : data.GetCategoryItem_Girl();
            var list = data.GetItemList(catalog, Name, false, gender, false);
            mSize = list.Count;
            mMyPageAdapter.ItemSetting(mSize, gender, list, mItemName);
            mMyPageAdapter.ScrollToFirst();
            // the tabs beside it are the likely next ones
            data.UploadIconsAhead(gender, categoryNum - 1, categoryNum + 1);
        }
        Resources.UnloadUnusedAssets();
    }

    private void Click_Item(Message message)
    {
        if (message.Data is string itemName)
            Click_Item(itemName);
    }

    /// <summary>An item cell was tapped.</summary>
    public void Click_Item(string itemName)
    {
        if (itemName == mItemName)
        {
            // nothing changes, but the tap is heard
            Runtime.Current?.Audio.Play(SoundEffect.Tap);
            return;
        }
        if (itemName.Contains("bg_", StringComparison.Ordinal))
        {
            Runtime.Current?.Audio.Play(SoundEffect.ItemOn);
            Prefs.SetString(Prefs.BG, itemName);
            SetBackground(itemName);
            // the mark moves to the background in use, as on every other tab
            mItemName = itemName;
            mMyPageAdapter?.ItemClick(mSize, itemName);
            mEditor?.Commit("background");
            return;
        }
        var name = itemName == DataManager.CancelItemName ? "" : itemName;
        Runtime.Current?.Audio.Play(name.Length == 0 ? SoundEffect.ItemOff : SoundEffect.ItemOn);
        mItemName = name;
        var character = SelectedCharacter;
        if (character is not null)
        {
            if (SelectedGender == Gender.Girl)
                character.Style_Girl(mCategoryNum, name);
            else
                character.Style_Man(mCategoryNum, name);
        }
        MovoeBtnUI(name);
        mMyPageAdapter?.ItemClick(mSize, name);
        Prefs.SetString(Key(Prefs.STYLE_SAVE, leftRight, mCategoryNum), name.Length == 0 ? "null" : name);
        mEditor?.ItemChosen(leftRight, mCategoryNum, name);
    }

    private void Click_Video(Message message)
    {
        if (message.Data is string itemName)
            Click_Video(itemName);
    }

    /// <summary>A locked item's video button was tapped: the video is asked for; its reward unlocks the item,
    /// and when there is no video the player is told.</summary>
    public void Click_Video(string itemName)
    {
        mVideoItem = itemName;
        GoogleAdMobManager.Instance?.ShowAD(Video_Result, VideoFail, null, null);
    }

    /// <summary>The reward of the video: unlock the item and refresh the grid.</summary>
    public void Video_Result()
    {
        DataManager.Instance?.SetVideo(SelectedGender, mVideoItem, false);
        Runtime.Current?.Audio.Play(SoundEffect.Unlock);
        mMyPageAdapter?.ItemClick(mSize, mItemName);
    }

    public void VideoFail() => TostMes(T(Strings.TEXT_MENT_36));

    private void Click_LeftRIght(Message message)
    {
        if (message.Data is int number)
        {
            leftRight = number;
            LeftRIghtSetting();
            mEditor?.Commit("select");
        }
    }

    private void Mirror()
    {
        var key = Key(Prefs.REVERSAL_SAVE, leftRight);
        var angle = Prefs.GetInt(key) == 0 ? 180 : 0;
        Prefs.SetInt(key, angle);
        SelectedCharacter?.CharResersal(angle);
        ResersalBtnUI();
        mEditor?.Commit("mirror");
    }

    // the marker stands over the selected character; it is only shown with the switch buttons
    private void CharMarkerUI()
    {
        if (mCharMarker is null || SelectedCharacter is not { } character)
            return;
        var at = mCharMarker.AnchoredPosition;
        mCharMarker.AnchoredPosition = new System.Numerics.Vector2(((RectTransform)character.Transform).AnchoredPosition.X, at.Y);
    }

    // the button shows the stored facing of whichever character is selected now, so a press always
    // turns the character the way the button promises
    private void ResersalBtnUI()
    {
        if (mBtnResersal is not null)
            mBtnResersal.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 0, Prefs.GetInt(Key(Prefs.REVERSAL_SAVE, leftRight)));
    }

    /// <summary>After a character was selected: in couple mode it comes to the front and the top tab opens.</summary>
    public void LeftRIghtSetting()
    {
        if (Prefs.GetInt(Prefs.PLAY_MODE, 1) != 2)
            return;
        SelectedCharacter?.Transform.SetAsLastSibling();
        Prefs.SetInt(Prefs.RAST_CHAR, leftRight);
        CategorySetting(0, true);
    }

    /// <summary>Opens the photo dialog (true) or shows the bar again when it closes (false).</summary>
    public void PhotoCapture(bool OnOff)
    {
        if (OnOff)
        {
            if (BtnOnOff)
                mTopBarAni?.Play("TopBtnAnim_out");
            Show(PopPhoto);
        }
        else if (BtnOnOff)
        {
            mTopBarAni?.Play("TopBtnAnim_In");
        }
    }

    public void StyleReset()
    {
        SelectedCharacter?.DataReset(leftRight);
        CategorySetting(0, true);
        mEditor?.Commit("reset");
    }

    public void SoloMode()
    {
        leftRight = 1;
        DataAllReset(1);
    }

    public void CoupleMode()
    {
        leftRight = 2;
        Prefs.SetInt(Prefs.PLAY_MODE, 2);
        Prefs.SetInt(Prefs.RAST_CHAR, 2);
        CharSetting();
        LeftRIghtSetting();
        mEditor?.Commit("mode");
    }

    public void CoupleModePop()
    {
        if (PopCharChoice is null)
            return;
        PopCharChoice.CoupleMove();
        AddLayer(PopCharChoice);
    }

    public void NewCharPop()
    {
        if (PopCharChoice is null)
            return;
        PopCharChoice.NewCharacter();
        AddLayer(PopCharChoice);
    }

    /// <summary>Clears the stored characters after <paramref name="playMode"/> (0: both and the background)
    /// and returns to one character.</summary>
    public void DataAllReset(int playMode)
    {
        if (playMode is 0 or 1)
        {
            for (var s = playMode + 1; s <= 2; s++)
            {
                for (var i = 0; i < Strings.Basic_gril.Length; i++)
                {
                    Prefs.SetString(Key(Prefs.STYLE_SAVE, s, i), "");
                    foreach (var gender in (string[])["Man", "Girl"])
                    {
                        Prefs.SetInt(Key(Prefs.MOVE_X_SAVE, s, gender, i), 0);
                        Prefs.SetInt(Key(Prefs.MOVE_Y_SAVE, s, gender, i), 0);
                    }
                }
                foreach (var gender in (string[])["Man", "Girl"])
                {
                    Prefs.SetString(Key(Prefs.MOVE_TEXT_SAVE, s, gender, "tap_bubble1"), "");
                    Prefs.SetString(Key(Prefs.MOVE_TEXT_SAVE, s, gender, "tap_bubble2"), "");
                }
                Prefs.SetInt(Key(Prefs.REVERSAL_SAVE, s), 0);
            }
        }
        if (playMode == 0)
        {
            Prefs.SetString(Prefs.BG, "bg_1");
            SetBackground("bg_1");
        }
        Prefs.SetInt(Prefs.PLAY_MODE, 1);
        Prefs.SetInt(Prefs.RAST_CHAR, leftRight);
        ob_Move?.MoveCancel();
        CharSetting();
        LeftRIghtSetting();
        CategorySetting(0, true);
        mEditor?.Commit("mode");
    }

    public void TostMes(string mes)
    {
        if (Text_Tost is not null)
            Text_Tost.Value = mes;
        mTost?.Play("TostAni");
    }

    public void NoticePopup(string ment, int index, int type)
    {
        if (PopNotice is null)
            return;
        PopNotice.NoticePopSetting(ment, index, type);
        AddLayer(PopNotice);
    }

    /// <summary>The notice dialog's yes: type 0 loads save slot <paramref name="index"/>, other types delete it.</summary>
    public void NoticeIden(int index, int type)
    {
        if (PopSave is not Pop_LoadSave save)
            return;
        if (type == PopNotice.TypeLoad)
            save.DataLoad(index);
        else
            save.DataRemove(index);
    }

    public void LodingPop(bool onOff) => mLoding?.SetActive(onOff);

    /// <summary>An open move panel is closed first, unless a dialog lies over it: the dialog is on top
    /// and closes as usual. With no dialog shown, the ad library's exit popup opens (or closes when it
    /// is open); then the usual back key handling.</summary>
    public override void BackPressed()
    {
        if (GetLayerCount() == 0 && ob_Move is { IsOpen: true })
        {
            ob_Move.MoveCancel();
            return;
        }
        if (GetLayerCount() == 0)
            QelvoADLib.Instance?.ShowADEnd();
        base.BackPressed();
    }
}
