namespace Shimmora.Game.Foundation;

/// <summary>
/// The game's own texts, Korean at index 0 and English at index 1 (read at
/// <c>BaseScene.LANGUAGE_TYPE</c>), and its fixed tables: the category lists, the default styles and
/// the items locked behind a rewarded video. Nothing here changes after start-up.
/// </summary>
public static class Strings
{
    public const string MESSAGE_ITEM_LIST = "mes_item_list";
    public const string MESSAGE_ITEM_VIDEO = "mes_item_video";
    public const string MESSAGE_CHAR_LEFT_RIGHT = "mes_char_left_right";

    /// <summary>Sent when the player switches the language; its data is the new language index.</summary>
    public const string MESSAGE_LANGUAGE = "mes_language";

    public const string GAME_SCENE = "GameScene";
    public const string LOGO_SCENE = "LogoScene";

    public static readonly string[] TEXT_MENT_1 = ["캐릭터를 선택해주세요.", "Please select a character."];
    public static readonly string[] TEXT_MENT_2 = ["꾸미기 시작", "Dress Up!"];
    public static readonly string[] TEXT_MENT_3 = ["현재 꾸미져 있는 모습을\n초기화 하시겠습니까?", "Would you like to reset\nyour current character?"];
    public static readonly string[] TEXT_MENT_4 = ["취소", "No"];
    public static readonly string[] TEXT_MENT_5 = ["확인", "Yes"];
    public static readonly string[] TEXT_MENT_6 = ["대사를 입력해주세요.", "Please enter your text."];
    public static readonly string[] TEXT_MENT_7 = ["커플이 될 캐릭터를 선택해주세요.", "Please select your 2nd character for the Couple Mode."];
    public static readonly string[] TEXT_MENT_8 =
    [
        "커플이 될 캐릭터를 선택 시\n두 명의 캐럭터를 꾸밀 수 있습니다.\n(캐릭터 터치로 선택 가능)",
        "Couple Mode allows you to dress up\ntwo characters at the same time.\n\nToggle by tapping the character.",
    ];
    public static readonly string[] TEXT_MENT_9 =
    [
        "솔로 모드로 전환 시 커플로\n꾸미던 캐릭터는 초기화 됩니다.",
        "The couple character will reset\nifyou switch back to Single Mode.",
    ];
    public static readonly string[] TEXT_MENT_10 = ["솔로 모드", "Single Mode"];
    public static readonly string[] TEXT_MENT_11 = ["커플 모드", "Couple Mode"];
    public static readonly string[] TEXT_MENT_12 = ["새로 시작하기", "Start New"];
    public static readonly string[] TEXT_MENT_13 = ["저장 하기", "Save"];
    public static readonly string[] TEXT_MENT_14 = ["이미지 캡처하기", "Capture Image"];
    public static readonly string[] TEXT_MENT_15 = ["이미지 공유하기", "Share Image"];
    public static readonly string[] TEXT_MENT_17 = ["이미지가 캡처되었습니다.", "Image has been captured."];
    public static readonly string[] TEXT_MENT_18 = ["이미지가 저장되었습니다.", "Image has been saved."];
    public static readonly string[] TEXT_MENT_31 = ["초기화", "Reset"];
    public static readonly string[] TEXT_MENT_32 = ["닫기", "Cancel"];
    public static readonly string[] TEXT_MENT_36 = ["현재 시청 가능한 영상이 없습니다.", "There are no ads available at the moment."];
    public static readonly string[] TEXT_MENT_37 = ["저장 공간이 부족합니다.", "Not enough storage space."];
    public static readonly string[] TEXT_MENT_38 = ["저장된 데이터를 불러오시겠습니까?", "Would you like to load the saved data?"];
    public static readonly string[] TEXT_MENT_39 = ["저장된 데이터를 삭제하시겠습니까?", "Would you like to delete the saved data?"];
    public static readonly string[] TEXT_MENT_40 = ["데이터가 삭제되었습니다.", "Your data has been deleted."];

    /// <summary>The load button of a saved-style cell.</summary>
    public static readonly string[] TEXT_SLOT_LOAD = ["불러오기", "Load"];

    /// <summary>A save tapped while a picture is still being made.</summary>
    public static readonly string[] TEXT_SAVE_BUSY = ["이미지를 만드는 중입니다. 잠시 후 다시 저장해주세요.", "A picture is being made. Please save again in a moment."];

