using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using Shimmora.Game.Play;

namespace Shimmora.AssetGen.Names;

/// <summary>
/// The game's fixed tables that decide which images must exist — category lists, default styles,
/// video-locked items, built-in catalog items and the slot base positions — read from the game itself,
/// so the art cannot drift from what the game asks for.
/// </summary>
internal static class GameTables
{
    /// <summary>Every category name of either gender (the tab images cover all of them).</summary>
    public static readonly string[] AllCategories = Strings.Category_Name_Girl.Union(Strings.Category_Name_Man).ToArray();

    private static readonly (int X, int Y)[] PosMan = Positions(new preCharacter().Pos_man);
    private static readonly (int X, int Y)[] PosGirl = Positions(new preCharacter().Pos_gril);

    public static string[] Categories(Gender g) => g == Gender.Man ? Strings.Category_Name_Man : Strings.Category_Name_Girl;

    public static string[] Basic(Gender g) => g == Gender.Man ? Strings.Basic_man : Strings.Basic_gril;

    public static string[] Video(Gender g) => g == Gender.Man ? Strings.Video_Man : Strings.Video_Girl;

    /// <summary>Built-in items of a category, front-most first, as the game inserts them (empty for most).</summary>
    public static IReadOnlyList<string> BuiltIn(Gender g, string category) => DataManager.BuiltInItems((DataManager.Gender_Type)g, category);

    /// <summary>Where a slot's image's top-left corner sits in the character's frame.</summary>
    public static (int X, int Y) SlotPosition(Gender g, string category)
    {
        var index = Array.IndexOf(Categories(g), category);
        return g == Gender.Man ? PosMan[index] : PosGirl[index];
    }

    private static (int X, int Y)[] Positions(int[,] table) =>
        Enumerable.Range(0, table.GetLength(0)).Select(i => (table[i, 0], table[i, 1])).ToArray();
}
