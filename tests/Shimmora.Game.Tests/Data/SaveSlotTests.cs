/*
 * Drives the save slots of DataManager from working style to slot lists, to the save file and
 * back. A test calls Init first, fills the working style through Prefs, then saves with
 * SaveStyleInit or loads with SaveData_Load. The working style lives in Prefs, while the slots
 * live in five parallel lists, where one index means one slot and index 0 is the newest. Tests of
 * damaged or uneven lists write to the SaveFileStore before Init, because Init is what reads the
 * lists from it.
 */
using System.Text;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Storage;
using Shimmora.Engine.Testing;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using Shimmora.Game.Photo;

namespace Shimmora.Game.Tests.Data;

/// <summary>The slot lists of the data keeper: saving the working style, loading it back, damaged slots.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class SaveSlotTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test starts its own driver
    /// here and Dispose ends it before the next one begins.
    /// </summary>
    private readonly TestDriver _driver = TestDriver.Start();

    public void Dispose() => _driver.Dispose();

    /// <summary>
    /// Looked up at each use and not kept in a field, so that lines after a Restart reach the
    /// instance that is current then.
    /// </summary>
    private static DataManager Data => DataManager.Instance!;

    private SaveFileStore Store => _driver.Runtime.SaveFile;

    private static string Key(string format, params object[] args) => Prefs.Name(format, args);

    // a man with offsets and texts; category 3 removed by the player, category 5 never chosen
    private static void StyleAMan()
    {
        Prefs.SetInt(Prefs.PLAY_MODE, 1);
        Prefs.SetInt(Prefs.RAST_CHAR, 1);
        Prefs.SetString(Prefs.BG, "bg_7");
        // Gender 0 goes with the "Man" part of the offset and text names below; gender 1 would go
        // with "Girl".
        Prefs.SetInt(Key(Prefs.CHAR_GENDER, 1), 0);
        Prefs.SetInt(Key(Prefs.REVERSAL_SAVE, 1), 180);
        Prefs.SetString(Key(Prefs.MOVE_TEXT_SAVE, 1, "Man", "tap_bubble1"), "hello");
        Prefs.SetString(Key(Prefs.MOVE_TEXT_SAVE, 1, "Man", "tap_bubble2"), "안녕");
        for (var c = 0; c < Strings.Basic_man.Length; c++)
        {
            // Two states that must not be mixed up: category 3 holds the stored text "null",
            // category 5 has no entry at all. A save turns the first into "null" and the second
            // into "" in ItemName.
            if (c == 3)
                Prefs.SetString(Key(Prefs.STYLE_SAVE, 1, c), "null");
            else if (c != 5)
                Prefs.SetString(Key(Prefs.STYLE_SAVE, 1, c), "man_item_" + c);
            // Over the 18 categories x runs from -40 to -6 and y from 40 to 6. No two categories
            // share a value and none is 0, so swapped axes, a shifted index or a skipped restore
            // would show.
            Prefs.SetInt(Key(Prefs.MOVE_X_SAVE, 1, "Man", c), 2 * c - 40);
            Prefs.SetInt(Key(Prefs.MOVE_Y_SAVE, 1, "Man", c), 40 - 2 * c);
        }
    }

    [Fact]
    public void A_character_record_reads_back_member_for_member_even_with_bytes_after_it()
    {
        var record = SlotFixtures.Character(1, "girl", reversal: 180);
        // An empty name in the middle must come back as an empty entry; if it were dropped, the
        // names after it would move against their offsets.
        record.ItemName[4] = "";
        var bytes = RecordSerializer.Serialize(record);
        // The extra bytes are joined before the Base64 step, so the text is valid Base64 and the
        // decoder itself has to stop at the end of the record.
        var padded = Convert.ToBase64String([.. bytes, .. Encoding.UTF8.GetBytes("trailing bytes")]);

        var back = DataManager.DecodeCharacter(padded);

        Assert.Equal((180, 1, "girl one", "girl two"), (back.reversal, back.charGender, back.TalkMes1, back.TalkMes2));
        Assert.Equal(record.ItemName, back.ItemName);
        Assert.Equal(record.posX, back.posX);
        Assert.Equal(record.posY, back.posY);
        Assert.Equal(20, back.ItemName.Count);
    }

    [Fact]
    public void Saving_copies_the_working_style_into_a_new_slot_zero_and_every_list_reaches_the_disk()
    {
        Data.Init();
        StyleAMan();

        Assert.True(Data.SaveStyleInit());

        Assert.Equal([1], Data.mPlay_Mode);
        Assert.Equal([1], Data.mRast_Char);
        Assert.Equal(["bg_7"], Data.mPlay_BG);
        // The nested Single calls demand one slot holding one character, which follows from
        // RAST_CHAR being 1.
        var saved = DataManager.DecodeCharacter(Assert.Single(Assert.Single(Data.mCharacterSave)));
        Assert.Equal((180, 0, "hello", "안녕"), (saved.reversal, saved.charGender, saved.TalkMes1, saved.TalkMes2));
        Assert.Equal(18, saved.ItemName.Count);
        Assert.Equal("null", saved.ItemName[3]);
        // Category 5 had no entry, yet it keeps its place in the list, so that index 17 still
        // means category 17.
        Assert.Equal("", saved.ItemName[5]);
        Assert.Equal("man_item_17", saved.ItemName[17]);
        Assert.Equal(Enumerable.Range(0, 18).Select(c => 2 * c - 40), saved.posX);
        Assert.Equal(Enumerable.Range(0, 18).Select(c => 40 - 2 * c), saved.posY);

        // a second save, once the first one's picture is done, goes in front; the lists reach the file whole
        _driver.Frames(3);
        // Only these values change. Character 1 keeps the style from StyleAMan, so the second slot
        // holds that man and, with RAST_CHAR at 2, a second character of gender 1.
        Prefs.SetString(Prefs.BG, "bg_3");
        Prefs.SetInt(Prefs.PLAY_MODE, 2);
        Prefs.SetInt(Key(Prefs.CHAR_GENDER, 2), 1);
        Prefs.SetInt(Prefs.RAST_CHAR, 2);
        Assert.True(Data.SaveStyleInit());
        // The frame has to end before the restart, since saved values go to the disk at the end of
        // a frame.
        _driver.Frame();
        _driver.Restart();
        Data.Init();
        Assert.Equal([2, 1], Data.mPlay_Mode);
        Assert.Equal([2, 1], Data.mRast_Char);
        Assert.Equal(["bg_3", "bg_7"], Data.mPlay_BG);
        // Counts of characters for each slot, newest first: two in the new slot, one in the older.
        Assert.Equal([2, 1], Data.mCharacterSave.Select(list => list.Count));
        // No style was ever stored for character 2, but its record still has one name for each of
        // the 20 categories of its gender.
        Assert.Equal(20, DataManager.DecodeCharacter(Data.mCharacterSave[0][1]).ItemName.Count);
    }

    [Fact]
    public void Loading_a_slot_brings_back_a_man_s_offsets_texts_and_facing_and_an_unchosen_category_reads_as_absent()
    {
        Data.Init();
        StyleAMan();
        Assert.True(Data.SaveStyleInit());

        // the player changes everything, and gives category 5 an item
        Prefs.SetString(Prefs.BG, "bg_1");
        Prefs.SetInt(Key(Prefs.REVERSAL_SAVE, 1), 0);
        Prefs.SetString(Key(Prefs.MOVE_TEXT_SAVE, 1, "Man", "tap_bubble1"), "changed");
        // Overwrites all categories, 3 and 5 included, so that each value checked after the load
        // must come from the slot.
        for (var c = 0; c < Strings.Basic_man.Length; c++)
        {
            Prefs.SetString(Key(Prefs.STYLE_SAVE, 1, c), "other_" + c);
            Prefs.SetInt(Key(Prefs.MOVE_X_SAVE, 1, "Man", c), 0);
            Prefs.SetInt(Key(Prefs.MOVE_Y_SAVE, 1, "Man", c), 0);
        }

        Assert.True(Data.SaveData_Load(0));

        Assert.Equal("bg_7", Prefs.GetString(Prefs.BG));
        Assert.Equal(180, Prefs.GetInt(Key(Prefs.REVERSAL_SAVE, 1)));
        Assert.Equal("hello", Prefs.GetString(Key(Prefs.MOVE_TEXT_SAVE, 1, "Man", "tap_bubble1")));
        Assert.Equal("안녕", Prefs.GetString(Key(Prefs.MOVE_TEXT_SAVE, 1, "Man", "tap_bubble2")));
        for (var c = 0; c < Strings.Basic_man.Length; c++)
        {
            // The default 99 lies outside the saved range of -40 to 40, so a missing entry cannot
            // pass for a restored one.
            Assert.Equal(2 * c - 40, Prefs.GetInt(Key(Prefs.MOVE_X_SAVE, 1, "Man", c), 99));
            Assert.Equal(40 - 2 * c, Prefs.GetInt(Key(Prefs.MOVE_Y_SAVE, 1, "Man", c), 99));
        }
        Assert.Equal("null", Prefs.GetString(Key(Prefs.STYLE_SAVE, 1, 3), "default"));
        // "other_5" must be gone. Since empty text also reads as the default, this holds whether
        // the entry was deleted or emptied.
        Assert.Equal("default", Prefs.GetString(Key(Prefs.STYLE_SAVE, 1, 5), "default"));
        Assert.Equal("man_item_6", Prefs.GetString(Key(Prefs.STYLE_SAVE, 1, 6), "default"));
    }

    [Fact]
    public void A_save_while_a_capture_runs_is_refused_and_writes_nothing()
    {
        Data.Init();
        StyleAMan();
        // Setting the flag by hand puts the game in the state of a running capture without taking
        // a picture.
        ScreenShot.Instance!.mCapture = true;

        Assert.False(Data.SaveStyleInit());
        // Lets a frame pass so that a write put off until its end would be seen by the checks
        // below.
        _driver.Frame();

        Assert.Equal(0, Data.SaveCount());
        Assert.Empty(Data.mPlay_Mode);
        Assert.Empty(Data.mCharacterSave);
        foreach (var key in new[] { "PLAY_MODE", "RAST_CHAR", "PLAY_BG", "SAVE_IMAGE", "DATA_KEY_CHARACTER" })
            Assert.False(Store.KeyExists(key), key);
    }

    /// <summary>
    /// Each row pairs a label, shown when an assertion fails, with an action that spoils slot 1 in
    /// the store. The last row shortens PLAY_BG to one entry, which leaves slot 0 whole and slot 1
    /// without a background.
    /// </summary>
    public static TheoryData<string, Action<SaveFileStore>> DamagedSlots() => new()
    {
        { "a record that is not Base64", s => SetRecord(s, "not base64 !!") },
        { "a record of other bytes", s => SetRecord(s, Convert.ToBase64String(Encoding.UTF8.GetBytes("SHRC nonsense"))) },
        { "a record cut short", s => SetRecord(s, Convert.ToBase64String(RecordSerializer.Serialize(SlotFixtures.Character(0, "x"))[..40])) },
        { "an unknown gender", s => SetRecord(s, DataManager.EncodeCharacter(new SaveCharacter { charGender = 7 })) },
        { "offsets shorter than the items", s => SetRecord(s, DataManager.EncodeCharacter(Shortened())) },
        { "a background list one short", s => s.Save("PLAY_BG", new List<string> { "bg_2" }) },
    };

    private static SaveCharacter Shortened()
    {
        // Gender 0 gives 18 names and 18 x offsets; posY is cut to 17. The record still encodes
        // and decodes, so only a comparison of the lengths can find the damage.
        var record = SlotFixtures.Character(0, "short");
        record.posY.RemoveAt(record.posY.Count - 1);
        return record;
    }

    // slot 1's only character
    private static void SetRecord(SaveFileStore store, string text)
    {
        // Needs at least two slots in the store, so WriteSlots has to run first. The changed list
        // counts only once it is saved back.
        var lists = store.Load<List<List<string>>>("DATA_KEY_CHARACTER");
        lists[1] = [text];
        store.Save("DATA_KEY_CHARACTER", lists);
    }

    [Theory]
    [MemberData(nameof(DamagedSlots))]
    public void A_damaged_slot_cannot_be_loaded_and_leaves_the_working_style_alone_while_the_others_load(string damage, Action<SaveFileStore> spoil)
    {
        // The order matters: the slots are written, then spoiled, then read by Init. The working
        // style comes last, with bg_7, which neither slot uses, so a partial load would be
        // noticed.
        SlotFixtures.WriteSlots(Store, SlotFixtures.Solo("good", CatalogWorld.Red), SlotFixtures.Solo("bad", CatalogWorld.Blue, background: "bg_9"));
        spoil(Store);
        Data.Init();
        StyleAMan();

        Assert.False(Data.SlotReadable(1, out var problem), damage);
        Assert.NotEmpty(problem);
        Assert.False(Data.SaveData_Load(1), damage);
        Assert.Equal("bg_7", Prefs.GetString(Prefs.BG));
        Assert.Equal("man_item_0", Prefs.GetString(Key(Prefs.STYLE_SAVE, 1, 0)));
        // SlotReadable and SaveData_Load have both met the damage by now, yet the log may hold
        // just one error for it.
        Assert.Single(_driver.Log.Messages(LogType.Error), m => m.StartsWith("[DataManager] Saved slot 1 cannot be loaded", StringComparison.Ordinal));

        Assert.True(Data.SlotReadable(0, out _));
        Assert.True(Data.SaveData_Load(0));
        Assert.Equal("item_good_0", Prefs.GetString(Key(Prefs.STYLE_SAVE, 1, 0)));
    }

    [Fact]
    public void Removing_a_slot_entry_rewrites_the_list_and_an_entry_that_is_not_there_changes_nothing()
    {
        SlotFixtures.WriteSlots(Store, SlotFixtures.Solo("a", CatalogWorld.Red, background: "bg_2"), SlotFixtures.Solo("b", CatalogWorld.Blue, background: "bg_3"));
        // Cuts the backgrounds to one while the other lists keep two, so index 1 exists for the
        // play modes but not for PLAY_BG.
        Store.Save("PLAY_BG", new List<string> { "bg_2" });
        Data.Init();

        Data.PlayBGRemove(1);
        Data.PlayModeRemove(0);

        Assert.Equal(["bg_2"], Data.mPlay_BG);
        // Both slots had play mode 1, so it is the length, down from two to one, that shows the
        // removal.
        Assert.Equal([1], Data.mPlay_Mode);
        Assert.Equal([1], Store.Load<List<int>>("PLAY_MODE"));
        Assert.Equal(["bg_2"], Store.Load<List<string>>("PLAY_BG"));
    }

    [Fact]
    public void Newest_slots_that_lost_their_picture_get_an_empty_one_in_front_at_start()
    {
        var newer = SlotFixtures.Solo("newer", CatalogWorld.Red);
        var older = SlotFixtures.Solo("older", CatalogWorld.Blue);
        SlotFixtures.WriteSlots(Store, newer, older);
        // the game ended before the newer slot's picture came
        Store.Save("SAVE_IMAGE", new List<string> { older.Picture });

        Data.Init();

        // Two slots and one picture leave 2 - 1 = 1 gap. The blank goes in front, which moves the
        // older picture from index 0 to 1, back beside its own slot.
        Assert.Equal(["", older.Picture], Data.mSave_Image);
        Assert.Equal(["", older.Picture], Store.Load<List<string>>("SAVE_IMAGE"));
        Assert.True(Data.SlotReadable(0, out _));
        Assert.Contains("[DataManager] The 1 newest saved slot(s) have no picture; they are kept without one.", _driver.Log.Messages(LogType.Warning));
    }

    [Fact]
    public void Lists_that_disagree_otherwise_are_left_as_they_are()
    {
        SlotFixtures.WriteSlots(Store, SlotFixtures.Solo("a", CatalogWorld.Red), SlotFixtures.Solo("b", CatalogWorld.Blue));
        Store.Save("SAVE_IMAGE", new List<string> { SlotFixtures.Picture(CatalogWorld.Red) });
        Store.Save("RAST_CHAR", new List<int> { 1 });

        // RAST_CHAR is one short as well, so a lost picture no longer explains the difference, and
        // Init must not fill the gap.
        Data.Init();

        Assert.Equal(1, Data.SaveCount());
        Assert.Single(Data.mRast_Char);
        // Slot 1 has no entry in RAST_CHAR or SAVE_IMAGE, so it is not readable even though its
        // character record is intact.
        Assert.False(Data.SlotReadable(1, out _));
    }
}
