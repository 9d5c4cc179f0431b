/*
 * Expands short style lists into the full set of item names that the painters draw and the
 * catalogs list. For a wearable category, the plan text is parsed into items keyed by name, names
 * the game requires are filled in, and the result is sorted by number. Bubbles and backgrounds
 * skip that path and are simply counted out from the two constants. Nothing is cached, so each
 * call builds a new list.
 */
using System.Globalization;

namespace Shimmora.AssetGen.Names;

/// <summary>
/// Which items exist per gender and category. The plan lists styles and colour counts; every name the
/// game's tables require is added if the plan missed it, so the tables always win.
/// </summary>
internal static class ItemPlan
{
    public const int BubbleStyles = 12;
    public const int Backgrounds = 35;

    /// <summary>
    /// Each plan is a list of tokens split by spaces. "4-9x2" means styles 4 to 9 in two colours
    /// each, "18" means style 18 with colour 1 only, and a final "n" means names without a colour
    /// part, such as hand_l_5. An empty plan leaves only the names the game requires.
    /// </summary>
    private static readonly Dictionary<string, (string Prefix, string Man, string Girl)> Plans = new()
    {
        ["tap_top"] = ("top_0_", "1x3 2x3 3x2 4-9x2 10x2 11-19 20-22x2", "1x3 2-16x2 17x2 18 19x2 20x2 21x6 22x4"),
        ["tap_eye_l"] = ("eye_l_", "1-5x3 6x12 7-9x2 17-19x12", "1-5x3 6x9 7-9x2 17-19x9"),
        ["tap_eye_r"] = ("eye_r_", "1-5x3 6x12 7-9x2 17-19x12", "1-5x3 6x9 7-9x2 17-19x9"),
        ["tap_eyebrow_l"] = ("brow_l_", "1x3 2x3 3-19", "1x3 2x3 3-19"),
        ["tap_eyebrow_r"] = ("brow_r_", "1x3 2x3 3-19", "1x3 2x3 3-19"),
        ["tap_lips"] = ("lips_0_", "1x2 2x2 3-8 9-19 20-23", "1x3 2x2 3-10 11x4 12x3 13-15 16x3 17-20"),
        ["tap_hair_f"] = ("hair_f_", "1x14 2x14 3-8x3 18x14 19x14", "1x11 2x3 3x11 4-8x3 18x11 19x11"),
        ["tap_hair_l"] = ("hair_l_", "", "1x11 2x3 3x11 4-8x3"),
        ["tap_hair_r"] = ("hair_r_", "", "1x11 2x3 3x11 4-8x3"),
        ["tap_hair_b"] = ("hair_b_", "", "1x11 2-8x3 19x11"),
        ["tap_hand_l"] = ("hand_l_", "1-20n", "1-13n 14x3 15-18n"),
        ["tap_hand_r"] = ("hand_r_", "1-20n", "1-13n 14x3 15-18n"),
        ["acc_1"] = ("acc_1_", "1x2 2-10x2 11x2 18 19", "1-3 4x2 5 6n 7-14"),
        ["acc_2"] = ("acc_2_", "1-18", "1-12n 13x2 14-21 22n"),
        ["acc_3"] = ("acc_3_", "1x2 2x4 3-14", "1-14n 15x2 16-17n"),
        ["acc_4"] = ("acc_4_", "1 2-15 16x2 17 18", "1-5 6n 7-13 14-18n 19-21 22x4"),
        ["acc_5"] = ("acc_5_", "1-22", "1-24n"),
        ["acc_6"] = ("acc_6_", "1x8 2-11", "1-12n 13-15 16n 17x3 18-19n"),
        ["acc_8"] = ("acc_8_", "1-14", ""),
    };

    /// <summary>The items of one gender's category, in catalog order (style, then colour).</summary>
    public static IReadOnlyList<PlannedItem> Items(Gender gender, string category)
    {
        // Both bubble categories offer the same list, whatever the gender. These early returns are
        // needed because bubbles and backgrounds have no entry in Plans.
        if (category is "tap_bubble1" or "tap_bubble2")
            return Bubbles();
        if (category == "tap_bg")
            return BackgroundItems();

        // Throws for a category without a plan. The catalog writer asks for every category of both
        // genders, so a new one in the game's tables needs an entry here.
        var (prefix, man, girl) = Plans[category];
        var plan = gender == Gender.Man ? man : girl;
        var byName = new Dictionary<string, PlannedItem>(StringComparer.Ordinal);
        // Assigning by name means overlapping tokens give one item, not a duplicate.
        foreach (var spec in ParsePlan(category, prefix, plan))
            byName[spec.Name] = spec;

        foreach (var required in RequiredNames(gender, category))
        {
            if (!byName.ContainsKey(required))
                byName[required] = Parse(category, prefix, required);
        }
        // Sorts by number, so style 10 follows 9 rather than 1, and required names added last move
        // to their proper place.
        return byName.Values.OrderBy(s => s.Style).ThenBy(s => s.Colour).ToList();
    }

