/*
 * Checks the icon cache of DataManager, which keeps one dictionary per gender from item name to
 * sprite. StartUp fills it from the prepared lists, and SetItemList fills it directly; GetItem
 * only reads it. A missing icon is cached as null, which differs from a name never cached: the
 * first returns null, the second throws. The tests write small one-colour PNG files, so the colour
 * or size tells which file was loaded.
 */
using Shimmora.Engine.Core;
using Shimmora.Game.Data;
using static Shimmora.Game.Data.DataManager;

namespace Shimmora.Game.Tests.Data;

[Collection(RuntimeCollection.Name)]
public sealed class IconCacheTests
{
    [Fact]
    public void Start_up_caches_one_icon_per_item_per_gender_from_its_own_folder()
    {
        using var world = new CatalogWorld();
        world.WriteCatalog(Gender_Type.Man, CatalogWorld.PlainCatalog(Gender_Type.Man));
        world.WriteCatalog(Gender_Type.Girl, CatalogWorld.PlainCatalog(Gender_Type.Girl));
        world.WriteImage("Icon/Man/image_cancel", CatalogWorld.Red);
        // Size 6 differs from the default 4, so the width proves that this built-in item got its
        // own image.
        world.WriteImage("Icon/Man/top_0_3_1", CatalogWorld.Red, size: 6);
        // The same name is written for both genders in different colours; a cache or folder shared
        // between them would return one colour twice.
        world.WriteImage("Icon/Man/tap_bg__a", CatalogWorld.Red);
        world.WriteImage("Icon/Girl/tap_bg__a", CatalogWorld.Blue);
        var data = world.Start().StartUp();

        Assert.Equal(CatalogWorld.Red, data.GetItem(Gender_Type.Man, "tap_bg__a")!.Texture.GetPixels32()[0]);
        Assert.Equal(CatalogWorld.Blue, data.GetItem(Gender_Type.Girl, "tap_bg__a")!.Texture.GetPixels32()[0]);
        Assert.Equal(6, data.GetItem(Gender_Type.Man, "top_0_3_1")!.Texture.Width);
        Assert.NotNull(data.GetItem(Gender_Type.Man, "image_cancel"));
        // icons the resources lack are cached as empty, without an error
        Assert.Null(data.GetItem(Gender_Type.Girl, "image_cancel"));
        Assert.Null(data.GetItem(Gender_Type.Man, "tap_bg__b"));
        Assert.Null(data.GetItem(Gender_Type.Girl, "top_0_1_2"));
        Assert.Empty(world.Log.Messages(LogType.Error));
        Assert.Contains("Resources: \"Icon/Girl/top_0_1_2\" not found", world.Log.Messages(LogType.Warning));

        // every item of every prepared list has its entry, and nothing else
        foreach (var (type, record, names) in new[]
        {
            (Gender_Type.Man, data.GetCategoryItem_Man(), Shimmora.Game.Foundation.Strings.Category_Name_Man),
            (Gender_Type.Girl, data.GetCategoryItem_Girl(), Shimmora.Game.Foundation.Strings.Category_Name_Girl),
        })
        {
            // The cancel entry heads many lists but has one cache key, so the names are reduced to
            // a set. Both sides are then sorted, because the order of the keys does not matter.
            var expected = names.SelectMany(name => record.GetList(name)!).Select(item => item.image_name).ToHashSet();
            Assert.Equal(expected.Order(StringComparer.Ordinal), (type == Gender_Type.Man ? data.mItemMan : data.mItemGirl).Keys.Order(StringComparer.Ordinal));
        }
    }

    [Fact]
    public void The_first_icon_cached_under_a_name_stays()
    {
        using var world = new CatalogWorld();
        var data = world.Start().Data;
        var item = new ItemData.Item { image_name = "acc_5_3" };

        // No image exists yet, so this caches null under the name.
        data.SetItemList(Gender_Type.Girl, [item]);
        // the icon turns up later: the name keeps what it got first
        world.WriteImage("Icon/Girl/acc_5_3", CatalogWorld.Blue);
        // The name comes twice in this call and is already cached, so nothing is loaded or added:
        // the entry stays null although the file now exists, and the count stays at one.
        data.SetItemList(Gender_Type.Girl, [new ItemData.Item { image_name = "acc_5_3" }, item]);
        data.SetItemList(Gender_Type.Man, [item]);

        Assert.Null(data.GetItem(Gender_Type.Girl, "acc_5_3"));
        Assert.Single(data.mItemGirl);
        // the other gender looks in its own folder
        Assert.Null(data.GetItem(Gender_Type.Man, "acc_5_3"));
    }

    [Fact]
    public void An_icon_never_cached_is_an_error()
    {
        using var world = new CatalogWorld();
        var data = world.Start().Data;
        data.SetItemList(Gender_Type.Man, [new ItemData.Item { image_name = "top_0_2_1" }]);

        // The name was cached for the man only, so asking for the woman throws; the message must
        // contain the name so the missing entry can be found.
        var error = Assert.Throws<KeyNotFoundException>(() => data.GetItem(Gender_Type.Girl, "top_0_2_1"));
        Assert.Contains("\"top_0_2_1\"", error.Message, StringComparison.Ordinal);
        // The same name returns null here: it was looked up for this gender and no image was
        // found.
        Assert.Null(data.GetItem(Gender_Type.Man, "top_0_2_1"));
    }
}