    /// <summary>The couple-mode button that selects the other character.</summary>
    public static readonly string[] TEXT_SWITCH = ["캐릭터 바꾸기", "Switch character"];

    /// <summary>A picture that could not be written.</summary>
    public static readonly string[] TEXT_PHOTO_FAILED = ["이미지를 저장하지 못했습니다.", "The image could not be saved."];

    /// <summary>A shared picture put on the clipboard.</summary>
    public static readonly string[] TEXT_SHARE_COPIED = ["이미지가 클립보드에 복사되었습니다.", "The image has been copied to the clipboard."];

    /// <summary>A shared picture with no clipboard tool to take it: where the file is ({0}).</summary>
    public static readonly string[] TEXT_SHARE_SAVED = ["이미지 파일 위치:\n{0}", "The image is saved at:\n{0}"];

    /// <summary>The coupon dialog's title.</summary>
    public static readonly string[] TEXT_COUPON_TITLE = ["쿠폰 입력", "Redeem a coupon"];

    /// <summary>The coupon field before anything is typed.</summary>
    public static readonly string[] TEXT_COUPON_HINT = ["쿠폰 번호를 입력해주세요.", "Enter your coupon code."];

    /// <summary>The coupon dialog's button.</summary>
    public static readonly string[] TEXT_COUPON_USE = ["쿠폰 사용", "Redeem"];

    /// <summary>The stored gold ({0}).</summary>
    public static readonly string[] TEXT_COUPON_GOLD = ["보유 골드 : {0}", "Gold: {0}"];

    /// <summary>While the coupon server is asked.</summary>
    public static readonly string[] TEXT_COUPON_CHECKING = ["쿠폰을 확인하고 있습니다...", "Checking your coupon..."];

    /// <summary>A coupon's rewards were granted ({0}: what they were).</summary>
    public static readonly string[] TEXT_COUPON_GRANTED = ["보상이 지급되었습니다!\n{0}", "Reward received!\n{0}"];

    /// <summary>The player used the code before.</summary>
    public static readonly string[] TEXT_COUPON_USED = ["이미 사용한 쿠폰입니다.", "You have already used this coupon."];

    /// <summary>The code's uses in all are gone.</summary>
    public static readonly string[] TEXT_COUPON_USED_UP = ["모두 사용된 쿠폰입니다.", "This coupon has been used up."];

    /// <summary>No coupon has the code.</summary>
    public static readonly string[] TEXT_COUPON_UNKNOWN = ["존재하지 않는 쿠폰 번호입니다.", "This coupon code does not exist."];

    /// <summary>The code is outside its window.</summary>
    public static readonly string[] TEXT_COUPON_EXPIRED = ["사용 기간이 아닌 쿠폰입니다.", "This coupon is not valid at this time."];

    /// <summary>The coupon server could not be reached.</summary>
    public static readonly string[] TEXT_COUPON_OFFLINE = ["서버에 연결할 수 없습니다.\n잠시 후 다시 시도해주세요.", "Cannot reach the server.\nPlease try again later."];

    /// <summary>The server refused the code for another reason ({0}: its code).</summary>
    public static readonly string[] TEXT_COUPON_REFUSED = ["쿠폰을 사용할 수 없습니다. ({0})", "This coupon cannot be used. ({0})"];

    /// <summary>An event's rewards, as a toast ({0}: what they were).</summary>
    public static readonly string[] TEXT_EVENT_REWARD = ["이벤트 보상 : {0}", "Event reward: {0}"];

    /// <summary>A gold reward ({0}: the amount).</summary>
    public static readonly string[] TEXT_REWARD_GOLD = ["골드 {0}", "{0} gold"];

    /// <summary>The background bundle ({0}: how many backgrounds it unlocks).</summary>
    public static readonly string[] TEXT_REWARD_BACKGROUNDS = ["배경 {0}종", "{0} backgrounds"];

    /// <summary>The speech bubble bundle ({0}: how many bubbles it unlocks).</summary>
    public static readonly string[] TEXT_REWARD_BUBBLES = ["말풍선 {0}종", "{0} speech bubbles"];

    /// <summary>The settings dialog's title.</summary>
    public static readonly string[] TEXT_SETTINGS_TITLE = ["설정", "Settings"];

