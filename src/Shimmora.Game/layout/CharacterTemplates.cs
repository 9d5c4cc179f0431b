using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using Shimmora.Game.Play;

namespace Shimmora.Game.Layout;

/// <summary>
/// The two character templates. Each builds, under its parent, a root with <see cref="preCharacter"/>
/// and, back to front: the body image, every slot image at its base position (showing the basic look
/// of its gender, the other slots hidden), the tap area and the two speech bubbles with their input
/// fields and talk boxes. The slot arrays are filled by category index, whatever the draw order.
/// </summary>
public static class CharacterTemplates
{
    /// <summary>Name of the body image, the parts no slot carries (skin, neck, body).</summary>
    public const string BaseName = "base";

    /// <summary>Name of the tap area object.</summary>
    public const string TapAreaName = "btn_char";

    /// <summary>Slot objects are named by this prefix and their category name ("slot_tap_top").</summary>
    public const string SlotPrefix = "slot_";

    public static readonly Prefab Man = new("Character_Man", parent => Build(DataManager.Gender_Type.Man, parent));

    public static readonly Prefab Girl = new("Character_Girl", parent => Build(DataManager.Gender_Type.Girl, parent));

    // back to front; the art draws each piece for this stacking (back hair behind the head, front hair
    // over the face, hand items over everything worn)
    private static readonly string[] OrderMan =
    [
        BaseName, "tap_top", "acc_4", "acc_8", "tap_lips", "tap_eye_l", "tap_eye_r", "tap_eyebrow_l", "tap_eyebrow_r",
        "acc_2", "tap_hair_f", "acc_1", "acc_5", "acc_6", "acc_3", "tap_hand_l", "tap_hand_r",
        TapAreaName, "tap_bubble1", "tap_bubble2",
    ];

    private static readonly string[] OrderGirl =
    [
        "tap_hair_b", BaseName, "tap_top", "acc_4", "tap_lips", "tap_eye_l", "tap_eye_r", "tap_eyebrow_l", "tap_eyebrow_r",
        "acc_2", "tap_hair_l", "tap_hair_r", "tap_hair_f", "acc_1", "acc_5", "acc_6", "acc_3", "tap_hand_l", "tap_hand_r",
        TapAreaName, "tap_bubble1", "tap_bubble2",
    ];

    // top-left corner of the body image in the character's frame
    private static readonly Vector2 BaseCornerMan = new(-344, 616);
    private static readonly Vector2 BaseCornerGirl = new(-313, -3);

    // the tap area covers the figure from the top of the hair to the bottom of the body
    private static readonly (Vector2 Centre, Vector2 Size) TapMan = (new Vector2(0, 218), new Vector2(400, 796));
    private static readonly (Vector2 Centre, Vector2 Size) TapGirl = (new Vector2(0, -351), new Vector2(360, 700));

    // a bubble before its first image, and where its text goes: the body under the tail, from the
    // bubble's top-left corner
    private static readonly Vector2 BubbleSize = new(184, 76);
    private static readonly Vector2 BubbleTextCentre = new(92, -45);
    private static readonly Vector2 BubbleTextSize = new(148, 46);

    // the largest box inside each bubble style's outline, a little in from its inner edge, from the
    // image's top-left corner (x, y down, width, height); both colourings of a style share the shape
    private static readonly Dictionary<int, Rect> BubbleTextAreas = new()
    {
        [1] = new Rect(18, 22, 148, 46),   // rounded box
        [2] = new Rect(34, 29, 116, 32),   // ellipse
        [3] = new Rect(23, 23, 138, 40),   // cloud
        [4] = new Rect(45, 30, 99, 30),    // burst
        [5] = new Rect(24, 23, 136, 44),   // pill
        [6] = new Rect(14, 28, 152, 34),   // scalloped
        [7] = new Rect(24, 27, 136, 38),   // double line
        [8] = new Rect(10, 22, 164, 46),   // square box
        [9] = new Rect(18, 22, 148, 46),   // dashed
        [10] = new Rect(23, 25, 138, 39),  // blob
        [11] = new Rect(23, 22, 138, 46),  // starred corners
        [12] = new Rect(27, 28, 134, 37),  // wavy blob
    };

    private const float BubbleTextSizeMax = 20f;

    private static readonly Color BubbleTextColor = new(0.24f, 0.17f, 0.22f, 1f);
    private static readonly Color PlaceholderColor = new(0.55f, 0.5f, 0.53f, 1f);

    /// <summary>Where a bubble image's text goes, from its top-left corner (x right, y down): the box
    /// inside the outline of its style ("bubble{style}_{colour}"), or the body under the tail for an
    /// image of another name.</summary>
    public static Rect BubbleTextArea(string bubbleName)
    {
        var style = bubbleName.StartsWith("bubble", StringComparison.Ordinal) ? bubbleName[6..].Split('_')[0] : "";
        if (int.TryParse(style, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number)
            && BubbleTextAreas.TryGetValue(number, out var area))
            return area;
        return new Rect(BubbleTextCentre.X - (BubbleTextSize.X / 2f), -BubbleTextCentre.Y - (BubbleTextSize.Y / 2f), BubbleTextSize.X, BubbleTextSize.Y);
    }

    /// <summary>The template of a gender.</summary>
    public static Prefab Create(DataManager.Gender_Type gender) => gender == DataManager.Gender_Type.Man ? Man : Girl;

