/*
 * Walks both genders and their categories and gathers one line of text per problem, so a run
 * reports them together instead of stopping at the first. Check asks the output for files through
 * Need, with ImagePath giving the place of an item's picture. The name, free-item and video-list
 * checks look only at the tables and the item plan. An empty result means nothing was found
 * missing.
 */
using Shimmora.AssetGen.Art;
using Shimmora.AssetGen.Names;

namespace Shimmora.AssetGen;

/// <summary>The final check: every image the game can ask for was written.</summary>
internal static class Verify
{
    public static IEnumerable<string> Check(Output o)
    {
        var missing = new List<string>();
        void Need(string path)
        {
            if (!o.HasResource(path))
                missing.Add("missing " + path);
        }

        foreach (var g in new[] { Gender.Man, Gender.Girl })
        {
            Need(Layering.BasePath(g));
            Need($"Icon/{g}/image_cancel");
            var cats = GameTables.Categories(g);
            foreach (var category in cats)
            {
                var items = ItemPlan.Items(g, category);
                var names = items.Select(i => i.Name).ToHashSet(StringComparer.Ordinal);
                foreach (var required in ItemPlan.RequiredNames(g, category))
                {
                    if (!names.Contains(required))
                        missing.Add($"{g} {category} lacks {required}");
                }
                foreach (var item in items)
                {
                    Need(ImagePath(g, category, item.Name));
                    Need($"Icon/{g}/{item.Name}");
                }
                // Free means in neither the Video nor the Basic table; 12 such items pass, 11 are
                // reported.
                var free = CatalogWriter.FileItems(g, category).Count(n => !GameTables.Video(g).Contains(n) && !GameTables.Basic(g).Contains(n));
                if (free < 12)
                    missing.Add($"{g} {category} has only {free} free items");
            }
            foreach (var name in GameTables.Basic(g).Where(n => n.Length > 0).Concat(GameTables.Video(g)))
            {
                if (!o.HasResource($"Icon/{g}/{name}"))
                    missing.Add($"no icon for {g} {name}");
            }
            // The distinct count catches a repeated name, which the length alone would let
            // through.
            if (GameTables.Video(g).Length != (g == Gender.Man ? 184 : 188) || GameTables.Video(g).Distinct().Count() != GameTables.Video(g).Length)
                missing.Add($"video list of {g} is not the expected one");
        }
        return missing;
    }

    /// <summary>
    /// Bubbles and backgrounds ignore the gender: tap_bg with name "a" gives BG/a for both.
    /// </summary>
    public static string ImagePath(Gender g, string category, string name) => category switch
    {
        "tap_bubble1" or "tap_bubble2" => "bubble/" + name,
        "tap_bg" => "BG/" + name,
        _ => $"Character/{g}/{name}",
    };
}