    /// <summary>The language row of the settings dialog.</summary>
    public static readonly string[] TEXT_SETTINGS_LANGUAGE = ["언어", "Language"];

    /// <summary>The switch that opens a saved picture in the picture viewer.</summary>
    public static readonly string[] TEXT_SETTINGS_OPEN_PICTURES = ["저장 후 이미지 열기", "Open pictures after saving"];

    /// <summary>The fullscreen switch.</summary>
    public static readonly string[] TEXT_SETTINGS_FULLSCREEN = ["전체 화면", "Fullscreen"];

    /// <summary>The sound switch.</summary>
    public static readonly string[] TEXT_SETTINGS_SOUND = ["소리", "Sound"];

    /// <summary>The volume slider.</summary>
    public static readonly string[] TEXT_SETTINGS_VOLUME = ["음량", "Volume"];

    /// <summary>Above the folder saved pictures go to.</summary>
    public static readonly string[] TEXT_SETTINGS_FOLDER = ["이미지 저장 위치", "Pictures are saved in"];

    /// <summary>The button that shows that folder.</summary>
    public static readonly string[] TEXT_SETTINGS_OPEN_FOLDER = ["폴더 열기", "Open folder"];

    /// <summary>The settings file could not be written; the change holds for this run.</summary>
    public static readonly string[] TEXT_SETTINGS_NOT_SAVED = ["설정을 저장하지 못했습니다.", "The settings could not be saved."];

    /// <summary>The photo dialog's switch: the picture with its background, or the characters alone.</summary>
    public static readonly string[] TEXT_PHOTO_BACKGROUND = ["배경 포함", "With background"];

    /// <summary>The photo dialog's copy button.</summary>
    public static readonly string[] TEXT_PHOTO_COPY = ["이미지 복사하기", "Copy Image"];

    /// <summary>A copy with no clipboard tool to take it.</summary>
    public static readonly string[] TEXT_COPY_FAILED = ["클립보드에 복사하지 못했습니다.", "The image could not be copied to the clipboard."];

    /// <summary>Category names of a man in tab order; a name's position is its category index.</summary>
    public static readonly string[] Category_Name_Man =
    [
        "tap_top", "tap_eye_l", "tap_eye_r", "tap_eyebrow_l", "tap_eyebrow_r", "tap_lips", "tap_hair_f",
        "tap_hand_l", "tap_hand_r", "acc_1", "acc_2", "acc_3", "acc_4", "acc_5", "acc_6", "acc_8",
        "tap_bubble1", "tap_bubble2", "tap_bg",
    ];

    /// <summary>Category names of a woman in tab order; a name's position is its category index.</summary>
    public static readonly string[] Category_Name_Girl =
    [
        "tap_top", "tap_eye_l", "tap_eye_r", "tap_eyebrow_l", "tap_eyebrow_r", "tap_lips", "tap_hair_f",
        "tap_hair_l", "tap_hair_r", "tap_hair_b", "tap_hand_l", "tap_hand_r", "acc_1", "acc_2", "acc_3",
        "acc_4", "acc_5", "acc_6", "tap_bubble1", "tap_bubble2", "tap_bg",
    ];

    /// <summary>Default item per category index of a man, the background excluded; empty = no item.</summary>
    public static readonly string[] Basic_man =
    [
        "top_0_2_1", "eye_l_1_1", "eye_r_1_1", "brow_l_1_1", "brow_r_1_1", "lips_0_1_1", "hair_f_1_1",
        "", "", "", "", "", "", "", "", "", "", "",
    ];

    /// <summary>Default item per category index of a woman, the background excluded; empty = no item.</summary>
    public static readonly string[] Basic_gril =
    [
        "top_0_1_1", "eye_l_1_1", "eye_r_1_1", "brow_l_1_1", "brow_r_1_1", "lips_0_1_1", "hair_f_1_1",
        "hair_l_1_1", "hair_r_1_1", "hair_b_1_1", "", "", "", "", "", "", "", "", "", "",
    ];