    /// <summary>Names of one category that the default style, the built-in list and the video list name.</summary>
    public static IEnumerable<string> RequiredNames(Gender gender, string category)
    {
        var categories = GameTables.Categories(gender);
        var index = Array.IndexOf(categories, category);
        var basic = GameTables.Basic(gender);
        // The default styles run parallel to the category list but may be shorter, and an empty
        // entry means no default. A name may be returned more than once, which Items tolerates.
        if (index >= 0 && index < basic.Length && basic[index].Length > 0)
            yield return basic[index];
        foreach (var name in GameTables.BuiltIn(gender, category))
            yield return name;
        if (category is "tap_bubble1" or "tap_bubble2" or "tap_bg")
            yield break;
        var (prefix, _, _) = Plans[category];
        foreach (var name in GameTables.Video(gender))
        {
            // The video list covers the whole gender, so the prefix picks this category's names.
            // Its closing underscore matters: "acc_1_" does not match a name starting with
            // "acc_11_".
            if (name.StartsWith(prefix, StringComparison.Ordinal))
                yield return name;
        }
    }

    /// <summary>
    /// Gives 24 items, two for each style: bubble1_1, bubble1_2, bubble2_1 and so on. The second
    /// number is stored as the colour.
    /// </summary>
    public static IReadOnlyList<PlannedItem> Bubbles()
    {
        var list = new List<PlannedItem>();
        for (var n = 1; n <= BubbleStyles; n++)
        {
            for (var v = 1; v <= 2; v++)
                list.Add(new PlannedItem("bubble", $"bubble{n}_{v}", n, v));
        }
        return list;
    }

    /// <summary>
    /// Colour 0 marks a name that has no colour part.
    /// </summary>
    public static IReadOnlyList<PlannedItem> BackgroundItems() =>
        Enumerable.Range(1, Backgrounds).Select(n => new PlannedItem("tap_bg", "bg_" + n, n, 0)).ToList();

    private static IEnumerable<PlannedItem> ParsePlan(string category, string prefix, string plan)
    {
        foreach (var token in plan.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The "n" is cut first, then the colour count, then the range, as each sits behind the
            // next. "17-19x12" gives 12 colours, then styles 17 to 19, so 36 items.
            var noColour = token.EndsWith('n');
            var body = noColour ? token[..^1] : token;
            var colours = 1;
            var x = body.IndexOf('x', StringComparison.Ordinal);
            if (x >= 0)
            {
                colours = Int(body[(x + 1)..]);
                body = body[..x];
            }
            var dash = body.IndexOf('-', StringComparison.Ordinal);
            var first = Int(dash >= 0 ? body[..dash] : body);
            var last = dash >= 0 ? Int(body[(dash + 1)..]) : first;
            for (var s = first; s <= last; s++)
            {
                if (noColour)
                {
                    yield return new PlannedItem(category, prefix + s, s, 0);
                    continue;
                }
                for (var c = 1; c <= colours; c++)
                    yield return new PlannedItem(category, $"{prefix}{s}_{c}", s, c);
            }
        }
    }

    /// <summary>
    /// The name must start with the prefix, which is cut off by length without a check. With
    /// "top_0_", the name "top_0_11_1" leaves "11" and "1", so style 11 and colour 1.
    /// </summary>
    private static PlannedItem Parse(string category, string prefix, string name)
    {
        var rest = name[prefix.Length..].Split('_');
        return rest.Length == 1
            ? new PlannedItem(category, name, Int(rest[0]), 0)
            : new PlannedItem(category, name, Int(rest[0]), Int(rest[1]));
    }

    /// <summary>
    /// Throws on anything that is not a number, so a mistyped plan stops the run instead of losing
    /// items.
    /// </summary>
    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);
}
