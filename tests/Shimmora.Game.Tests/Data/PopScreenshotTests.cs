using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.UI;
using Shimmora.Game.Foundation;
using Shimmora.Game.Tests.Play;

namespace Shimmora.Game.Tests.Data;

// Drawn with the game's own art when it is there; with generated stand-ins otherwise.
[Collection(RuntimeCollection.Name)]
public sealed class PopScreenshotTests
{
    [Fact]
    public void The_choice_dialog_is_drawn_with_the_artwork_of_the_language()
    {
        var art = GridArt.Assets();
        var (ko, manRect, girlRect) = Draw(0, art, "dlg-ko.png");
        var (en, _, _) = Draw(1, art, "dlg-en.png");

        Assert.True(GridWorld.Changed(ko, en, manRect) > 100);
        Assert.True(GridWorld.Changed(ko, en, girlRect) > 100);
    }

    private static (Texture2D Shot, Rect Man, Rect Girl) Draw(int language, string? art, string reviewName)
    {
        using var world = new PopWorld(language, artAssets: art);
        var dialog = world.CharChoice;
        world.Open(dialog);
        // drawn once it has eased in
        world.Driver.Seconds(0.3);
        var shot = world.Driver.Screenshot();
        GridArt.KeepForReview(world.Driver, reviewName);

        Assert.Equal(Strings.TEXT_MENT_1[language], dialog.Text_ment!.Value);
        var man = GridWorld.ScreenRect(world.Driver, dialog.Image_man!.GameObject);
        var girl = GridWorld.ScreenRect(world.Driver, dialog.Image_girl!.GameObject);
        AssertDrawnOneToOne(shot, dialog.Image_man, man);
        AssertDrawnOneToOne(shot, dialog.Image_girl!, girl);
        return (shot, man, girl);
    }

    /// <summary>The picture's middle texel is on screen as it is in its sprite: the picture is drawn at
    /// its own size, over the panel, with nothing on top.</summary>
    private static void AssertDrawnOneToOne(Texture2D shot, Image picture, Rect onScreen)
    {
        var sprite = picture.Sprite!;
        Assert.Equal(sprite.Rect.Size, onScreen.Size);
        int u = (int)sprite.Rect.Width / 2, v = (int)sprite.Rect.Height / 2;
        var texel = sprite.Texture.GetPixel((int)sprite.Rect.X + u, (int)sprite.Rect.Y + v);
        Assert.Equal(1f, texel.A);
        var x = (int)onScreen.XMin + u;
        var y = (int)onScreen.YMin + ((int)sprite.Rect.Height - 1 - v);
        var seen = shot.GetPixel(x, shot.Height - 1 - y);
        Assert.Equal(texel.R, seen.R, 0.01f);
        Assert.Equal(texel.G, seen.G, 0.01f);
        Assert.Equal(texel.B, seen.B, 0.01f);
    }
}
