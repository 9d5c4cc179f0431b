using System.Globalization;
using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Messaging;
using Shimmora.Engine.UI;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;

namespace Shimmora.Game.Play;

/// <summary>
/// The root of one character: a stack of image slots, one per styling category of its gender, with
/// the two speech bubbles and the tap area. Every change it makes is written through to the secure
/// preferences under keys of its character number and gender, so a rebuilt character looks the same.
/// </summary>
public class preCharacter : Component
{
    private const string PathMan = "Character/Man/{0}";
    private const string PathGirl = "Character/Girl/{0}";
    private const string PathBubble = "bubble/{0}";
    private const string Bubble1 = "tap_bubble1";
    private const string Bubble2 = "tap_bubble2";

    /// <summary>The man's slots by category index (only a man's template fills them).</summary>
    public Image?[] Char_Man = new Image?[18];

    /// <summary>The woman's slots by category index (only a woman's template fills them).</summary>
    public Image?[] Char_Gril = new Image?[20];

    public InputField? InputField_1;
    public InputField? InputField_2;
    public Text? Text_bubble1;
    public Text? Text_bubble2;
    public Text? Text_bubble_defult1;
    public Text? Text_bubble_defult2;
    public preTalkBox? preTalkBox1;
    public preTalkBox? preTalkBox2;

    /// <summary>The character's tap area.</summary>
    public RectTransform? Button;

    /// <summary>Base position (x, y) of each man slot: where its image's top-left corner sits. The two
    /// bubbles sit side by side low on the figure, where both lie inside the stage and clear of the move
    /// button at every placement of the game screen (solo, either side in couple mode, mirrored).</summary>
    public int[,] Pos_man =
    {
        { -344, 290 }, { -129, 415 }, { -33, 415 }, { -132, 429 }, { -38, 429 }, { -102, 397 }, { -221, 616 },
        { -365, 212 }, { 45, 212 }, { -223, 616 }, { -221, 616 }, { -220, 616 }, { -344, 290 }, { -223, 616 },
        { -223, 616 }, { -344, 290 }, { -190, 125 }, { 6, 125 },
    };

    /// <summary>Base position (x, y) of each woman slot.</summary>
    public int[,] Pos_gril =
    {
        { -271, -269 }, { -78, -176 }, { 26, -176 }, { -78, -167 }, { 21, -167 }, { -54, -194 }, { -313, -3 },
        { -313, -3 }, { -21, -3 }, { -313, -3 }, { -296, -269 }, { -354, -269 }, { -148, -179 }, { -146, -191 },
        { -360, 80 }, { -271, -269 }, { -301, -7 }, { -365, 69 }, { -190, -436 }, { 6, -436 },
    };

    /// <summary>How far an item may be moved from its base position, each way.</summary>
    public int PosRemit = 40;

    /// <summary>Current offsets of the category being moved.</summary>
    public int PosY;
    public int PosX;

    /// <summary>Character number, 1 or 2.</summary>
    public int mLeftRight;

    public DataManager.Gender_Type Gender_Type;

    public void Style_Man_Init(int leftRight) => StyleInit(leftRight, DataManager.Gender_Type.Man);

    public void Style_Girl_Init(int leftRight) => StyleInit(leftRight, DataManager.Gender_Type.Girl);

    public void Style_Man(int category, string itemName) => Style(DataManager.Gender_Type.Man, category, itemName);

    public void Style_Girl(int category, string itemName) => Style(DataManager.Gender_Type.Girl, category, itemName);

    public void StyleCancel_Man(int category) => StyleCancel(DataManager.Gender_Type.Man, category);

    public void StyleCancel_Girl(int category) => StyleCancel(DataManager.Gender_Type.Girl, category);

    /// <summary>The item the slot shows, or the empty text when it shows none.</summary>
    public string GetItemName_Man(int category) => ItemName(Slot(DataManager.Gender_Type.Man, category));

    public string GetItemName_Girl(int category) => ItemName(Slot(DataManager.Gender_Type.Girl, category));

    /// <summary>One step of the move panel's arrow <paramref name="direction"/> ("btn_top", "btn_bottom",
    /// "btn_left", "btn_right"); <see cref="PosX"/>/<see cref="PosY"/> must hold the category's offsets.</summary>
    public void Move_Man(int category, string direction) => Move(DataManager.Gender_Type.Man, category, direction);

    public void Move_Girl(int category, string direction) => Move(DataManager.Gender_Type.Girl, category, direction);

    /// <summary>Puts the category's item back at its base position and stores the zero offsets.</summary>
    public void Move_Reset(int category)
    {
        PosX = 0;
        PosY = 0;
        var slot = Slot(Gender_Type, category);
        slot.RectTransform.AnchoredPosition = BasePosition(Gender_Type, category);
        Prefs.SetInt(MoveKey(Prefs.MOVE_X_SAVE, Gender_Type, category), 0);
        Prefs.SetInt(MoveKey(Prefs.MOVE_Y_SAVE, Gender_Type, category), 0);
    }