    /// <summary>Items of a man that stay locked until a rewarded video is watched.</summary>
    public static readonly string[] Video_Man =
    [
        "top_0_10_2", "top_0_11_1", "top_0_12_1", "top_0_13_1", "top_0_14_1", "top_0_15_1", "top_0_16_1",
        "top_0_17_1", "top_0_18_1", "top_0_19_1",
        .. Run("eye_l_17_", 1, 12), .. Run("eye_l_18_", 1, 12), .. Run("eye_l_19_", 1, 12),
        .. Run("eye_r_17_", 1, 12), .. Run("eye_r_18_", 1, 12), .. Run("eye_r_19_", 1, 12),
        "brow_l_17_1", "brow_l_18_1", "brow_l_19_1", "brow_r_17_1", "brow_r_18_1", "brow_r_19_1",
        .. Run("hair_f_18_", 1, 14), .. Run("hair_f_19_", 1, 14),
        "hand_l_14", "hand_r_14", "hand_l_19", "hand_r_19",
        "lips_0_9_1", "lips_0_10_1", "lips_0_11_1", "lips_0_12_1", "lips_0_13_1", "lips_0_14_1",
        "lips_0_15_1", "lips_0_16_1", "lips_0_17_1", "lips_0_18_1", "lips_0_19_1",
        "acc_1_11_1", "acc_1_11_2", "acc_1_18_1", "acc_1_19_1",
        "acc_2_12_1", "acc_2_13_1", "acc_2_14_1", "acc_2_15_1", "acc_2_18_1",
        "acc_4_16_2", "acc_4_17_1", "acc_4_18_1",
        "acc_5_18_1", "acc_5_19_1", "acc_5_20_1", "acc_5_21_1", "acc_5_22_1",
        .. Run("acc_6_1_", 6, 8), "acc_6_9_1",
        "bubble1_2", "bubble2_2", "bubble3_2", "bubble4_2", "bubble5_2", "bubble6_2", "bubble7_2",
        "bubble9_2", "bubble10_2",
        .. Run("bg_", 11, 33),
    ];

    /// <summary>Items of a woman that stay locked until a rewarded video is watched.</summary>
    public static readonly string[] Video_Girl =
    [
        "top_0_17_2", "top_0_18_1", "top_0_19_1", "top_0_19_2", "top_0_20_1", "top_0_20_2",
        .. Run("top_0_21_", 1, 6), "top_0_22_3", "top_0_22_4",
        .. Run("eye_l_17_", 1, 9), .. Run("eye_l_18_", 1, 9), .. Run("eye_l_19_", 1, 9),
        .. Run("eye_r_17_", 1, 9), .. Run("eye_r_18_", 1, 9), .. Run("eye_r_19_", 1, 9),
        "brow_l_16_1", "brow_l_17_1", "brow_l_18_1", "brow_l_19_1",
        "brow_r_16_1", "brow_r_17_1", "brow_r_18_1", "brow_r_19_1",
        .. Run("hair_f_18_", 1, 11), .. Run("hair_f_19_", 1, 11), .. Run("hair_b_19_", 1, 11),
        "hand_l_7", "hand_r_7", "hand_l_14_1", "hand_r_14_1",
        "lips_0_11_3", "lips_0_11_4", .. Run("lips_0_12_", 1, 3), "lips_0_13_1", "lips_0_14_1", "lips_0_15_1",
        .. Run("lips_0_16_", 1, 3), "lips_0_17_1", "lips_0_18_1", "lips_0_19_1",
        "acc_1_4_1", "acc_1_4_2", "acc_1_6",
        "acc_2_13_2", "acc_2_14_1", "acc_2_16_1", "acc_2_17_1", "acc_2_18_1", "acc_2_19_1", "acc_2_22",
        "acc_3_9", "acc_3_10", "acc_3_15_1",
        "acc_4_5_1", "acc_4_6", "acc_4_13_1", "acc_4_19_1", "acc_4_22_3", "acc_4_22_4",
        .. Run("acc_5_", 13, 17), "acc_5_24",
        "acc_6_11", "acc_6_13_1", "acc_6_14_1", "acc_6_17_3",
        "bubble1_2", "bubble2_2", "bubble3_2", "bubble4_2", "bubble5_2", "bubble6_2", "bubble7_2",
        "bubble9_2", "bubble10_2",
        .. Run("bg_", 11, 33),
    ];

    // prefix + first … prefix + last, the number counting up by one
    private static IEnumerable<string> Run(string prefix, int first, int last)
    {
        for (var n = first; n <= last; n++)
            yield return prefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
