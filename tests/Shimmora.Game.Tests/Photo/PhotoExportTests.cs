using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Game.Data;
using Shimmora.Game.Foundation;
using Shimmora.Game.Photo;

namespace Shimmora.Game.Tests.Photo;

/// <summary>The photo dialog's export choices: the picture without its background, and the copy button.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class PhotoExportTests
{
    [Fact]
    public void Without_the_background_the_saved_picture_is_the_characters_alone_on_transparent_pixels()
    {
        using var world = new PhotoWorld("Girl");
        // the stage on two backgrounds: a pixel that shows each background as it is carries no character
        var onFirst = Picture(world, "bg_1");
        var onSecond = Picture(world, "bg_2");
        var first = Background("bg_1");
        var second = Background("bg_2");

        world.OpenDialog();
        world.Tap("btn_background");
        world.Tap("btn_save");

        var png = File.ReadAllBytes(world.ExpectedPicture);
        var picture = new Texture2D(1, 1);
        Assert.True(picture.LoadImage(png), "not a picture");
        Assert.Equal((720, 720), (picture.Width, picture.Height));
        var alone = picture.GetPixels32();
        var shows = new bool[alone.Length];
        for (var i = 0; i < alone.Length; i++)
            shows[i] = !Same(onFirst[i], first[i]) || !Same(onSecond[i], second[i]);
        int empty = 0, character = 0;
        for (var i = 0; i < alone.Length; i++)
        {
            // an outline's faintest fringe changes neither background visibly: two pixels of margin
            var noCharacter = !Near(shows, i % 720, i / 720, 2);
            if (noCharacter)
            {
                Assert.True(alone[i].A == 0, $"pixel {i % 720}, {i / 720} shows no character yet has alpha {alone[i].A}");
                empty++;
            }
            else
            {
                character++;
            }
            // the picture over its background is the picture with it: nothing of the background in it
            Assert.True(Near(Over(alone[i], first[i]), onFirst[i]), $"pixel {i % 720}, {i / 720}: {alone[i]} over {first[i]} is not {onFirst[i]}");
        }
        // both kinds are there in plenty: a girl alone covers the middle of the square, not its sides
        Assert.True(empty > alone.Length / 4 && character > alone.Length / 10, $"{empty} empty, {character} character pixels");
        Assert.Equal(255, alone[360 * 720 + 360].A);
        world.AssertPanelEmpty();
        Assert.Equal(Strings.TEXT_MENT_17[1], world.ToastText);
        PhotoWorld.KeepPictureForReview(world.ExpectedPicture, "photo-picture-transparent.png");
    }

    [Fact]
    public void Slot_thumbnails_keep_the_background_when_pictures_are_taken_without_it()
    {
        using var world = new PhotoWorld("Girl");
        world.OpenDialog();
        world.Tap("btn_background");
        world.Tap("btn_copy");
        Assert.False(world.Shot.PictureBackground);
        var slots = new List<string>();

        world.Shot.Local_Save(slots);
        world.Driver.Frames(3);

        var thumbnail = new Texture2D(1, 1);
        Assert.True(thumbnail.LoadImage(Convert.FromBase64String(Assert.Single(slots))));
        Assert.All(thumbnail.GetPixels32(), p => Assert.Equal(255, p.A));
        // the corner shows the room, not black
        var corner = thumbnail.GetPixels32()[0];
        Assert.True(corner.R + corner.G + corner.B > 300, $"corner {corner}");
        world.AssertPanelEmpty();
    }

    public static TheoryData<bool, bool> CopyCases => new()
    {
        // clipboard tool there, background on
        { true, true },
        { true, false },
        { false, true },
    };

    [Theory]
    [MemberData(nameof(CopyCases))]
    public void Copy_puts_the_picture_on_the_clipboard_and_writes_no_file(bool toolThere, bool background)
    {
        using var world = new PhotoWorld("Man");
        if (!toolThere)
            world.Clipboard.Tool = null;
        world.OpenDialog();
        if (!background)
            world.Tap("btn_background");

        world.Tap("btn_copy");

        Assert.False(File.Exists(Path.Combine(world.Driver.Runtime.Paths.PersistentDataPath, ScreenShot.ShareFileName)));
        Assert.False(Directory.Exists(world.PicturesFolder));
        world.AssertPanelEmpty();
        if (!toolThere)
        {
            Assert.Equal(Strings.TEXT_COPY_FAILED[1], world.ToastText);
            return;
        }
        Assert.Equal(Strings.TEXT_SHARE_COPIED[1], world.ToastText);
        var copied = new Texture2D(1, 1);
        Assert.True(copied.LoadImage(Assert.Single(world.Clipboard.Copies)));
        Assert.Equal((720, 720), (copied.Width, copied.Height));
        // the top-left corner is above the man's head: the room, or nothing at all
        Assert.Equal(background ? 255 : 0, copied.GetPixels32()[719 * 720].A);
    }

    /// <summary>The picture of the stored stage on a background, as saved with the background on.</summary>
    private static Color32[] Picture(PhotoWorld world, string background)
    {
        Prefs.SetString(Prefs.BG, background);
        world.Shot.PictureBackground = true;
        var picture = world.Shot.ImageShare()!;
        var pixels = picture.GetPixels32();
        EngineObject.Destroy(picture);
        return pixels;
    }

    private static Color32[] Background(string name)
    {
        var sprite = Resources.Load<Sprite>("BG/" + name)!;
        Assert.Equal((720, 720), (sprite.Texture.Width, sprite.Texture.Height));
        return sprite.Texture.GetPixels32();
    }

    /// <summary>Whether a pixel within <paramref name="margin"/> of (x, y) in the 720 × 720 mask is set.</summary>
    private static bool Near(bool[] mask, int x, int y, int margin)
    {
        for (var dy = -margin; dy <= margin; dy++)
        {
            for (var dx = -margin; dx <= margin; dx++)
            {
                int px = x + dx, py = y + dy;
                if (px is >= 0 and < 720 && py is >= 0 and < 720 && mask[py * 720 + px])
                    return true;
            }
        }
        return false;
    }

    private static bool Same(Color32 a, Color32 b) => a.R == b.R && a.G == b.G && a.B == b.B;

    private static bool Near(Color32 a, Color32 b) =>
        Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2;

    private static Color32 Over(Color32 top, Color32 under)
    {
        var a = top.A / 255f;
        byte Mix(byte t, byte u) => (byte)Math.Clamp((int)MathF.Round(t * a + u * (1 - a)), 0, 255);
        return new Color32(Mix(top.R, under.R), Mix(top.G, under.G), Mix(top.B, under.B), 255);
    }
}