    public void SetMovePosition(int posX, int posY)
    {
        PosX = posX;
        PosY = posY;
    }

    /// <summary>Mirrors the character (180) or turns it back (0). Texts and the tap area turn with it
    /// in their own frames, so they stay readable and facing the viewer. The caller stores the angle.</summary>
    public void CharResersal(int reversal)
    {
        var angles = new Vector3(0, reversal, 0);
        Transform.LocalEulerAngles = angles;
        Turn(Text_bubble1, angles);
        Turn(Text_bubble2, angles);
        Turn(Text_bubble_defult1, angles);
        Turn(Text_bubble_defult2, angles);
        if (Button is not null)
            Button.LocalEulerAngles = angles;
        if (preTalkBox1 is not null)
            preTalkBox1.Resersal = reversal;
        if (preTalkBox2 is not null)
            preTalkBox2.Resersal = reversal;
    }

    /// <summary>Back to the basic look of the gender: basic items only, no offsets, no bubble texts,
    /// not mirrored; all of it stored. <paramref name="leftRight"/> is this character's number.</summary>
    public void DataReset(int leftRight)
    {
        var basic = Basic(Gender_Type);
        for (var i = 0; i < basic.Length; i++)
        {
            var slot = Slot(Gender_Type, i);
            Show(slot, basic[i].Length > 0 ? Resources.Load<Sprite>(Format(ItemPath(Gender_Type), basic[i])) : null);
            Move_Reset(i);
            Prefs.SetString(Format(Prefs.STYLE_SAVE, mLeftRight, i), "");
        }
        Prefs.SetString(TextKey(Gender_Type, Bubble1), "");
        Prefs.SetString(TextKey(Gender_Type, Bubble2), "");
        Prefs.SetInt(Format(Prefs.REVERSAL_SAVE, mLeftRight), 0);
        CharResersal(0);
        if (InputField_1 is not null)
            InputField_1.Value = "";
        if (InputField_2 is not null)
            InputField_2.Value = "";
        Resources.UnloadUnusedAssets();
    }

    /// <summary>Puts the stored text of the bubble into its field: bubble 1 for its own category,
    /// bubble 2 for every other one. An empty stored text leaves the field as it is.</summary>
    public void TalkBoxMes(int category)
    {
        var names = CategoryNames(Gender_Type);
        var first = category >= 0 && category < names.Length && names[category] == Bubble1;
        var text = Prefs.GetString(TextKey(Gender_Type, first ? Bubble1 : Bubble2));
        var field = first ? InputField_1 : InputField_2;
        if (text.Length > 0 && field is not null)
            field.Value = text;
    }

    /// <summary>Tells both talk boxes whose bubbles they are.</summary>
    public void TalkBoxPos()
    {
        foreach (var box in new[] { preTalkBox1, preTalkBox2 })
        {
            if (box is null)
                continue;
            box.mLeftRight = mLeftRight;
            box.Gender_Type = Gender_Type;
        }
    }

    /// <summary>The tap area's click: the game screen selects this character.</summary>
    public void OnClick() => MessageDispatcher.SendMessage(Strings.MESSAGE_CHAR_LEFT_RIGHT, mLeftRight);

    private void StyleInit(int leftRight, DataManager.Gender_Type gender)
    {
        mLeftRight = leftRight;
        Gender_Type = gender;
        var names = CategoryNames(gender);
        var basic = Basic(gender);
        for (var i = 0; i < basic.Length; i++)
        {
            var item = Prefs.GetString(Format(Prefs.STYLE_SAVE, leftRight, i));
            var x = Prefs.GetInt(MoveKey(Prefs.MOVE_X_SAVE, gender, i));
            var y = Prefs.GetInt(MoveKey(Prefs.MOVE_Y_SAVE, gender, i));
            var slot = Slot(gender, i);
            // a dragged bubble keeps its own position; every other item keeps an offset from its base,
            // and a bubble that was never dragged (0, 0) sits at its base
            slot.RectTransform.AnchoredPosition = (x != 0 || y != 0) && names[i].Contains("tap_bubble", StringComparison.Ordinal)
                ? new Vector2(x, y)
                : BasePosition(gender, i) + new Vector2(x, y);
            TalkBoxMes(i);
            if (item == "null")
                StyleCancel(gender, i);
            else if (item.Length > 0)
                Style(gender, i, item);
        }
        TalkBoxPos();
    }

    private void Style(DataManager.Gender_Type gender, int category, string itemName)
    {
        if (string.IsNullOrEmpty(itemName) || itemName == "null")
        {
            StyleCancel(gender, category);
            return;
        }
        var path = itemName.Contains("bubble", StringComparison.Ordinal) ? PathBubble : ItemPath(gender);
        Show(Slot(gender, category), Resources.Load<Sprite>(Format(path, itemName)));
    }

