namespace Shimmora.AssetGen.Names;

/// <summary>
/// The game's fixed tables that decide which images must exist: category lists, default styles,
/// video-locked items, built-in catalog items and the slot base positions.
/// </summary>
internal static class GameTables
{
    public static readonly string[] CategoryMan =
    [
        "tap_top", "tap_eye_l", "tap_eye_r", "tap_eyebrow_l", "tap_eyebrow_r", "tap_lips", "tap_hair_f",
        "tap_hand_l", "tap_hand_r", "acc_1", "acc_2", "acc_3", "acc_4", "acc_5", "acc_6", "acc_8",
        "tap_bubble1", "tap_bubble2", "tap_bg",
    ];

    public static readonly string[] CategoryGirl =
    [
        "tap_top", "tap_eye_l", "tap_eye_r", "tap_eyebrow_l", "tap_eyebrow_r", "tap_lips", "tap_hair_f",
        "tap_hair_l", "tap_hair_r", "tap_hair_b", "tap_hand_l", "tap_hand_r", "acc_1", "acc_2", "acc_3",
        "acc_4", "acc_5", "acc_6", "tap_bubble1", "tap_bubble2", "tap_bg",
    ];

    /// <summary>Every category name of either gender (the tab images cover all of them).</summary>
    public static readonly string[] AllCategories = CategoryGirl.Union(CategoryMan).ToArray();

    public static readonly string[] BasicMan =
    [
        "top_0_2_1", "eye_l_1_1", "eye_r_1_1", "brow_l_1_1", "brow_r_1_1", "lips_0_1_1", "hair_f_1_1",
        "", "", "", "", "", "", "", "", "", "", "",
    ];

    public static readonly string[] BasicGirl =
    [
        "top_0_1_1", "eye_l_1_1", "eye_r_1_1", "brow_l_1_1", "brow_r_1_1", "lips_0_1_1", "hair_f_1_1",
        "hair_l_1_1", "hair_r_1_1", "hair_b_1_1", "", "", "", "", "", "", "", "", "", "",
    ];

    public static readonly string[] VideoMan = Expand(
        "top_0_10_2, top_0_11_1, top_0_12_1, top_0_13_1, top_0_14_1, top_0_15_1, top_0_16_1, top_0_17_1, " +
        "top_0_18_1, top_0_19_1, eye_l_17_1 to eye_l_17_12, eye_l_18_1 to eye_l_18_12, eye_l_19_1 to eye_l_19_12, " +
        "eye_r_17_1 to eye_r_17_12, eye_r_18_1 to eye_r_18_12, eye_r_19_1 to eye_r_19_12, brow_l_17_1, brow_l_18_1, " +
        "brow_l_19_1, brow_r_17_1, brow_r_18_1, brow_r_19_1, hair_f_18_1 to hair_f_18_14, hair_f_19_1 to hair_f_19_14, " +
        "hand_l_14, hand_r_14, hand_l_19, hand_r_19, lips_0_9_1, lips_0_10_1, lips_0_11_1, lips_0_12_1, lips_0_13_1, " +
        "lips_0_14_1, lips_0_15_1, lips_0_16_1, lips_0_17_1, lips_0_18_1, lips_0_19_1, acc_1_11_1, acc_1_11_2, " +
        "acc_1_18_1, acc_1_19_1, acc_2_12_1, acc_2_13_1, acc_2_14_1, acc_2_15_1, acc_2_18_1, acc_4_16_2, acc_4_17_1, " +
        "acc_4_18_1, acc_5_18_1, acc_5_19_1, acc_5_20_1, acc_5_21_1, acc_5_22_1, acc_6_1_6 to acc_6_1_8, acc_6_9_1, " +
        "bubble1_2, bubble2_2, bubble3_2, bubble4_2, bubble5_2, bubble6_2, bubble7_2, bubble9_2, bubble10_2, bg_11 to bg_33");

    public static readonly string[] VideoGirl = Expand(
        "top_0_17_2, top_0_18_1, top_0_19_1, top_0_19_2, top_0_20_1, top_0_20_2, top_0_21_1 to top_0_21_6, " +
        "top_0_22_3, top_0_22_4, eye_l_17_1 to eye_l_17_9, eye_l_18_1 to eye_l_18_9, eye_l_19_1 to eye_l_19_9, " +
        "eye_r_17_1 to eye_r_17_9, eye_r_18_1 to eye_r_18_9, eye_r_19_1 to eye_r_19_9, brow_l_16_1, brow_l_17_1, " +
        "brow_l_18_1, brow_l_19_1, brow_r_16_1, brow_r_17_1, brow_r_18_1, brow_r_19_1, hair_f_18_1 to hair_f_18_11, " +
        "hair_f_19_1 to hair_f_19_11, hair_b_19_1 to hair_b_19_11, hand_l_7, hand_r_7, hand_l_14_1, hand_r_14_1, " +
        "lips_0_11_3, lips_0_11_4, lips_0_12_1 to lips_0_12_3, lips_0_13_1, lips_0_14_1, lips_0_15_1, " +
        "lips_0_16_1 to lips_0_16_3, lips_0_17_1, lips_0_18_1, lips_0_19_1, acc_1_4_1, acc_1_4_2, acc_1_6, " +
        "acc_2_13_2, acc_2_14_1, acc_2_16_1, acc_2_17_1, acc_2_18_1, acc_2_19_1, acc_2_22, acc_3_9, acc_3_10, " +
        "acc_3_15_1, acc_4_5_1, acc_4_6, acc_4_13_1, acc_4_19_1, acc_4_22_3, acc_4_22_4, acc_5_13 to acc_5_17, " +
        "acc_5_24, acc_6_11, acc_6_13_1, acc_6_14_1, acc_6_17_3, bubble1_2, bubble2_2, bubble3_2, bubble4_2, " +
        "bubble5_2, bubble6_2, bubble7_2, bubble9_2, bubble10_2, bg_11 to bg_33");

