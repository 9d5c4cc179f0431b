/*
 * Checks how a sprite is cut from a texture, which rectangles are refused, and how an atlas looks
 * its sprites up by name. Everything is built in memory, without a runtime or files.
 */
using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;

namespace Shimmora.Engine.Tests.Assets;

public sealed class SpriteTests
{
    [Fact]
    public void Sprite_keeps_its_rectangle_and_pivot_and_takes_the_texture_name()
    {
        var texture = new Texture2D(260, 260) { Name = "thumb" };

        var sprite = Sprite.Create(texture, new RectInt(0, 0, 260, 130), new Vector2(0.5f, 0.5f));

        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new Rect(0, 0, 260, 130), sprite.Rect);
        // The pivot is given as a fraction of the rectangle: 0.5 * 260 = 130 and 0.5 * 130 = 65.
        Assert.Equal(new Vector2(130, 65), sprite.PivotInPixels);
        Assert.Equal("thumb", sprite.Name);
    }

    /// <summary>
    /// In turn: starts left of the texture, is one pixel too wide, ends at 5 + 6 = 11 of 10, and
    /// has no width at all.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 10, 10)]
    [InlineData(0, 0, 11, 10)]
    [InlineData(5, 5, 6, 5)]
    [InlineData(0, 0, 0, 10)]
    public void Sprite_rectangle_outside_its_texture_is_refused(float x, float y, float w, float h)
    {
        var texture = new Texture2D(10, 10);

        Assert.Throws<ArgumentException>(() => Sprite.Create(texture, new Rect(x, y, w, h), Vector2.Zero));
    }

    [Fact]
    public void Atlas_finds_sprites_by_name_and_gives_null_for_others()
    {
        var texture = new Texture2D(4, 4);
        var on = Sprite.Create(texture, new Rect(0, 0, 2, 2), Vector2.Zero);
        // Both sprites share one texture, so each needs its own name before the atlas is built.
        on.Name = "tap_top_on";
        var off = Sprite.Create(texture, new Rect(2, 2, 2, 2), Vector2.Zero);
        off.Name = "tap_top_off";

        var atlas = new SpriteAtlas("tabs", [on, off]);

        Assert.Same(on, atlas.GetSprite("tap_top_on"));
        Assert.Same(off, atlas.GetSprite("tap_top_off"));
        Assert.Null(atlas.GetSprite("tap_pants_on"));
        Assert.Null(atlas.GetSprite(null));
        Assert.Equal(["tap_top_off", "tap_top_on"], atlas.SpriteNames);
    }
}