    /// <summary>Shows the sprite in the slot at its own size, or hides the emptied slot.</summary>
    private static void Show(Image slot, Sprite? sprite)
    {
        slot.Sprite = sprite;
        if (sprite is null)
        {
            // also for an image the resources lack (they logged it): an empty image would draw a blank box
            slot.GameObject.SetActive(false);
            return;
        }
        slot.SetNativeSize();
        slot.GameObject.SetActive(true);
    }

    private void StyleCancel(DataManager.Gender_Type gender, int category)
    {
        var name = CategoryNames(gender)[category];
        if (name.Contains("tap_bubble", StringComparison.Ordinal))
        {
            Prefs.SetString(TextKey(gender, name), "");
            var field = name == Bubble1 ? InputField_1 : InputField_2;
            if (field is not null)
                field.Value = "";
        }
        Show(Slot(gender, category), null);
    }

    private void Move(DataManager.Gender_Type gender, int category, string direction)
    {
        var rt = Slot(gender, category).RectTransform;
        var basePosition = BasePosition(gender, category);
        switch (direction)
        {
            case "btn_top":
            case "btn_bottom":
                if (direction == "btn_top" && PosY < PosRemit)
                    PosY += 2;
                else if (direction == "btn_bottom" && PosY > -PosRemit)
                    PosY -= 2;
                Prefs.SetInt(MoveKey(Prefs.MOVE_Y_SAVE, gender, category), PosY);
                rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, basePosition.Y + PosY);
                break;
            case "btn_left":
            case "btn_right":
                if (direction == "btn_left" && PosX > -PosRemit)
                    PosX -= 2;
                else if (direction == "btn_right" && PosX < PosRemit)
                    PosX += 2;
                Prefs.SetInt(MoveKey(Prefs.MOVE_X_SAVE, gender, category), PosX);
                rt.AnchoredPosition = new Vector2(basePosition.X + PosX, rt.AnchoredPosition.Y);
                break;
        }
    }

    private Image Slot(DataManager.Gender_Type gender, int category)
    {
        var slots = gender == DataManager.Gender_Type.Man ? Char_Man : Char_Gril;
        return slots[category] ?? throw new InvalidOperationException(
            $"Character '{Name}' has no {gender} slot for category {category}.");
    }

    private Vector2 BasePosition(DataManager.Gender_Type gender, int category)
    {
        var table = gender == DataManager.Gender_Type.Man ? Pos_man : Pos_gril;
        return new Vector2(table[category, 0], table[category, 1]);
    }

    private string MoveKey(string format, DataManager.Gender_Type gender, int category) =>
        Format(format, mLeftRight, gender.ToString(), category);

    private string TextKey(DataManager.Gender_Type gender, string bubble) =>
        Format(Prefs.MOVE_TEXT_SAVE, mLeftRight, gender.ToString(), bubble);

    private static string ItemName(Image slot) => slot.Sprite?.Name ?? "";

    private static void Turn(Text? text, Vector3 angles)
    {
        if (text is not null)
            text.Transform.LocalEulerAngles = angles;
    }

    /// <summary>The resource paths of the pictures character <paramref name="leftRight"/> of
    /// <paramref name="gender"/> loads when built from the stored style: its base, and per category the
    /// basic item its template starts with and the stored item put over it.</summary>
    internal static IEnumerable<string> StyleImagePaths(int leftRight, DataManager.Gender_Type gender)
    {
        var basic = Basic(gender);
        yield return Format(ItemPath(gender), Layout.CharacterTemplates.BaseName);
        for (var i = 0; i < basic.Length; i++)
        {
            if (basic[i].Length > 0)
                yield return Format(ItemPath(gender), basic[i]);
            var item = Prefs.GetString(Format(Prefs.STYLE_SAVE, leftRight, i));
            if (item.Length > 0 && item != "null")
                yield return Format(item.Contains("bubble", StringComparison.Ordinal) ? PathBubble : ItemPath(gender), item);
        }
    }

    private static string ItemPath(DataManager.Gender_Type gender) =>
        gender == DataManager.Gender_Type.Man ? PathMan : PathGirl;

    /// <summary>The resource path of a character item's picture.</summary>
    internal static string ItemImagePath(DataManager.Gender_Type gender, string item) => Format(ItemPath(gender), item);

    private static string[] CategoryNames(DataManager.Gender_Type gender) =>
        gender == DataManager.Gender_Type.Man ? Strings.Category_Name_Man : Strings.Category_Name_Girl;

    private static string[] Basic(DataManager.Gender_Type gender) =>
        gender == DataManager.Gender_Type.Man ? Strings.Basic_man : Strings.Basic_gril;

    private static string Format(string format, params object[] args) => Prefs.Name(format, args);
}
