/*
 * Runs the catalog start-up against the installed assets and checks that each item name found
 * resolves to a main image and an icon. For both genders the single test gathers names from the
 * prepared lists, the basic items, the built-in items and the video items, then tries to load two
 * sprites per name. After that it looks up an on and an off image for every category tab. Problems
 * are collected in one list and asserted at the end, so one run reports them all.
 */
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Testing;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using static Shimmora.Game.Data.DataManager;

namespace Shimmora.Game.Tests.Data;

/// <summary>The installed assets (the repository's assets folder) against the game's catalog and tables.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class CatalogAssetTests
{
    // the tab images one by one (the art also packs them into one atlas image)
    private const string TabFolder = "UI/Tab";

    [Fact]
    public void Every_catalog_and_table_item_has_its_image_and_icon_and_every_tab_its_images()
    {
        using var driver = TestDriver.Start();
        var data = DataManager.Instance!;
        data.Init();
        data.CategoryItemInit(Gender_Type.Man);
        data.CategoryItemInit(Gender_Type.Girl);
        // Errors logged while the two catalogs were prepared are the first problems, so an
        // unreadable catalog fails the test even if the names that remain all resolve.
        var missing = driver.Log.Messages(LogType.Error).ToList();
        foreach (var type in new[] { Gender_Type.Man, Gender_Type.Girl })
        {
            var record = type == Gender_Type.Man ? data.GetCategoryItem_Man() : data.GetCategoryItem_Girl();
            var names = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var category in DataManager.CategoryNames(type))
            {
                // With both flags false the list comes back as CategoryItemInit prepared it,
                // cancel entry and built-ins included.
                var list = CatalogWorld.Names(data.GetItemList(record, category, false, type, false));
                foreach (var repeated in list.GroupBy(name => name).Where(group => group.Count() > 1))
                    missing.Add($"{type} {category}: \"{repeated.Key}\" is listed {repeated.Count()} times");
                // The cancel entry also heads the bubble lists without having "bubble" in its
                // name, so it would fail the folder check.
                foreach (var name in list.Where(name => name != CancelItemName))
                {
                    // the game picks an item's image folder by its name, so the name must fit its category
                    var fits = category switch
                    {
                        "tap_bg" => name.Contains("bg_", StringComparison.Ordinal),
                        "tap_bubble1" or "tap_bubble2" => name.Contains("bubble", StringComparison.Ordinal),
                        _ => !name.Contains("bg_", StringComparison.Ordinal) && !name.Contains("bubble", StringComparison.Ordinal),
                    };
                    if (!fits)
                        missing.Add($"{type} {category}: \"{name}\" would be shown from the wrong folder");
                    names.Add(name);
                }
            }
            // GetItem gives null for an icon that was looked up and not found, but throws for a
            // name never cached, so the lists must be prepared first.
            if (data.GetItem(type, CancelItemName) is null)
                missing.Add($"no icon Icon/{type}/{CancelItemName}");
            var basic = type == Gender_Type.Man ? Strings.Basic_man : Strings.Basic_gril;
            // An empty name would be reported as a missing "Character/Man/".
            names.UnionWith(basic.Where(name => name.Length > 0));
            names.UnionWith(DataManager.CategoryNames(type).SelectMany(category => DataManager.BuiltInItems(type, category)));
            names.UnionWith(type == Gender_Type.Man ? Strings.Video_Man : Strings.Video_Girl);

            foreach (var name in names)
            {
                // The order matters for a name holding both marks: "bubble" wins. For a man,
                // "bg_1" gives "BG/bg_1" and "top_0_3_1" gives "Character/Man/top_0_3_1".
                var image = name.Contains("bubble", StringComparison.Ordinal) ? "bubble/" + name
                    : name.Contains("bg_", StringComparison.Ordinal) ? "BG/" + name
                    : $"Character/{type}/{name}";
                if (Resources.Load<Sprite>(image) is null)
                    missing.Add("no image " + image);
                if (Resources.Load<Sprite>($"Icon/{type}/{name}") is null)
                    missing.Add($"no icon Icon/{type}/{name}");
            }
        }

        var tabs = SpriteAtlas.FromResources(TabFolder);
        // Union drops the categories both genders share, so a missing tab image is reported once.
        foreach (var category in Strings.Category_Name_Girl.Union(Strings.Category_Name_Man))
        {
            foreach (var state in new[] { "_on", "_off" })
            {
                if (tabs.GetSprite(category + state) is null)
                    missing.Add($"no tab image {TabFolder}/{category}{state}");
            }
        }

        Assert.True(missing.Count == 0, missing.Count + " problems:\n" + string.Join("\n", missing));
    }
}