    /// <summary>Built-in items per category, front-most first, as the game inserts them.</summary>
    public static IReadOnlyDictionary<string, string[]> BuiltIn(Gender gender) => gender == Gender.Man ? BuiltInMan : BuiltInGirl;

    private static readonly Dictionary<string, string[]> BuiltInMan = new()
    {
        ["tap_top"] = ["top_0_3_1"],
        ["tap_lips"] = ["lips_0_4_1"],
        ["tap_eye_l"] = Down("eye_l_6_", 12),
        ["tap_eye_r"] = Down("eye_r_6_", 12),
        ["tap_eyebrow_l"] = ["brow_l_4_1"],
        ["tap_eyebrow_r"] = ["brow_r_4_1"],
        ["tap_hair_f"] = Down("hair_f_2_", 14),
        ["acc_1"] = ["acc_1_1_2", "acc_1_1_1"],
        ["acc_3"] = Down("acc_3_2_", 4),
        ["acc_4"] = ["acc_4_1_1"],
        ["acc_6"] = ["acc_6_11_1"],
    };

    private static readonly Dictionary<string, string[]> BuiltInGirl = new()
    {
        ["tap_top"] = ["top_0_1_2"],
        ["tap_lips"] = ["lips_0_3_1"],
        ["tap_eye_l"] = Down("eye_l_6_", 9),
        ["tap_eye_r"] = Down("eye_r_6_", 9),
        ["tap_eyebrow_l"] = ["brow_l_6_1"],
        ["tap_eyebrow_r"] = ["brow_r_6_1"],
        ["tap_hair_f"] = Down("hair_f_3_", 11),
        ["tap_hair_l"] = Down("hair_l_3_", 11),
        ["tap_hair_r"] = Down("hair_r_3_", 11),
        ["acc_2"] = ["acc_2_6"],
        ["acc_3"] = ["acc_3_8"],
        ["acc_4"] = ["acc_4_1_1"],
        ["acc_6"] = ["acc_6_15_1"],
    };

    /// <summary>Slot base positions (x, y of the image's top-left corner in the character's frame), by category index.</summary>
    public static readonly (int X, int Y)[] PosMan =
    [
        (-344, 290), (-129, 415), (-33, 415), (-132, 429), (-38, 429), (-102, 397), (-221, 616), (-365, 212),
        (45, 212), (-223, 616), (-221, 616), (-220, 616), (-344, 290), (-223, 616), (-223, 616), (-344, 290),
        (-135, 0), (171, 0),
    ];

    public static readonly (int X, int Y)[] PosGirl =
    [
        (-271, -269), (-78, -176), (26, -176), (-78, -167), (21, -167), (-54, -194), (-313, -3), (-313, -3),
        (-21, -3), (-313, -3), (-296, -269), (-354, -269), (-148, -179), (-146, -191), (-360, 80), (-271, -269),
        (-301, -7), (-365, 69), (-144, -559), (173, -559),
    ];

    public static string[] Categories(Gender g) => g == Gender.Man ? CategoryMan : CategoryGirl;

    public static string[] Basic(Gender g) => g == Gender.Man ? BasicMan : BasicGirl;

    public static string[] Video(Gender g) => g == Gender.Man ? VideoMan : VideoGirl;

    public static (int X, int Y) SlotPosition(Gender g, string category)
    {
        var index = Array.IndexOf(Categories(g), category);
        return g == Gender.Man ? PosMan[index] : PosGirl[index];
    }

    private static string[] Down(string prefix, int count) =>
        Enumerable.Range(1, count).Reverse().Select(n => prefix + n).ToArray();

    /// <summary>Expands "a_1 to a_12" runs (the last number counts up) inside a comma-separated list.</summary>
    internal static string[] Expand(string compact)
    {
        var names = new List<string>();
        foreach (var raw in compact.Split(','))
        {
            var entry = raw.Trim();
            var parts = entry.Split(" to ");
            if (parts.Length == 1)
            {
                names.Add(entry);
                continue;
            }
            var (prefix, first) = SplitLast(parts[0]);
            var (prefix2, last) = SplitLast(parts[1]);
            if (prefix != prefix2 || last < first)
                throw new InvalidOperationException("bad run: " + entry);
            for (var n = first; n <= last; n++)
                names.Add(prefix + n);
        }
        return names.ToArray();
    }

    private static (string Prefix, int Number) SplitLast(string name)
    {
        var cut = name.LastIndexOf('_') + 1;
        if (cut == 0)
            throw new InvalidOperationException("no number in " + name);
        return (name[..cut], int.Parse(name[cut..], System.Globalization.CultureInfo.InvariantCulture));
    }
}
