/*
 * Plays the whole game through a TestDriver and checks the saved-style dialog against three
 * places: what its cells show, the lists DataManager holds, and the Prefs values or the save file.
 * The constructor starts the game and waits for its screen; a test then picks the first character,
 * opens the dialog from the top bar and taps cells by their scene path. A new save becomes slot 0
 * and moves the older ones down by one, so slot numbers in the assertions shift after each save or
 * deletion. Texts are the English ones, index 1 in Strings.
 */
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Storage;
using Shimmora.Engine.Testing;
using Shimmora.Engine.UI;
using Shimmora.Game.Ads.Promo;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using Shimmora.Game.Layout;
using Shimmora.Game.Photo;
using Shimmora.Game.Play;
using Shimmora.Game.Scenes;

namespace Shimmora.Game.Tests.Data;

/// <summary>The saved-style dialog in the whole game, from a fresh data folder, on the manual clock.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class SaveDialogFlowTests : IDisposable
{
    /// <summary>
    /// Scene path of the list's content, the parent of the save cell btn_save and of the slot
    /// cells, such as Slot0.
    /// </summary>
    private const string Content = "GameScene/Pop_LoadSave/Panel/List/Viewport/Content";

    private readonly TestDriver _driver;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case starts its own
    /// game here and ends it in Dispose.
    /// </summary>
    public SaveDialogFlowTests()
    {
        _driver = TestDriver.Start(rt =>
        {
            // nothing listens on port 1: the ad library gives up at once and the game goes on
            QelvoADLib.ServerBaseUrl = "http://127.0.0.1:1/";
            GameScenes.Register(rt.Scenes);
        }, firstScene: FirstScene.Name, systemLanguage: "en-US");
        WaitForGame();
    }

    public void Dispose() => _driver.Dispose();

    /// <summary>
    /// Looked up on every read, so a test that restarts the game does not go on with a scene found
    /// before the restart.
    /// </summary>
    private GameScene Game => _driver.Find(Strings.GAME_SCENE)!.GetComponent<GameScene>()!;

    private Pop_LoadSave Dialog => (Pop_LoadSave)Game.PopSave!;

    private static DataManager Data => DataManager.Instance!;

    /// <summary>
    /// Character numbers in the keys start at 1 while mPlayChar starts at 0: the key with 2 belongs
    /// to mPlayChar[1].
    /// </summary>
    private static string Key(string format, params object[] args) => Prefs.Name(format, args);

    private void WaitForGame()
    {
        // Both conditions are needed: the scene object can already exist while the stack manager
        // is still carrying out its action.
        _driver.RunUntil(() => _driver.Find(Strings.GAME_SCENE) is not null
            && VorSceneManager.Instance._currentAction == ACTION.ACTION_NONE, what: "the game screen");
        _driver.Seconds(0.6);
    }

    /// <summary>
    /// Any value other than "Girl" picks the man. The choice has to be on screen, as it is after a
    /// first start or after going over to couple mode.
    /// </summary>
    private void ChooseFirstCharacter(string gender)
    {
        _driver.Click(gender == "Girl" ? "btn_girl" : "btn_man");
        _driver.Click("btn_start");
        _driver.Frames(2);
    }

    /// <summary>
    /// The tap goes to the top bar, so no other dialog may be open: it would take the tap.
    /// </summary>
    private void OpenSaves()
    {
        _driver.Click("GameScene/TopBar/btn_save");
        _driver.Frames(2);
        Assert.True(Game.IsActiveLayer(Dialog));
    }

    /// <summary>Taps the dialog's save cell and waits out the two seconds before the list refresh.</summary>
    private void Save()
    {
        _driver.Click(Content + "/btn_save");
        // 2.1 seconds goes just past the two-second delay, so the cells are already refreshed when
        // this returns.
        _driver.Seconds(2.1);
    }

    private preLoad Cell(int slot) => _driver.FindAny(Content + "/" + SaveDialog.SlotName(slot))!.GetComponent<preLoad>()!;

    /// <summary>
    /// Looks at the whole chain of parents, so everything in a closed dialog counts as not shown.
    /// Filled can therefore hold only while the save dialog is open.
    /// </summary>
    private static bool Shown(GameObject? go) => go is not null && go.ActiveInHierarchy;

    private static bool Filled(preLoad cell) => Shown(cell.btn_load) && Shown(cell.btn_delete) && Shown(cell.Image_char!.GameObject)
        && !Shown(cell.Image_damaged);

    /// <summary>
    /// Hidden parts are not enough: the sprite must be gone too, so a cell whose slot moved away or
    /// was deleted may not hold on to the old picture.
    /// </summary>
    private static bool Empty(preLoad cell) => !Shown(cell.btn_load) && !Shown(cell.btn_delete) && !Shown(cell.Image_char!.GameObject)
        && cell.Image_char.Sprite is null && !Shown(cell.Image_damaged);

    /// <summary>
    /// The label's text only; it does not tell whether the toast is on screen at the moment.
    /// </summary>
    private string Toast => Game.Text_Tost!.Value;

    private void Answer(string button)
    {
        // Fails here, before the tap, when the action under test did not bring up the question.
        // btn_iden is the answer that goes ahead.
        Assert.True(Game.IsActiveLayer(Game.PopNotice!));
        _driver.Click("GameScene/PopNotice/Panel/" + button);
        _driver.Frames(2);
    }

    /// <summary>The picture a cell shows, as the pixels of the 260 × 260 rectangle of its sprite.</summary>
    private static Color32[] Shows(preLoad cell)
    {
        var sprite = cell.Image_char!.Sprite!;
        Assert.Equal((260f, 260f), (sprite.Rect.Width, sprite.Rect.Height));
        // These are the pixels of the whole texture, so a match with Decoded, 260 × 260 = 67,600
        // values, also shows that the texture holds nothing besides the picture.
        return sprite.Texture.GetPixels32();
    }

    private static Color32[] Decoded(string base64)
    {
        // The 2 × 2 size is only a start: LoadImage gives the texture the size of the picture,
        // which the assertion below confirms.
        var texture = new Texture2D(2, 2, TextureFormat.RGB24);
        Assert.True(texture.LoadImage(Convert.FromBase64String(base64)));
        Assert.Equal((260, 260), (texture.Width, texture.Height));
        return texture.GetPixels32();
    }

    /// <summary>Writes slots straight into the save file, then starts the game again on it.</summary>
    private void RestartWith(params SlotFixtures.Slot[] slots)
    {
        // The order of the arguments is the order of the slots, the first being slot 0. Callers
        // choose a character before this, so the restarted game comes up with its top bar ready to
        // use.
        SlotFixtures.WriteSlots(_driver.Runtime.SaveFile, slots);
        _driver.Frame();
        _driver.Restart();
        WaitForGame();
    }

    [Fact]
    public void The_first_save_fills_slot_zero_with_its_picture_and_buttons_and_the_other_cells_stay_empty()
    {
        ChooseFirstCharacter("Girl");
        OpenSaves();
        Assert.Equal(SaveDialog.SlotCells, Dialog.SlotCapacity);
        Assert.All(Enumerable.Range(0, SaveDialog.SlotCells), i => Assert.True(Empty(Cell(i)), $"cell {i}"));

        _driver.Click(Content + "/btn_save");
        Assert.True(Game.mLoding!.ActiveSelf);
        // Three frames in, the slot is already in the lists but its cell is still empty: saving
        // comes first and the refresh follows two seconds later, under the loading overlay.
        _driver.Frames(3);
        Assert.Equal(1, Data.SaveCount());
        Assert.True(Empty(Cell(0)));
        _driver.Seconds(2.1);

        Assert.False(Game.mLoding.ActiveSelf);
        Assert.Equal("Image has been saved.", Toast);
        Assert.True(Filled(Cell(0)));
        Assert.Equal(Decoded(Data.Image_Load(0)), Shows(Cell(0)));
        Assert.All(Enumerable.Range(1, SaveDialog.SlotCells - 1), i => Assert.True(Empty(Cell(i)), $"cell {i}"));
        // A slot is spread over five lists, each under its own key in the save file, and one index
        // picks the slot in all of them.
        foreach (var key in new[] { "PLAY_MODE", "RAST_CHAR", "PLAY_BG", "SAVE_IMAGE", "DATA_KEY_CHARACTER" })
            Assert.True(_driver.Runtime.SaveFile.KeyExists(key), key);
        Assert.Equal(1, DataManager.DecodeCharacter(Assert.Single(Data.Character_Load(0))).charGender);
    }

    [Fact]
    public void A_second_save_becomes_slot_zero_and_deleting_it_leaves_the_older_slot_whole()
    {
        ChooseFirstCharacter("Girl");
        OpenSaves();
        Save();
        // ToList copies the records, so the comparison after the deletion does not depend on the
        // list DataManager goes on changing.
        var older = (Data.PlayModeLoad(0), Data.RastCharLoad(0), Data.PlayBG_Load(0), Data.Image_Load(0), Data.Character_Load(0).ToList());

        // a mirrored man on another background
        _driver.Click("GameScene/Pop_LoadSave/Panel/btn_x");
        // Gender 0 is the man and 1 the girl. Gender and background are stored first and GameInit
        // comes after, so that the stage to be saved takes them up.
        Prefs.SetInt(Key(Prefs.CHAR_GENDER, 1), 0);
        Prefs.SetString(Prefs.BG, "bg_4");
        Game.GameInit(true);
        _driver.Click("GameScene/TopBar/btn_resersal");
        OpenSaves();
        Save();

        Assert.Equal(2, Data.SaveCount());
        Assert.Equal("bg_4", Data.PlayBG_Load(0));
        // The first save is now at index 1, and its background and picture must have moved there
        // together.
        Assert.Equal(older.Item3, Data.PlayBG_Load(1));
        var newer = DataManager.DecodeCharacter(Data.Character_Load(0)[0]);
        Assert.Equal((0, 180), (newer.charGender, newer.reversal));
        Assert.True(Filled(Cell(0)) && Filled(Cell(1)) && Empty(Cell(2)));
        Assert.Equal(Decoded(Data.Image_Load(1)), Shows(Cell(1)));

        _driver.Click(Content + "/Slot0/btn_delete");
        Assert.Equal("Would you like to delete the saved data?", Game.PopNotice!.Text_ment!.Value);
        Answer("btn_iden");
        _driver.Seconds(0.2);

        Assert.Equal("Your data has been deleted.", Toast);
        Assert.Equal(1, Data.SaveCount());
        Assert.Equal((older.Item1, older.Item2, older.Item3, older.Item4), (Data.PlayModeLoad(0), Data.RastCharLoad(0), Data.PlayBG_Load(0), Data.Image_Load(0)));
        Assert.Equal(older.Item5, Data.Character_Load(0));
        Assert.True(Filled(Cell(0)) && Empty(Cell(1)));
        Assert.Equal(Decoded(older.Item4), Shows(Cell(0)));
        // The deletion has to take one entry out of each of the five lists. If one kept its entry,
        // its later slots would be paired with the data of others.
        Assert.Equal([1, 1, 1, 1, 1], new[] { Data.mPlay_Mode.Count, Data.mRast_Char.Count, Data.mPlay_BG.Count, Data.mSave_Image.Count, Data.mCharacterSave.Count });
    }

    /// <summary>
    /// Opens the move panel, taps the named buttons in turn and closes it again. It takes any
    /// button of the panel, so btn_reset works as well as the arrows.
    /// </summary>
    private void Nudge(params string[] arrows)
    {
        _driver.Click("GameScene/Stage/btn_move");
        _driver.Seconds(0.3);
        foreach (var arrow in arrows)
            _driver.Click("GameScene/ob_Move/Panel/" + arrow);
        _driver.Click("GameScene/ob_Move/Panel/btn_x");
        _driver.Seconds(0.3);
    }

    private System.Numerics.Vector2 TopOfTheMan() =>
        Game.mPlayChar[0]!.GetComponent<preCharacter>()!.Char_Man[0]!.RectTransform.AnchoredPosition;

    [Fact]
    public void A_man_s_nudged_item_comes_back_to_the_same_place_when_his_slot_is_loaded()
    {
        ChooseFirstCharacter("Man");
        var unmoved = TopOfTheMan();
        Nudge("btn_right", "btn_right", "btn_right", "btn_top", "btn_top");
        var moved = TopOfTheMan();
        Assert.NotEqual(unmoved, moved);
        OpenSaves();
        Save();
        _driver.Click("GameScene/Pop_LoadSave/Panel/btn_x");

        // Resetting after the save takes the offset off the stage; otherwise the loaded position
        // could not be told from one that had never changed.
        Nudge("btn_reset");
        Assert.Equal(unmoved, TopOfTheMan());
        // The fallback 99 tells a stored 0 from a missing key: a reset that removed the key would
        // give 99 and fail.
        Assert.Equal(0, Prefs.GetInt(Key(Prefs.MOVE_X_SAVE, 1, "Man", 0), 99));

        OpenSaves();
        _driver.Click(Content + "/Slot0/btn_load");
        Answer("btn_iden");

        // One tap moves by 2, so three to the right store 6 and two upwards store 4.
        Assert.Equal((6, 4), (Prefs.GetInt(Key(Prefs.MOVE_X_SAVE, 1, "Man", 0)), Prefs.GetInt(Key(Prefs.MOVE_Y_SAVE, 1, "Man", 0))));
        Assert.Equal(moved, TopOfTheMan());
    }

    [Fact]
    public void A_couple_slot_loaded_over_a_solo_stage_brings_back_both_characters_and_the_edited_one()
    {
        ChooseFirstCharacter("Man");
        _driver.Click("GameScene/TopBar/btn_couple");
        _driver.Click("GameScene/PopCoupleMode/Panel/btn_couple");
        _driver.Seconds(0.3);
        // Going over to couple mode brings up the character choice again, this time for the second
        // character.
        _driver.Click("btn_girl");
        _driver.Click("btn_start");
        _driver.Frames(2);
        // The bubble text is written straight to the second character's key before the save, to be
        // compared after the slot is loaded.
        Prefs.SetString(Key(Prefs.MOVE_TEXT_SAVE, 2, "Girl", "tap_bubble1"), "hi there");
        OpenSaves();
        Save();
        _driver.Click("GameScene/Pop_LoadSave/Panel/btn_x");

        _driver.Click("GameScene/TopBar/btn_couple");
        _driver.Click("GameScene/PopCoupleMode/Panel/btn_solo");
        _driver.Frames(2);
        // The second character must be gone before loading; otherwise its presence afterwards
        // would prove nothing.
        Assert.Null(Game.mPlayChar[1]);

        OpenSaves();
        _driver.Click(Content + "/Slot0/btn_load");
        Assert.Equal("Would you like to load the saved data?", Game.PopNotice!.Text_ment!.Value);
        Answer("btn_iden");

        var game = Game;
        Assert.False(game.IsActiveLayer(Dialog));
        // Zero layers means that the question and the save dialog under it have both closed.
        Assert.Equal(0, game.GetLayerCount());
        Assert.Equal(2, Prefs.GetInt(Prefs.PLAY_MODE));
        Assert.Equal(2, game.leftRight);
        Assert.Equal((DataManager.Gender_Type.Man, DataManager.Gender_Type.Girl), (game.mGender[0], game.mGender[1]));
        // Exactly two children: the character of the solo stage must not be left beside the two
        // that were loaded.
        Assert.Equal(2, game.mPanal_Char!.ChildCount);
        Assert.Same(game.mPlayChar[1]!.Transform, game.mPanal_Char.GetChild(1));
        Assert.Equal("hi there", Prefs.GetString(Key(Prefs.MOVE_TEXT_SAVE, 2, "Girl", "tap_bubble1")));
    }

    [Fact]
    public void With_every_cell_full_a_save_is_refused_and_nothing_is_written()
    {
        ChooseFirstCharacter("Man");
        // Each slot has its own style name and colour, so the slot loaded at the end can be
        // recognised: slot 5, for example, stores item_s5_0.
        RestartWith(Enumerable.Range(0, SaveDialog.SlotCells)
            .Select(i => SlotFixtures.Solo("s" + i, new Color32((byte)(i * 7), 90, 200, 255))).ToArray());
        OpenSaves();
        Assert.All(Enumerable.Range(0, SaveDialog.SlotCells), i => Assert.True(Filled(Cell(i)), $"cell {i}"));
        // The file is compared byte for byte, so a refused save that merely rewrote it in another
        // form would fail as well.
        var before = File.ReadAllBytes(Path.Combine(_driver.DataDir, "data", "save.json"));

        _driver.Click(Content + "/btn_save");
        _driver.Seconds(2.1);

        Assert.Equal("Not enough storage space.", Toast);
        Assert.False(Game.mLoding!.ActiveSelf);
        Assert.Equal(SaveDialog.SlotCells, Data.SaveCount());
        Assert.Equal(SaveDialog.SlotCells, Data.mPlay_Mode.Count);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(_driver.DataDir, "data", "save.json")));

        // the list scrolls down to the last cell, whose slot loads
        var list = _driver.Find("GameScene/Pop_LoadSave/Panel/List")!;
        var scroll = list.GetComponent<ScrollRect>()!;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 0.01f);
        // A position of 1 is the top of the list and 0 the bottom. The limit of 40 turns ends the
        // loop when the list does not move, and the assertion below then fails.
        for (var i = 0; i < 40 && scroll.VerticalNormalizedPosition > 0.001f; i++)
            _driver.Wheel(_driver.ScreenCenterOf(list), -3);
        _driver.Seconds(0.5);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 0.01f);
        var last = SaveDialog.SlotCells - 1;
        _driver.Click(Content + "/" + SaveDialog.SlotName(last) + "/btn_load");
        Answer("btn_iden");
        Assert.Equal("item_s" + last + "_0", Prefs.GetString(Key(Prefs.STYLE_SAVE, 1, 0)));
    }

    [Fact]
    public void A_save_while_a_capture_runs_is_refused_with_a_toast_and_the_lists_stay_aligned()
    {
        ChooseFirstCharacter("Girl");
        OpenSaves();
        // Setting the flag by hand makes the game believe a capture is running, without having to
        // time a real one.
        ScreenShot.Instance!.mCapture = true;

        _driver.Click(Content + "/btn_save");
        _driver.Seconds(2.1);

        Assert.Equal(Strings.TEXT_SAVE_BUSY[1], Toast);
        Assert.False(Game.mLoding!.ActiveSelf);
        Assert.Equal(0, Data.SaveCount());
        // The refusal must come before anything is added to the play mode list, or that list would
        // be one entry longer than the number of slots.
        Assert.Empty(Data.mPlay_Mode);
        Assert.True(Empty(Cell(0)));
    }

    [Fact]
    public void Damaged_slots_show_as_damaged_can_be_deleted_and_never_keep_the_others_from_loading()
    {
        ChooseFirstCharacter("Girl");
        var good = SlotFixtures.Solo("good", CatalogWorld.Red, gender: 1, background: "bg_5");
        // Valid Base64 whose bytes are no picture, so the failure comes when the image is read.
        // The record beside it is good.
        var badPicture = good with { Picture = Convert.ToBase64String("not a png"u8.ToArray()) };
        var badRecord = good with { Characters = ["%%% not a record"] };
        // A readable picture of 100 × 100 also counts as damaged, since a slot's picture is 260 ×
        // 260.
        var smallPicture = good with { Picture = SlotFixtures.Picture(CatalogWorld.Blue, size: 100) };
        RestartWith(badRecord, badPicture, good, smallPicture);

        OpenSaves();

        Assert.True(Game.IsActiveLayer(Dialog));
        // the record is unreadable: the mark and the delete button only
        Assert.True(Shown(Cell(0).Image_damaged) && Shown(Cell(0).btn_delete) && !Shown(Cell(0).btn_load));
        // the pictures are unreadable but the styles are whole: they can still be loaded
        foreach (var i in new[] { 1, 3 })
            Assert.True(Shown(Cell(i).Image_damaged) && Shown(Cell(i).btn_delete) && Shown(Cell(i).btn_load) && !Shown(Cell(i).Image_char!.GameObject), $"cell {i}");
        Assert.True(Filled(Cell(2)));
        Assert.Equal(Decoded(good.Picture), Shows(Cell(2)));
        // One line for each of the slots 0, 1 and 3, and none for the good one.
        Assert.Equal(3, _driver.Log.Messages(LogType.Error).Count(m => m.StartsWith("[Pop_LoadSave] Saved slot", StringComparison.Ordinal)));

        _driver.Click(Content + "/Slot0/btn_delete");
        Answer("btn_iden");
        _driver.Seconds(0.2);
        Assert.Equal(3, Data.SaveCount());
        // With slot 0 deleted, the good slot has moved from 2 to 1, where it is loaded next.
        Assert.True(Filled(Cell(1)));

        _driver.Click(Content + "/Slot1/btn_load");
        Answer("btn_iden");
        Assert.Equal("bg_5", Prefs.GetString(Prefs.BG));
        Assert.Equal("item_good_0", Prefs.GetString(Key(Prefs.STYLE_SAVE, 1, 0)));
    }

    /// <summary>The bytes of a slot's Base64 entry spoilt as a disk spoils a file.</summary>
    private static string Spoil(string base64, string damage)
    {
        // Both kinds of entry are Base64, so the damage is done to the decoded bytes. What comes
        // back is still valid Base64 and has to be caught further on.
        var bytes = Convert.FromBase64String(base64);
        switch (damage)
        {
            case "truncated":
                return Convert.ToBase64String(bytes[..(bytes.Length / 2)]);
            case "emptied":
                return "";
            case "zeroed":
                return Convert.ToBase64String(new byte[bytes.Length]);
            // Takes "flipped". With 70 bytes the step is 10 and bytes 23, 33, 43, 53 and 63
            // change, while the length stays 70. Math.Max keeps the step at 1 or more; below 7
            // bytes it would be 0 and the loop would not end.
            default:
                for (var at = bytes.Length / 3; at < bytes.Length; at += Math.Max(1, bytes.Length / 7))
                    bytes[at] ^= 0x5A;
                return Convert.ToBase64String(bytes);
        }
    }

    [Theory]
    [InlineData("record", "truncated")]
    [InlineData("record", "emptied")]
    [InlineData("record", "zeroed")]
    [InlineData("record", "flipped")]
    [InlineData("picture", "truncated")]
    [InlineData("picture", "emptied")]
    [InlineData("picture", "zeroed")]
    [InlineData("picture", "flipped")]
    public void A_spoilt_slot_shows_as_damaged_with_one_line_and_its_bytes_stay_in_the_save_file(string part, string damage)
    {
        ChooseFirstCharacter("Girl");
        var good = SlotFixtures.Solo("good", CatalogWorld.Red, gender: 1);
        var spoilt = part == "record"
            ? good with { Characters = [Spoil(good.Characters[0], damage)] }
            : good with { Picture = Spoil(good.Picture, damage) };
        RestartWith(good, spoilt);

        OpenSaves();
        // Exactly one line for the damaged slot. The check comes before the save below, which
        // moves the slot from 1 to 2.
        var line = Assert.Single(_driver.Log.Messages(LogType.Error), m => m.StartsWith("[Pop_LoadSave] Saved slot", StringComparison.Ordinal));
        Assert.StartsWith("[Pop_LoadSave] Saved slot 1 is damaged", line, StringComparison.Ordinal);
        // another save rewrites every list: the spoilt entry goes along as it is
        Save();

        Assert.True(Shown(Cell(2).Image_damaged));
        Assert.True(Filled(Cell(1)));
        Assert.Equal(3, Data.SaveCount());
        // A store opened anew on the same path reads what was written to disk, not what the
        // running game holds in memory.
        var onDisk = new SaveFileStore(_driver.Runtime.SaveFile.FilePath);
        // Index 2 is the spoilt slot after the save. When only the picture was spoilt, its record
        // must still be the good one.
        Assert.Equal(part == "record" ? spoilt.Characters : [good.Characters[0]], onDisk.Load<List<List<string>>>("DATA_KEY_CHARACTER")[2]);
        Assert.Equal(spoilt.Picture, onDisk.Load<List<string>>("SAVE_IMAGE")[2]);
    }

    [Fact]
    public void Closing_the_dialog_before_the_list_refresh_takes_the_overlay_away_and_the_next_opening_shows_the_slot()
    {
        ChooseFirstCharacter("Girl");
        OpenSaves();
        _driver.Click(Content + "/btn_save");
        _driver.Frames(3);
        _driver.PressBack();
        Assert.False(Game.IsActiveLayer(Dialog));
        // Goes past the moment of the refresh with the dialog already closed; the overlay must not
        // depend on the dialog being open to go away.
        _driver.Seconds(2.5);

        Assert.False(Game.mLoding!.ActiveSelf);
        OpenSaves();
        _driver.Frames(2);
        Assert.True(Filled(Cell(0)));
    }

    [Fact]
    public void The_new_character_button_closes_the_dialog_and_offers_the_character_choice()
    {
        ChooseFirstCharacter("Man");
        OpenSaves();
        Assert.Equal("Start New", Dialog.Text_New!.Value);
        Assert.Equal("Save", Dialog.Text_Save!.Value);

        _driver.Click("GameScene/Pop_LoadSave/Panel/btn_new");

        var game = Game;
        Assert.False(game.IsActiveLayer(Dialog));
        Assert.True(game.IsActiveLayer(game.PopCharChoice!));
        // The choice opens for a single character, and its btn_x is shown so that the player can
        // leave it without choosing.
        Assert.False(game.PopCharChoice!.mCouple);
        Assert.True(Shown(game.PopCharChoice.btn_x));
    }
}
