/*
 * Pins down how DataManager builds the item list of a category: an optional cancel entry, then the
 * built-in items, then the items of the catalog file. Some tests write catalog files into a
 * CatalogWorld and let CategoryItemInit prepare the lists; others pass a hand-made ItemData to
 * GetItemList and set its two flags themselves. The flag cancle asks for the cancel entry and init
 * for the built-ins, so prepared lists are read with both false. The last test covers how tolerant
 * the file reader is.
 */
using Shimmora.Engine.Core;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using static Shimmora.Game.Data.DataManager;

namespace Shimmora.Game.Tests.Data;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. That matters here
/// because the tests reach their data through the static DataManager.Instance, which a second
/// runtime started at the same time could disturb.
/// </summary>
[Collection(RuntimeCollection.Name)]
public sealed class CatalogListTests
{
    /// <summary>
    /// Numbers run downwards, because the built-in lists start with the highest:
    /// Run("hair_f_2_{0}", 14) gives hair_f_2_14 first and hair_f_2_1 last.
    /// </summary>
    private static string[] Run(string format, int count) =>
        Enumerable.Range(1, count).Reverse().Select(n => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, n)).ToArray();

    /// <summary>
    /// Expected built-in names per gender and category, in list order. The order is asserted too,
    /// so a built-in item added or moved in the game needs the same change here.
    /// </summary>
    public static TheoryData<Gender_Type, string, string[]> BuiltIns => new()
    {
        { Gender_Type.Man, "tap_top", ["top_0_3_1"] },
        { Gender_Type.Man, "tap_lips", ["lips_0_4_1"] },
        { Gender_Type.Man, "tap_eye_l", Run("eye_l_6_{0}", 12) },
        { Gender_Type.Man, "tap_eye_r", Run("eye_r_6_{0}", 12) },
        { Gender_Type.Man, "tap_eyebrow_l", ["brow_l_4_1"] },
        { Gender_Type.Man, "tap_eyebrow_r", ["brow_r_4_1"] },
        { Gender_Type.Man, "tap_hair_f", Run("hair_f_2_{0}", 14) },
        { Gender_Type.Man, "acc_1", ["acc_1_1_2", "acc_1_1_1"] },
        { Gender_Type.Man, "acc_3", ["acc_3_2_4", "acc_3_2_3", "acc_3_2_2", "acc_3_2_1"] },
        { Gender_Type.Man, "acc_4", ["acc_4_1_1"] },
        { Gender_Type.Man, "acc_6", ["acc_6_11_1"] },
        { Gender_Type.Girl, "tap_top", ["top_0_1_2"] },
        { Gender_Type.Girl, "tap_lips", ["lips_0_3_1"] },
        { Gender_Type.Girl, "tap_eye_l", Run("eye_l_6_{0}", 9) },
        { Gender_Type.Girl, "tap_eye_r", Run("eye_r_6_{0}", 9) },
        { Gender_Type.Girl, "tap_eyebrow_l", ["brow_l_6_1"] },
        { Gender_Type.Girl, "tap_eyebrow_r", ["brow_r_6_1"] },
        { Gender_Type.Girl, "tap_hair_f", Run("hair_f_3_{0}", 11) },
        { Gender_Type.Girl, "tap_hair_l", Run("hair_l_3_{0}", 11) },
        { Gender_Type.Girl, "tap_hair_r", Run("hair_r_3_{0}", 11) },
        { Gender_Type.Girl, "acc_2", ["acc_2_6"] },
        { Gender_Type.Girl, "acc_3", ["acc_3_8"] },
        { Gender_Type.Girl, "acc_4", ["acc_4_1_1"] },
        { Gender_Type.Girl, "acc_6", ["acc_6_15_1"] },
    };

    [Fact]
    public void Every_prepared_list_reads_cancel_entry_then_built_ins_then_file_items()
    {
        using var world = new CatalogWorld();
        world.WriteCatalog(Gender_Type.Man, CatalogWorld.PlainCatalog(Gender_Type.Man));
        world.WriteCatalog(Gender_Type.Girl, CatalogWorld.PlainCatalog(Gender_Type.Girl));
        var data = world.Start().StartUp();

        foreach (var (type, record) in new[] { (Gender_Type.Man, data.GetCategoryItem_Man()), (Gender_Type.Girl, data.GetCategoryItem_Girl()) })
        {
            foreach (var name in type == Gender_Type.Man ? Strings.Category_Name_Man : Strings.Category_Name_Girl)
            {
                // Start-up has already inserted the cancel entry and the built-ins, so both flags
                // stay false and the call only reads.
                var list = data.GetItemList(record, name, cancle: false, type, init: false);
                var builtIn = DataManager.BuiltInItems(type, name);
                // Tops and backgrounds are the two categories that never offer a cancel entry.
                string[] cancel = name is "tap_top" or "tap_bg" ? [] : ["image_cancel"];
                Assert.Equal([.. cancel, .. builtIn, name + "__a", name + "__b"], CatalogWorld.Names(list));
                // only the built-in items carry the "new" badge
                Assert.Equal(
                    list.Select(item => builtIn.Contains(item.image_name)),
                    list.Select(item => item.isNew));
                // The same instance is expected, not an equal copy: whoever changes the returned
                // list changes the record's list.
                Assert.Same(list, record.GetList(name));
            }
        }
        Assert.Empty(world.Log.Messages(LogType.Error));
    }

    [Theory]
    [MemberData(nameof(BuiltIns))]
    public void Built_in_items_come_first_in_their_order(Gender_Type type, string category, string[] expected)
    {
        using var world = new CatalogWorld();
        var data = world.Start().Data;
        var record = new ItemData();
        // One item stands in for the file's content, so no catalog file or CategoryItemInit is
        // needed. It carries no built-in name, which makes its place behind them visible.
        record.SetList(category, [new ItemData.Item { image_name = "from_file" }]);

        var list = data.GetItemList(record, category, cancle: false, type, init: true);

        Assert.Equal([.. expected, "from_file"], CatalogWorld.Names(list));
        Assert.All(list.Take(expected.Length), item => Assert.True(item.isNew));
        // The file item sits last and keeps isNew false, so inserting built-ins must not mark the
        // items already in the list.
        Assert.False(list[^1].isNew);
    }

    [Fact]
    public void Categories_without_built_ins_and_the_other_gender_get_none()
    {
        using var world = new CatalogWorld();
        var data = world.Start().Data;

        // a man's front hair has built-ins, his left hair piece (not his category) and acc_2 have none
        Assert.Empty(DataManager.BuiltInItems(Gender_Type.Man, "tap_hair_l"));
        Assert.Empty(DataManager.BuiltInItems(Gender_Type.Man, "acc_2"));
        Assert.Empty(DataManager.BuiltInItems(Gender_Type.Girl, "acc_1"));
        Assert.Empty(DataManager.BuiltInItems(Gender_Type.Girl, "tap_bg"));
        var record = new ItemData();
        // The record has no list for this category and the category has no built-ins, so with both
        // flags set only the cancel entry is left.
        Assert.Equal(["image_cancel"], CatalogWorld.Names(data.GetItemList(record, "tap_bubble1", cancle: true, Gender_Type.Man, init: true)));
    }

    [Fact]
    public void Man_tap_top_has_no_cancel_entry_and_tap_eye_l_starts_with_it()
    {
        using var world = new CatalogWorld();
        var lists = CatalogWorld.PlainCatalog(Gender_Type.Man);
        // Replaces the plain items, so that the expected list shows a built-in numbered 3 ahead of
        // file items numbered 2 and 4: the names are not sorted, and the file's order is kept.
        lists["tap_top"] = ["top_0_2_1", "top_0_4_1"];
        world.WriteCatalog(Gender_Type.Man, lists);
        var data = world.Start().Data;
        // Only the man's catalog was written, so only his is prepared; preparing the other would
        // log an error.
        data.CategoryItemInit(Gender_Type.Man);
        var record = data.GetCategoryItem_Man();

        Assert.Equal(["top_0_3_1", "top_0_2_1", "top_0_4_1"], CatalogWorld.Names(data.GetItemList(record, "tap_top", false, Gender_Type.Man, false)));
        Assert.Equal(["image_cancel", .. Run("eye_l_6_{0}", 12), "tap_eye_l__a", "tap_eye_l__b"],
            CatalogWorld.Names(data.GetItemList(record, "tap_eye_l", false, Gender_Type.Man, false)));
    }

    [Theory]
    [InlineData("tap_top", true)]
    [InlineData("tap_bg", true)]
    [InlineData("tap_eye_l", false)]
    public void Cancel_entry_rules(string category, bool never)
    {
        using var world = new CatalogWorld();
        var data = world.Start().Data;

        // A woman's tap_top does have a built-in item, but init is false, so it stays out and the
        // result for tap_top is empty even though the cancel entry was asked for.
        var withCancel = data.GetItemList(new ItemData(), category, cancle: true, Gender_Type.Girl, init: false);
        var without = data.GetItemList(new ItemData(), category, cancle: false, Gender_Type.Girl, init: false);

        Assert.Equal(never ? [] : ["image_cancel"], CatalogWorld.Names(withCancel));
        Assert.Empty(without);
        if (!never)
        {
            // the one shared entry, named afresh on every insertion
            data.Item.image_name = "renamed";
            // Another category is used to show that the entry is shared between lists. Inserting
            // it here sets the name back to image_cancel, and the entry already in withCancel
            // changes along with it.
            var again = data.GetItemList(new ItemData(), "acc_5", cancle: true, Gender_Type.Girl, init: false);
            Assert.Same(data.Item, again[0]);
            Assert.Same(withCancel[0], again[0]);
            Assert.Equal("image_cancel", again[0].image_name);
            Assert.False(again[0].isNew);
        }
    }

    [Fact]
    public void Unknown_category_name_gives_a_fresh_list_with_only_the_cancel_entry()
    {
        using var world = new CatalogWorld();
        var data = world.Start().Data;
        var record = new ItemData();

        var first = data.GetItemList(record, "tap_wings", cancle: true, Gender_Type.Man, init: true);
        var second = data.GetItemList(record, "tap_wings", cancle: false, Gender_Type.Man, init: false);

        Assert.Equal(["image_cancel"], CatalogWorld.Names(first));
        Assert.Empty(second);
        // The lists returned for an unknown name are not stored: after both calls every list of
        // the record is still null.
        Assert.All(ItemData.ListNames, name => Assert.Null(record.GetList(name)));
    }

    [Fact]
    public void File_format_is_read_leniently_and_only_list_keys_count()
    {
        using var world = new CatalogWorld();
        // The text mixes a comment, trailing commas, an unknown "colour" property and a key that
        // differs from tap_top only in case, and none of these may be reported. The long run of
        // empty lists is needed as well: a category left out would be named in the error, which is
        // meant to name tap_bubble1 alone.
        world.WriteCatalogText(Gender_Type.Girl, """
            // written by hand
            {
              "tap_top": [ { "image_name": "top_0_1_1", "isNew": true, "colour": "red" }, ],
              "tap_bubble1": null,
              "tap_hair_l": [], "tap_hair_r": [], "tap_hair_b": [], "tap_eye_l": [], "tap_eye_r": [],
              "tap_eyebrow_l": [], "tap_eyebrow_r": [], "tap_lips": [], "tap_hair_f": [], "tap_hand_l": [],
              "tap_hand_r": [], "acc_1": [], "acc_2": [], "acc_3": [], "acc_4": [], "acc_5": [], "acc_6": [],
              "tap_bubble2": [], "tap_bg": [ { "image_name": "bg_1" } ],
              "acc_8": [ { "image_name": "acc_8_1" } ],
              "Tap_Top": [ { "image_name": "not_a_list" } ],
            }
            """);
        var data = world.Start().Data;

        data.CategoryItemInit(Gender_Type.Girl);
        var record = data.GetCategoryItem_Girl();

        // The built-in top_0_1_2 comes before the file's top_0_1_1, and the item under "Tap_Top"
        // is missing, so keys are matched by exact case.
        Assert.Equal(["top_0_1_2", "top_0_1_1"], CatalogWorld.Names(record.tap_top!));
        // The file says true for this item, but the badge belongs to built-ins, so the value read
        // is dropped.
        Assert.False(record.tap_top![1].isNew);
        Assert.Equal(["bg_1"], CatalogWorld.Names(record.tap_bg!));
        // acc_8 is no woman's category: kept as the file gives it, not prepared
        Assert.Equal(["acc_8_1"], CatalogWorld.Names(record.acc_8!));
        // the null list is absent in the file, reported, and still offers the cancel entry
        Assert.Equal(["image_cancel"], CatalogWorld.Names(record.tap_bubble1!));
        // Exactly one error is allowed, so this also proves that the comment, the commas and the
        // extra keys were accepted silently.
        var error = Assert.Single(world.Log.Messages(LogType.Error));
        Assert.Contains("CategoryGirlData.json", error, StringComparison.Ordinal);
        Assert.Contains("has no list \"tap_bubble1\"", error, StringComparison.Ordinal);
    }
}