    private static GameObject Build(DataManager.Gender_Type gender, Transform? parent)
    {
        var man = gender == DataManager.Gender_Type.Man;
        var root = new GameObject(man ? "Character_Man" : "Character_Girl", parent, rect: true);
        // slots are anchored at the root's centre, which is the origin of the character's frame
        root.RectTransform!.SizeDelta = Vector2.Zero;
        var character = root.AddComponent<preCharacter>();
        character.Gender_Type = gender;

        var names = man ? Strings.Category_Name_Man : Strings.Category_Name_Girl;
        var basic = man ? Strings.Basic_man : Strings.Basic_gril;
        var slots = man ? character.Char_Man : character.Char_Gril;
        var folder = man ? "Character/Man/" : "Character/Girl/";

        foreach (var name in man ? OrderMan : OrderGirl)
        {
            if (name == BaseName)
            {
                var body = SlotImage(BaseName, root.Transform, man ? BaseCornerMan : BaseCornerGirl);
                ShowSprite(body, Resources.Load<Sprite>(folder + BaseName));
                continue;
            }
            if (name == TapAreaName)
            {
                character.Button = TapArea(root.Transform, character, man ? TapMan : TapGirl);
                continue;
            }

            var index = Array.IndexOf(names, name);
            var slot = SlotImage(SlotPrefix + name, root.Transform, Position(character, gender, index));
            slots[index] = slot;
            if (name is "tap_bubble1" or "tap_bubble2")
            {
                Bubble(slot, character, name, index);
                slot.GameObject.SetActive(false);
                continue;
            }
            ShowSprite(slot, basic[index].Length > 0 ? Resources.Load<Sprite>(folder + basic[index]) : null);
        }
        return root;
    }

    private static Vector2 Position(preCharacter character, DataManager.Gender_Type gender, int index)
    {
        var table = gender == DataManager.Gender_Type.Man ? character.Pos_man : character.Pos_gril;
        return new Vector2(table[index, 0], table[index, 1]);
    }

    /// <summary>An image placed by its top-left corner; it takes no taps (the tap area and the bubbles do).</summary>
    private static Image SlotImage(string name, Transform parent, Vector2 corner)
    {
        var go = new GameObject(name, parent);
        var rt = go.RectTransform!;
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = corner;
        var image = go.AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }

    private static void ShowSprite(Image image, Sprite? sprite)
    {
        image.Sprite = sprite;
        if (sprite is null)
        {
            image.GameObject.SetActive(false);
            return;
        }
        image.SetNativeSize();
    }

    private static RectTransform TapArea(Transform parent, preCharacter character, (Vector2 Centre, Vector2 Size) area)
    {
        var go = new GameObject(TapAreaName, parent);
        var rt = go.RectTransform!;
        rt.AnchoredPosition = area.Centre;
        rt.SizeDelta = area.Size;
        go.AddComponent<Image>().Color = Color.Clear;
        go.AddComponent<Button>().OnClick.AddListener(character.OnClick);
        return rt;
    }

    /// <summary>Turns a bubble slot into a talk box with its input field, text and placeholder.</summary>
    private static void Bubble(Image slot, preCharacter character, string categoryName, int index)
    {
        var number = categoryName == "tap_bubble1" ? "1" : "2";
        slot.RaycastTarget = true;
        slot.RectTransform.SizeDelta = BubbleSize;

        var fieldObject = new GameObject("InputField_" + number, slot.Transform);
        var fieldRect = fieldObject.RectTransform!;
        fieldRect.AnchorMin = new Vector2(0, 1);
        fieldRect.AnchorMax = new Vector2(0, 1);
        fieldRect.AnchoredPosition = BubbleTextCentre;
        fieldRect.SizeDelta = BubbleTextSize;

        // the placeholder lies under the text; both turn about their own centres when mirrored
        var placeholder = BubbleText("Text_bubble_defult" + number, fieldObject.Transform, PlaceholderColor);
        placeholder.RaycastTarget = false;
        var text = BubbleText("Text_bubble" + number, fieldObject.Transform, BubbleTextColor);

        var field = fieldObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        // what the bubble cannot show whole at its smallest size is not taken
        field.LimitToFit = true;

        var talk = slot.GameObject.AddComponent<preTalkBox>();
        talk.mInput = field;
        talk.Text_placeholder = placeholder;
        talk.mCategory = index;
        talk.mCategoryName = categoryName;
        talk.TextArea = BubbleTextArea;

        if (number == "1")
        {
            character.InputField_1 = field;
            character.Text_bubble1 = text;
            character.Text_bubble_defult1 = placeholder;
            character.preTalkBox1 = talk;
        }
        else
        {
            character.InputField_2 = field;
            character.Text_bubble2 = text;
            character.Text_bubble_defult2 = placeholder;
            character.preTalkBox2 = talk;
        }
    }

    private static Text BubbleText(string name, Transform parent, Color color)
    {
        var go = new GameObject(name, parent);
        var rt = go.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var text = go.AddComponent<Text>();
        text.Color = color;
        text.FontSize = BubbleTextSizeMax;
        text.MinFontSize = preTalkBox.MinTextSize;
        text.MaxLineCount = preTalkBox.MaxLines;
        text.BestFit = true;
        text.Alignment = TextAnchor.MiddleCenter;
        return text;
    }
}
