/*
 * Damages the man's catalog file in several ways and checks that start-up logs one error naming
 * the file and the damage, then carries on with whatever could be read. Each theory row names a
 * damage; the switch puts it on disk before the world starts, because the runtime reads the file
 * during StartUp. The woman's catalog stays intact, so the single error can only come from the
 * man's. A second test prepares one catalog twice and expects no doubled items.
 */
using Shimmora.Engine.Core;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using static Shimmora.Game.Data.DataManager;

namespace Shimmora.Game.Tests.Data;

[Collection(RuntimeCollection.Name)]
public sealed class DamagedCatalogTests
{
    private const string GoodEyeList = "[ { \"image_name\": \"tap_eye_l__a\" }, { \"image_name\": \"tap_eye_l__b\" } ]";

    /// <summary>
    /// The parameters are the switch case, a fragment the error must contain, the damaged list, and
    /// the items tap_eye_l still gets from the file. A null list means that nothing could be read
    /// from the file, so every category loses its file items.
    /// </summary>
    [Theory]
    [InlineData("missing file", "could not be read", null, new string[0])]
    [InlineData("a directory in its place", "is a directory), so no list was loaded", null, new string[0])]
    [InlineData("a link to nowhere", ".gone/none, which does not exist), so no list was loaded", null, new string[0])]
    [InlineData("not JSON", "is not valid JSON", null, new string[0])]
    [InlineData("an array", "holds an array instead of an object", null, new string[0])]
    [InlineData("a lone surrogate", "holds an escaped text that is not valid Unicode, so no list was loaded", null, new string[0])]
    [InlineData("lists left out", "has no lists \"tap_eye_l\", \"acc_3\"", "tap_eye_l", new string[0])]
    [InlineData("a list of the wrong type", "has a text instead of an array for the list \"tap_eye_l\"", "tap_eye_l", new string[0])]
    [InlineData("entries of the wrong type", "skips entry 0 of the list \"tap_eye_l\", which has no text \"image_name\"; skips entry 1", "tap_eye_l", new[] { "tap_eye_l__b" })]
    public void A_damaged_catalog_logs_one_error_and_the_game_goes_on(string damage, string reported, string? list, string[] eyeItems)
    {
        using var world = new CatalogWorld();
        var lists = CatalogWorld.PlainCatalog(Gender_Type.Man);
        switch (damage)
        {
            case "missing file":
                break;
            case "a directory in its place":
                Directory.CreateDirectory(world.CatalogPath(Gender_Type.Man));
                break;
            case "a link to nowhere":
                // The link itself exists but its target does not, which must be reported
                // differently from a file that is simply absent.
                File.CreateSymbolicLink(world.CatalogPath(Gender_Type.Man), world.CatalogPath(Gender_Type.Man) + ".gone/none");
                break;
            case "not JSON":
                world.WriteCatalogText(Gender_Type.Man, "{ \"tap_top\": [ { \"image_name\": \"top_0_2_1\" ");
                break;
            case "an array":
                // The inner list is well formed, so the outer array is the only thing wrong.
                world.WriteCatalogText(Gender_Type.Man, "[ " + GoodEyeList + " ]");
                break;
            case "a lone surrogate":
                world.WriteCatalogText(Gender_Type.Man, "{ \"tap_\\ud800\": [] }");
                break;
            case "lists left out":
                lists.Remove("tap_eye_l");
                lists.Remove("acc_3");
                world.WriteCatalog(Gender_Type.Man, lists);
                break;
            case "a list of the wrong type":
                world.WriteCatalogText(Gender_Type.Man, Json(lists, "tap_eye_l", "\"eye_l_1_1\""));
                break;
            // Entry 0 has a number as its name and entry 1 is a bare text, so both are skipped;
            // entry 2 is sound and leaves tap_eye_l__b as the only file item.
            default:
                world.WriteCatalogText(Gender_Type.Man, Json(lists, "tap_eye_l", "[ { \"image_name\": 5 }, \"eye_l_1_1\", { \"image_name\": \"tap_eye_l__b\" } ]"));
                break;
        }
        world.WriteCatalog(Gender_Type.Girl, CatalogWorld.PlainCatalog(Gender_Type.Girl));

        var data = world.Start().StartUp();
        // A few frames run before the log is read, so an error that is repeated or raised late
        // would break the count of one.
        world.Driver.Frames(3);

        var error = Assert.Single(world.Log.Messages(LogType.Error));
        Assert.Contains(world.CatalogPath(Gender_Type.Man), error, StringComparison.Ordinal);
        Assert.Contains(reported, error, StringComparison.Ordinal);
        if (list is not null)
            Assert.Contains("\"" + list + "\"", error, StringComparison.Ordinal);

        // every category still offers its cancel entry and built-in items, then what could be read
        var man = data.GetCategoryItem_Man();
        foreach (var name in Strings.Category_Name_Man)
        {
            var items = CatalogWorld.Names(data.GetItemList(man, name, false, Gender_Type.Man, false));
            string[] front = name is "tap_top" or "tap_bg" ? [.. DataManager.BuiltInItems(Gender_Type.Man, name)] : ["image_cancel", .. DataManager.BuiltInItems(Gender_Type.Man, name)];
            // With "lists left out", tap_eye_l and acc_3 get nothing from the file while tap_lips
            // still gets tap_lips__a and tap_lips__b. With "not JSON", all three get nothing.
            string[] rest = list is null ? [] : name == "tap_eye_l" || (damage == "lists left out" && name == "acc_3") ? eyeItems : [name + "__a", name + "__b"];
            Assert.Equal([.. front, .. rest], items);
            // GetItem throws for a name that was never cached, so this passes only if each listed
            // item was looked up. A null icon is fine, as this world has no images.
            Assert.All(items, item => data.GetItem(Gender_Type.Man, item));
        }

        // the other gender is not affected
        Assert.Equal(["image_cancel", "tap_hand_l__a", "tap_hand_l__b"],
            CatalogWorld.Names(data.GetItemList(data.GetCategoryItem_Girl(), "tap_hand_l", false, Gender_Type.Girl, false)));
    }

    [Fact]
    public void A_catalog_read_again_replaces_the_first_instead_of_doubling_it()
    {
        using var world = new CatalogWorld();
        world.WriteCatalog(Gender_Type.Girl, CatalogWorld.PlainCatalog(Gender_Type.Girl));
        var data = world.Start().Data;

        data.CategoryItemInit(Gender_Type.Girl);
        data.CategoryItemInit(Gender_Type.Girl);

        // Items added to the first result would make this list longer, with acc_2_6 and the file
        // items in it twice.
        Assert.Equal(["image_cancel", "acc_2_6", "acc_2__a", "acc_2__b"], CatalogWorld.Names(data.GetCategoryItem_Girl().acc_2!));
    }

    /// <summary>
    /// Writes the lists as JSON but puts value in unquoted for the replaced key, so a test can
    /// place a text or a malformed array there. Names are not escaped and must not contain quotes
    /// or backslashes.
    /// </summary>
    private static string Json(Dictionary<string, string[]> lists, string replaced, string value) =>
        "{ " + string.Join(", ", lists.Select(pair => "\"" + pair.Key + "\": " + (pair.Key == replaced
            ? value
            : "[" + string.Join(", ", pair.Value.Select(item => "{ \"image_name\": \"" + item + "\" }")) + "]"))) + " }";
}
