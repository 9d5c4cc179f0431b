namespace Shimmora.Game.Data;

/// <summary>
/// The catalog of one gender: one ordered item list per category, named after the category. A list
/// the catalog file does not give stays null. The same record serves both genders.
/// </summary>
public sealed class ItemData
{
    /// <summary>The names of the 22 lists, in declaration order.</summary>
    public static readonly IReadOnlyList<string> ListNames =
    [
        "tap_top", "tap_eye_l", "tap_eye_r", "tap_eyebrow_l", "tap_eyebrow_r", "tap_lips", "tap_hair_f",
        "tap_hair_l", "tap_hair_r", "tap_hair_b", "tap_hand_l", "tap_hand_r", "acc_1", "acc_2", "acc_3",
        "acc_4", "acc_5", "acc_6", "acc_8", "tap_bg", "tap_bubble1", "tap_bubble2",
    ];

    public List<Item>? tap_top;
    public List<Item>? tap_eye_l;
    public List<Item>? tap_eye_r;
    public List<Item>? tap_eyebrow_l;
    public List<Item>? tap_eyebrow_r;
    public List<Item>? tap_lips;
    public List<Item>? tap_hair_f;
    public List<Item>? tap_hair_l;
    public List<Item>? tap_hair_r;
    public List<Item>? tap_hair_b;
    public List<Item>? tap_hand_l;
    public List<Item>? tap_hand_r;
    public List<Item>? acc_1;
    public List<Item>? acc_2;
    public List<Item>? acc_3;
    public List<Item>? acc_4;
    public List<Item>? acc_5;
    public List<Item>? acc_6;
    public List<Item>? acc_8;
    public List<Item>? tap_bg;
    public List<Item>? tap_bubble1;
    public List<Item>? tap_bubble2;

    /// <summary>True for one of the 22 list names (ordinal).</summary>
    public static bool IsListName(string? name) => name is not null && ListIndex(name) >= 0;

    /// <summary>The list named <paramref name="name"/>; null when it is absent or no such list exists.</summary>
    public List<Item>? GetList(string name) => ListIndex(name) switch
    {
        0 => tap_top,
        1 => tap_eye_l,
        2 => tap_eye_r,
        3 => tap_eyebrow_l,
        4 => tap_eyebrow_r,
        5 => tap_lips,
        6 => tap_hair_f,
        7 => tap_hair_l,
        8 => tap_hair_r,
        9 => tap_hair_b,
        10 => tap_hand_l,
        11 => tap_hand_r,
        12 => acc_1,
        13 => acc_2,
        14 => acc_3,
        15 => acc_4,
        16 => acc_5,
        17 => acc_6,
        18 => acc_8,
        19 => tap_bg,
        20 => tap_bubble1,
        21 => tap_bubble2,
        _ => null,
    };

    /// <summary>Replaces the list named <paramref name="name"/>; throws for a name that is not a list name.</summary>
    public void SetList(string name, List<Item>? list)
    {
        switch (ListIndex(name))
        {
            case 0: tap_top = list; break;
            case 1: tap_eye_l = list; break;
            case 2: tap_eye_r = list; break;
            case 3: tap_eyebrow_l = list; break;
            case 4: tap_eyebrow_r = list; break;
            case 5: tap_lips = list; break;
            case 6: tap_hair_f = list; break;
            case 7: tap_hair_l = list; break;
            case 8: tap_hair_r = list; break;
            case 9: tap_hair_b = list; break;
            case 10: tap_hand_l = list; break;
            case 11: tap_hand_r = list; break;
            case 12: acc_1 = list; break;
            case 13: acc_2 = list; break;
            case 14: acc_3 = list; break;
            case 15: acc_4 = list; break;
            case 16: acc_5 = list; break;
            case 17: acc_6 = list; break;
            case 18: acc_8 = list; break;
            case 19: tap_bg = list; break;
            case 20: tap_bubble1 = list; break;
            case 21: tap_bubble2 = list; break;
            default: throw new ArgumentException($"\"{name}\" is not a catalog list name.", nameof(name));
        }
    }

    private static int ListIndex(string name)
    {
        for (var i = 0; i < ListNames.Count; i++)
        {
            if (string.Equals(ListNames[i], name, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    /// <summary>One catalog entry; its image name is the item's identity everywhere.</summary>
    public sealed class Item
    {
        public string image_name = "";

        /// <summary>Set only on the built-in items; the grid shows them with the "new" badge.</summary>
        public bool isNew;

        /// <summary>The image name under the name the item grid reads it by.</summary>
        public string mImage_name
        {
            get => image_name;
            set => image_name = value;
        }
    }
}
