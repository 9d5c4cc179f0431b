/*
 * Takes pictures through the photo dialog, or straight through the capture object, and compares
 * the results pixel by pixel with the stage square on screen. A capture fills mPanal_Char with
 * copies of the characters, sets mCapture and needs some engine frames to finish a save. However
 * it ends, the panel must be empty again and the next capture must be accepted, which is why
 * AssertPanelEmpty follows nearly every step. The copies are built from stored preferences, so a
 * test changes a preference to make its next picture differ.
 */
using Shimmora.Engine.Audio;
using Shimmora.Engine.Core;
using Shimmora.Engine.Platform;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using Shimmora.Game.Photo;
using Shimmora.Game.Play;
using Shimmora.Game.Tests.Play;

namespace Shimmora.Game.Tests.Photo;

/// <summary>The photo dialog on the game screen from a fresh data folder: saved and shared pictures,
/// slot thumbnails, and what the player sees when a picture cannot be written.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class PhotoCaptureTests
{
    /// <summary>
    /// First character and partner; null stands for a single character.
    /// </summary>
    public static TheoryData<string, string?> Stages => new()
    {
        { "Girl", null },
        { "Man", null },
        // the partner, character 2, is the one being edited and so drawn on top
        { "Girl", "Man" },
        { "Man", "Girl" },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_saved_picture_equals_the_stage_square_the_screen_shows(string first, string? partner)
    {
        using var world = new PhotoWorld(first);
        if (partner is not null)
            world.World.EnterCoupleMode(partner);
        // the first character turned away, so that the picture must carry the stored facing too
        world.World.Game.leftRight = 1;
        // Makes character 1 the edited one, so that the reversal button below turns it and not the
        // partner.
        world.World.Game.LeftRIghtSetting();
        world.Driver.Click("GameScene/TopBar/btn_resersal");
        if (partner is not null)
        {
            // Hands editing to the partner after the turn, which also puts it on top; RAST_CHAR is
            // checked for this below.
            world.World.Game.leftRight = 2;
            world.World.Game.LeftRIghtSetting();
        }
        world.Driver.Frames(2);
        Assert.Equal(partner is null ? 1 : 2, Prefs.GetInt(Prefs.RAST_CHAR, 1));
        // The reference is taken before the dialog opens, from the same stage the picture is to
        // repeat.
        var stage = world.StageSquare();

        world.OpenDialog();
        world.Tap("btn_save");

        var (width, height, picture) = PhotoWorld.Decode(File.ReadAllBytes(world.ExpectedPicture));
        Assert.Equal((720, 720), (width, height));
        // No tolerance: a single differing pixel among the 720 × 720 fails the test.
        Assert.Equal(0, PhotoWorld.Differences(stage, picture));
        world.AssertPanelEmpty();
        Assert.Equal(Strings.TEXT_MENT_17[1], world.ToastText);
        Assert.Equal(1, world.Driver.Log.Count("경로 : " + world.ExpectedPicture, LogType.Info));
        GridArt.KeepForReview(world.Driver, $"photo-screen-{first}-{partner ?? "solo"}.png");
        PhotoWorld.KeepPictureForReview(world.ExpectedPicture, $"photo-picture-{first}-{partner ?? "solo"}.png");
    }

    /// <summary>
    /// The first two rows differ only in RAST_CHAR and swap the order, so the preference alone
    /// decides who is on top.
    /// </summary>
    public static TheoryData<int, int, int[]> DrawOrders => new()
    {
        // mode, RAST_CHAR → character numbers back to front
        { 2, 2, [1, 2] },
        { 2, 1, [2, 1] },
        // one character: RAST_CHAR is passed over
        { 1, 2, [1] },
    };

    [Theory]
    [MemberData(nameof(DrawOrders))]
    public void The_edited_character_of_a_couple_is_drawn_over_the_other(int mode, int top, int[] backToFront)
    {
        using var world = new PhotoWorld("Girl");
        Prefs.SetInt(Prefs.PLAY_MODE, mode);
        Prefs.SetInt(Prefs.Name(Prefs.CHAR_GENDER, 2), 0);
        Prefs.SetInt(Prefs.RAST_CHAR, top);
        // Builds the copies without taking a picture, so their order can be read while they are
        // still on the panel.
        world.Shot.CharSetting();
        // Later children are drawn over earlier ones, so the child order is the drawing order from
        // back to front.
        var order = world.Shot.mPanal_Char!.Children.Select(c => c.GameObject.GetComponent<preCharacter>()!.mLeftRight).ToArray();
        // CharSetting was called on its own, so the copies have to be removed by hand before the
        // panel can be empty.
        world.Shot.CharDelete();

        Assert.Equal(backToFront, order);
        world.AssertPanelEmpty();
    }

    [Fact]
    public void Two_saves_in_one_second_give_one_file_holding_the_second_picture()
    {
        using var world = new PhotoWorld("Girl");
        world.OpenDialog();
        world.Tap("btn_save");
        // Read now, because the second save writes over this file.
        var first = File.ReadAllBytes(world.ExpectedPicture);
        world.AssertPanelEmpty();

        // the stored style changes under the open dialog; the next picture shows it
        Prefs.SetInt(PhotoWorld.ReversalKey(1), 180);
        world.Tap("btn_save");
        world.AssertPanelEmpty();

        // Both saves fall into the same second and so get the same name; one entry in the folder
        // means that the second replaced the first.
        Assert.Equal([Path.GetFileName(world.ExpectedPicture)], Directory.GetFiles(world.PicturesFolder).Select(Path.GetFileName));
        var second = File.ReadAllBytes(world.ExpectedPicture);
        Assert.NotEqual(first, second);
        // Different bytes could come from a handful of pixels. More than 1000 of 518,400 shows
        // that the character really turned.
        Assert.True(PhotoWorld.Differences(PhotoWorld.Decode(first).Pixels, PhotoWorld.Decode(second).Pixels) > 1000);
    }

    [Fact]
    public void Save_tapped_twice_in_one_frame_saves_one_picture()
    {
        using var world = new PhotoWorld("Man");
        world.OpenDialog();
        var save = world.Driver.Find(PhotoWorld.Button + "btn_save")!;
        // The handler is called directly, so no frame passes between the two taps.
        world.Dialog.OnClick_Photo(save);
        world.Dialog.OnClick_Photo(save);
        // The flag is already set before any frame has run; it is what turns the second tap away.
        Assert.True(world.Shot.mCapture);
        // Gives the save time to finish, and a second one time to show itself if it had been
        // started.
        world.Driver.Frames(4);

        Assert.Equal(1, world.Driver.Log.Count("경로 : " + world.ExpectedPicture, LogType.Info));
        Assert.Single(Directory.GetFiles(world.PicturesFolder));
        Assert.True(world.Dialog.mPhotoAni!.IsPlayingClip(PopPhoto.ClipCapture));
        world.AssertPanelEmpty();
    }

    [Fact]
    public void A_picture_that_cannot_be_written_clears_the_capture_logs_one_error_naming_the_folder_and_tells_the_player()
    {
        using var world = new PhotoWorld("Girl");
        // a file where the folder should be: the folder cannot be made, as on a read-only disk
        Directory.CreateDirectory(Path.GetDirectoryName(world.PicturesFolder)!);
        File.WriteAllText(world.PicturesFolder, "in the way");
        // Errors logged before the tap are counted so that Skip leaves only those of this save.
        var errorsBefore = world.Driver.Log.Messages(LogType.Error).Count();
        world.OpenDialog();
        world.Tap("btn_save");

        world.AssertPanelEmpty();
        var error = Assert.Single(world.Driver.Log.Messages(LogType.Error).Skip(errorsBefore));
        Assert.Contains(world.PicturesFolder, error, StringComparison.Ordinal);
        Assert.Equal(Strings.TEXT_PHOTO_FAILED[1], world.ToastText);
        // The capture animation and the viewer belong to a successful save, so a failed one must
        // start neither.
        Assert.False(world.Dialog.mPhotoAni!.IsPlayingClip(PopPhoto.ClipCapture));
        Assert.Empty(world.Viewer.Opened);
        // no shutter for a picture that was not saved
        Assert.DoesNotContain(SoundEffect.Shutter, world.Driver.Sounds.Effects);

        // the next tap tries again instead of being dropped
        File.Delete(world.PicturesFolder);
        // With the obstacle gone the same dialog must work again, which it could not if the failed
        // capture had left its flag set.
        world.Tap("btn_save");
        Assert.True(File.Exists(world.ExpectedPicture));
        Assert.Equal(Strings.TEXT_MENT_17[1], world.ToastText);
        // Exactly one shutter sound over both attempts, the one of the save that succeeded.
        Assert.Single(world.Driver.Sounds.Effects, SoundEffect.Shutter);
    }

    public static TheoryData<bool> ViewerSettings => [true, false];

    [Theory]
    [MemberData(nameof(ViewerSettings))]
    public void A_saved_picture_is_opened_in_the_viewer_only_when_the_setting_is_on(bool open)
    {
        using var world = new PhotoWorld("Girl");
        // Checks that the setting starts out off, before the test puts in its own value.
        Assert.False(DevicePlatform.OpenSavedPictures);
        DevicePlatform.OpenSavedPictures = open;
        world.OpenDialog();
        world.Tap("btn_save");

        // Viewer.Opened holds addresses, so their local paths are compared with the file name.
        Assert.Equal(open ? [world.ExpectedPicture] : [], world.Viewer.Opened.Select(u => u.LocalPath));
    }

    public static TheoryData<bool> ClipboardTools => [true, false];

    [Theory]
    [MemberData(nameof(ClipboardTools))]
    public void Share_writes_ShareImage_png_and_puts_that_picture_on_the_clipboard_or_says_where_it_is(bool toolThere)
    {
        using var world = new PhotoWorld("Girl");
        // Without a tool there is nothing to copy with, and the toast has to name the file
        // instead.
        if (!toolThere)
            world.Clipboard.Tool = null;
        var stage = world.StageSquare();
        world.OpenDialog();
        world.Tap("btn_share");

        // Shares go under a fixed name into the persistent data folder, apart from the saved
        // pictures.
        var path = Path.Combine(world.Driver.Runtime.Paths.PersistentDataPath, ScreenShot.ShareFileName);
        var shared = File.ReadAllBytes(path);
        Assert.Equal(0, PhotoWorld.Differences(stage, PhotoWorld.Decode(shared).Pixels));
        world.AssertPanelEmpty();
        if (toolThere)
        {
            // The clipboard gets the very bytes of the file, and gets them once.
            Assert.Equal(shared, Assert.Single(world.Clipboard.Copies));
            Assert.Equal(Strings.TEXT_SHARE_COPIED[1], world.ToastText);
        }
        else
        {
            Assert.Contains(path, world.ToastText, StringComparison.Ordinal);
        }

        // the next share replaces the file under the same name
        Prefs.SetInt(PhotoWorld.ReversalKey(1), 180);
        world.Tap("btn_share");
        Assert.NotEqual(shared, File.ReadAllBytes(path));
        Assert.Equal([ScreenShot.ShareFileName], Directory.GetFiles(Path.GetDirectoryName(path)!, "*.png").Select(Path.GetFileName));
        // Two shares later the pictures folder still does not exist: sharing never creates it.
        Assert.False(Directory.Exists(world.PicturesFolder));
    }

    [Fact]
    public void A_share_during_a_running_save_leaves_both_pictures_whole()
    {
        using var world = new PhotoWorld("Man");
        var stage = world.StageSquare();
        // Starts the save but runs no frame, so its copies are still on the panel when the share
        // begins.
        world.Shot.PhotoSave(null);
        // The share returns its picture at once, in the middle of the save. Were it to clear or
        // double the copies on the panel, the save finishing in the next frames would come out
        // wrong.
        var shared = world.Shot.ImageShare()!;
        world.Driver.Frames(3);

        Assert.Equal(0, PhotoWorld.Differences(stage, PhotoWorld.Opaque(shared.GetPixels32())));
        Assert.Equal(0, PhotoWorld.Differences(stage, PhotoWorld.Decode(File.ReadAllBytes(world.ExpectedPicture)).Pixels));
        world.AssertPanelEmpty();
    }

    [Fact]
    public void A_capture_cut_short_by_its_panel_going_away_leaves_no_flag_and_no_copies()
    {
        using var world = new PhotoWorld("Girl");
        world.Shot.PhotoSave(null);
        // Proves that the capture is under way, since otherwise switching the object off would cut
        // nothing short.
        Assert.True(world.Shot.mPanal_Char!.ChildCount > 0);
        // Deactivating the object stops the capture midway, so the cleanup cannot rely on its last
        // steps being reached.
        world.Shot.GameObject.SetActive(false);
        world.Driver.Frames(3);

        world.AssertPanelEmpty();
        // GetFiles throws for a missing folder, so this also shows that the folder exists while no
        // picture was written.
        Assert.Empty(Directory.GetFiles(world.PicturesFolder));
        world.Shot.GameObject.SetActive(true);
        // A flag left over from the interrupted capture would make this save be dropped.
        world.Shot.PhotoSave(null);
        world.Driver.Frames(3);
        Assert.True(File.Exists(world.ExpectedPicture));
    }

    [Fact]
    public void A_thumbnail_goes_in_front_of_the_slot_pictures_and_is_dropped_while_a_capture_runs()
    {
        using var world = new PhotoWorld("Girl");
        var stage = world.StageSquare();
        // An entry already in the list shows whether the new thumbnail goes before or after it.
        var list = new List<string> { "older" };
        world.Shot.Local_Save(list);
        world.Driver.Frames(3);

        Assert.Equal(2, list.Count);
        Assert.Equal("older", list[1]);
        // The thumbnail must reach the data manager's list as well as the one passed in.
        Assert.Equal(list, DataManager.Instance!.mSave_Image);
        var (width, height, thumbnail) = PhotoWorld.Decode(Convert.FromBase64String(list[0]));
        Assert.Equal((260, 260), (width, height));
        // the square shrunk: each thumbnail pixel lies near the stage pixel it stands for
        var far = 0;
        // Samples 5, 15, up to 255 on both axes, 26 × 26 = 676 points.
        for (var y = 5; y < 260; y += 10)
        {
            for (var x = 5; x < 260; x += 10)
            {
                // Maps the centre of a thumbnail pixel to the stage: x = 5 gives 5.5 × 720 / 260 =
                // 15.2, so column 15, and x = 255 gives column 707, still inside the square.
                var s = stage[(int)((y + 0.5f) * 720 / 260f) * 720 + (int)((x + 0.5f) * 720 / 260f)];
                var t = thumbnail[y * 260 + x];
                // Shrinking blends neighbouring pixels, so points near an edge may differ; the
                // limit of 90 is for the three channels together.
                if (Math.Abs(s.R - t.R) + Math.Abs(s.G - t.G) + Math.Abs(s.B - t.B) > 90)
                    far++;
            }
        }
        // Allows just under 6 percent of outliers for edges, far fewer than a shifted or flipped
        // picture would be expected to give.
        Assert.True(far < 40, $"{far} of 676 sampled pixels are far from the stage");
        world.AssertPanelEmpty();

        world.Shot.PhotoSave(null);
        // The save above still holds the capture flag, so this call must leave the list at two
        // entries.
        world.Shot.Local_Save(list);
        world.Driver.Frames(3);
        Assert.Equal(2, list.Count);
        Assert.Equal(2, DataManager.Instance.mSave_Image.Count);
        world.AssertPanelEmpty();
    }

    [Fact]
    public void The_photo_dialog_hides_the_top_bar_and_closing_it_brings_the_bar_back()
    {
        using var world = new PhotoWorld("Girl");
        var bar = world.Driver.Find("GameScene/TopBar")!.RectTransform!;
        // Kept to check that the bar returns to exactly this position, not merely back into view.
        var barAt = bar.AnchoredPosition;
        world.OpenDialog();

        Assert.True(world.Dialog.GameObject.ActiveSelf);
        Assert.Equal(Strings.TEXT_MENT_14[1], world.Dialog.Text_btn1!.Value);
        Assert.Equal(Strings.TEXT_MENT_15[1], world.Dialog.Text_btn2!.Value);
        Assert.True(bar.AnchoredPosition.Y > barAt.Y + 50);
        // the stage stays in view but takes no taps while the dialog is open
        Assert.Throws<InvalidOperationException>(() => world.Driver.Click("GameScene/TopBar/btn_capture"));

        world.Tap("btn_back");
        // Closing is animated, so the dialog is inactive and the bar back in place only after some
        // time.
        world.Driver.Seconds(0.35);
        Assert.False(world.Dialog.GameObject.ActiveSelf);
        Assert.Equal(barAt, bar.AnchoredPosition);
        Assert.True(world.World.Game.BtnOnOff);

        world.OpenDialog();
        // The back key has to close the dialog the same way as its own button does.
        world.Driver.PressBack();
        world.Driver.Seconds(0.35);
        Assert.False(world.Dialog.GameObject.ActiveSelf);
        Assert.Equal(barAt, bar.AnchoredPosition);
    }
}
