/*
 * Checks the two maps, one for each gender, that tell which video items are locked. A name maps to
 * false while locked and true once unlocked, and a name missing from the map counts as free.
 * SeedVideo adds the listed names as locked, SetVideo changes one name, and both act on maps that
 * Init has loaded from the save file. CatalogWorld supplies the running game; a test lets a frame
 * end before a restart so that the file holds what was saved.
 */
using Shimmora.Engine.Core;
using Shimmora.Engine.Storage;
using Shimmora.Game.Foundation;
using static Shimmora.Game.Data.DataManager;

namespace Shimmora.Game.Tests.Data;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other, which matters
/// because the runtime and DataManager are reached through static members.
/// </summary>
[Collection(RuntimeCollection.Name)]
public sealed class VideoUnlockTests
{
    [Fact]
    public void A_new_player_gets_every_listed_item_locked_in_one_disk_write()
    {
        using var world = new CatalogWorld();
        var data = world.Start().Data;
        data.Init();

        // True means that the map was seeded; a map whose size already equals that of the list
        // gives false.
        Assert.True(data.SeedVideo(Gender_Type.Man, Strings.Video_Man));
        Assert.True(data.SeedVideo(Gender_Type.Girl, Strings.Video_Girl));

        // The counts are of map entries, so a name listed twice would count once. Together they
        // make the 372 saves mentioned below.
        Assert.Equal(184, data.GetVideoCount(Gender_Type.Man));
        Assert.Equal(188, data.GetVideoCount(Gender_Type.Girl));
        Assert.All(Strings.Video_Man, name => Assert.False(data.GetVideo(Gender_Type.Man, name)));
        Assert.All(Strings.Video_Girl, name => Assert.False(data.GetVideo(Gender_Type.Girl, name)));
        // names not in a gender's map are free; hand_l_7 is locked for a woman only
        Assert.True(data.GetVideo(Gender_Type.Man, "top_0_2_1"));
        Assert.True(data.GetVideo(Gender_Type.Man, "hand_l_7"));
        Assert.False(data.GetVideo(Gender_Type.Girl, "hand_l_7"));

        // 372 saves of a whole map, and nothing on the disk until the frame ends ...
        Assert.False(File.Exists(world.SavePath));
        world.Driver.Frame();
        // ... then one write: a second one would have kept the first file as the previous copy
        Assert.True(File.Exists(world.SavePath));
        Assert.False(File.Exists(AtomicFile.BackupPath(world.SavePath)));

        world.Restart();
        var back = world.Data;
        back.Init();
        // Both sides are sorted because a dictionary promises no key order. As keys are unique, a
        // duplicate in the list would also fail here.
        Assert.Equal(Strings.Video_Man.Order(StringComparer.Ordinal), back.mVideo_Man.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(Strings.Video_Girl.Order(StringComparer.Ordinal), back.mVideo_Girl.Keys.Order(StringComparer.Ordinal));
        Assert.DoesNotContain(true, back.mVideo_Man.Values);
        Assert.DoesNotContain(true, back.mVideo_Girl.Values);
    }

    [Fact]
    public void Each_gender_keeps_its_own_unlocks_for_good()
    {
        using var world = new CatalogWorld();
        var data = world.Start().StartUp();

        // With init false, a name already in the map becomes unlocked. StartUp has seeded bg_11,
        // otherwise this call would add it as locked.
        data.SetVideo(Gender_Type.Man, "bg_11", false);

        Assert.True(data.GetVideo(Gender_Type.Man, "bg_11"));
        Assert.False(data.GetVideo(Gender_Type.Girl, "bg_11"));
        // The store shows the new value at once, before the frame that writes the file has ended.
        Assert.True(world.Driver.Runtime.SaveFile.Load<Dictionary<string, bool>>("VIDEO_MAN")["bg_11"]);

        // a later start seeds again from the same lists and keeps the unlock
        world.Driver.Frame();
        world.Restart();
        var back = world.StartUp();
        Assert.True(back.GetVideo(Gender_Type.Man, "bg_11"));
        Assert.False(back.GetVideo(Gender_Type.Girl, "bg_11"));
        Assert.False(back.GetVideo(Gender_Type.Man, "bg_12"));
        // The second seeding finds 184 entries for 184 names, so it has nothing to add and cannot
        // lock bg_11 again.
        Assert.Equal(184, back.GetVideoCount(Gender_Type.Man));
    }

    [Theory]
    // key absent: added locked whatever init says
    [InlineData(null, false, false)]
    [InlineData(null, true, false)]
    // key present: unlocked unless init, which leaves it
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    public void SetVideo_records_the_lock_state(bool? before, bool init, bool after)
    {
        using var world = new CatalogWorld();
        var data = world.Start().Data;
        data.Init();
        // Null leaves the name out of the map. Otherwise the flag goes straight into the map
        // without a save, so what the store holds later can only come from SetVideo.
        if (before is { } flag)
            data.mVideo_Girl["acc_5_13"] = flag;

        data.SetVideo(Gender_Type.Girl, "acc_5_13", init);

        // A missing name would read as true, so false in the rows without a key proves that the
        // name was added.
        Assert.Equal(after, data.GetVideo(Gender_Type.Girl, "acc_5_13"));
        Assert.Equal(1, data.GetVideoCount(Gender_Type.Girl));
        Assert.Equal(0, data.GetVideoCount(Gender_Type.Man));
        // The map is saved even when the flag stays as it was, as in the row (false, true, false).
        Assert.Equal(
            new Dictionary<string, bool> { ["acc_5_13"] = after },
            world.Driver.Runtime.SaveFile.Load<Dictionary<string, bool>>("VIDEO_GIRL"));
        Assert.False(world.Driver.Runtime.SaveFile.KeyExists("VIDEO_MAN"));
    }

    [Fact]
    public void A_map_with_as_many_entries_as_the_list_is_left_untouched()
    {
        using var world = new CatalogWorld();
        world.Start();
        // As many names as the list has, but made-up ones: even numbers are unlocked, odd ones
        // locked, so old_1 is false.
        var stale = Enumerable.Range(0, Strings.Video_Man.Length).ToDictionary(i => "old_" + i, i => i % 2 == 0);
        world.Driver.Runtime.SaveFile.Save("VIDEO_MAN", stale);
        var data = world.Data;
        data.Init();

        // Only the number of entries is compared, not the names, so this map passes as already
        // seeded.
        Assert.False(data.SeedVideo(Gender_Type.Man, Strings.Video_Man));

        Assert.Equal(stale, data.mVideo_Man);
        // bg_11 was never added to this map, and a name that is not in it counts as free.
        Assert.True(data.GetVideo(Gender_Type.Man, "bg_11"));
        Assert.False(data.GetVideo(Gender_Type.Man, "old_1"));
    }

    [Fact]
    public void Seeding_a_map_of_another_size_adds_missing_names_and_keeps_the_rest()
    {
        using var world = new CatalogWorld();
        world.Start();
        // Two entries against 188 names: one that is still listed and already unlocked, and one
        // that the list no longer has.
        world.Driver.Runtime.SaveFile.Save("VIDEO_GIRL", new Dictionary<string, bool> { ["bg_11"] = true, ["retired_item"] = false });
        var data = world.Data;
        data.Init();

        Assert.True(data.SeedVideo(Gender_Type.Girl, Strings.Video_Girl));

        // bg_11 fills one of the 188 places; retired_item is not in the list and makes the one
        // extra.
        Assert.Equal(188 + 1, data.GetVideoCount(Gender_Type.Girl));
        Assert.True(data.GetVideo(Gender_Type.Girl, "bg_11"));
        Assert.False(data.GetVideo(Gender_Type.Girl, "bg_12"));
        Assert.False(data.mVideo_Girl["retired_item"]);
        // the count now differs for good, so every start runs the (harmless) seeding again
        Assert.True(data.SeedVideo(Gender_Type.Girl, Strings.Video_Girl));
        Assert.Equal(189, data.GetVideoCount(Gender_Type.Girl));
    }

    [Fact]
    public void Init_loads_the_slot_lists_and_maps_or_starts_them_empty()
    {
        using var world = new CatalogWorld();
        world.Start();
        var save = world.Driver.Runtime.SaveFile;
        save.Save("PLAY_MODE", new List<int> { 2, 1 });
        save.Save("RAST_CHAR", new List<int> { 1, 2 });
        save.Save("PLAY_BG", new List<string> { "bg_3", "bg_1" });
        // The slots differ in length, and their texts are no valid records. Init takes them as
        // they are, so decoding has to wait until a slot is used.
        save.Save("DATA_KEY_CHARACTER", new List<List<string>> { new() { "a", "b" }, new() { "c" } });
        // a value of another kind counts as absent (the save file warns)
        save.Save("SAVE_IMAGE", 7);
        save.Save("VIDEO_GIRL", new Dictionary<string, bool> { ["bg_11"] = true });
        // Ends the frame so that the values are on the disk before the restart reads them back.
        world.Driver.Frame();
        world.Restart();
        var data = world.Data;

        data.Init();

        Assert.Equal([2, 1], data.mPlay_Mode);
        Assert.Equal([1, 2], data.mRast_Char);
        Assert.Equal(["bg_3", "bg_1"], data.mPlay_BG);
        // No blanks are filled in here although both slots lack a picture, unlike a list that is
        // merely one short.
        Assert.Empty(data.mSave_Image);
        Assert.Equal([["a", "b"], ["c"]], data.mCharacterSave);
        Assert.Empty(data.mVideo_Man);
        Assert.Equal(new Dictionary<string, bool> { ["bg_11"] = true }, data.mVideo_Girl);
        Assert.Contains(world.Log.Messages(LogType.Warning), m => m.Contains("\"SAVE_IMAGE\"", StringComparison.Ordinal));
        // Pins the key texts. Existing save files are read by them, so a changed key would make
        // the saved list count as absent.
        Assert.Equal(
            ["PLAY_MODE", "RAST_CHAR", "PLAY_BG", "SAVE_IMAGE", "DATA_KEY_CHARACTER", "VIDEO_MAN", "VIDEO_GIRL"],
            [data.PLAY_MODE, data.RAST_CHAR, data.PLAY_BG, data.SAVE_IMAGE, data.DATA_KEY_CHARACTER, data.VIDEO_MAN, data.VIDEO_GIRL]);
    }
}
