using System.Text;
using Shimmora.AssetGen.Names;

namespace Shimmora.AssetGen;

/// <summary>
/// Writes CategoryManData.json and CategoryGirlData.json: per category of the gender, the items in grid
/// order. Built-in items are left out (the game puts them in front itself, so listing them would show
/// them twice) and so is "image_cancel", which the game inserts.
/// </summary>
internal static class CatalogWriter
{
    public static void Write(Output o)
    {
        foreach (var g in new[] { Gender.Man, Gender.Girl })
            o.Text($"data/Category{g}Data.json", Json(g));
    }

    public static IReadOnlyList<string> FileItems(Gender g, string category)
    {
        var builtIn = GameTables.BuiltIn(g, category).ToHashSet(StringComparer.Ordinal);
        return ItemPlan.Items(g, category).Select(i => i.Name).Where(n => !builtIn.Contains(n)).ToList();
    }

    private static string Json(Gender g)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        var cats = GameTables.Categories(g);
        for (var i = 0; i < cats.Length; i++)
        {
            sb.Append("  \"").Append(cats[i]).Append("\": [");
            var names = FileItems(g, cats[i]);
            for (var k = 0; k < names.Count; k++)
            {
                sb.Append(k == 0 ? "\n" : ",\n");
                sb.Append("    { \"image_name\": \"").Append(names[k]).Append("\" }");
            }
            sb.Append(names.Count > 0 ? "\n  ]" : "]");
            sb.Append(i < cats.Length - 1 ? ",\n" : "\n");
        }
        sb.Append("}\n");
        return sb.ToString();
    }
}
