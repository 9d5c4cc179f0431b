/*
 * Checks what a text turns into on screen, both as quads in the runtime's screen list and as
 * pixels drawn by the CPU rasterizer. TextScene supplies a white 720 × 1280 canvas at one pixel
 * per unit, so the tests can turn canvas positions into pixel boxes by hand. Dark counts the inked
 * pixels in such a box. The list holds what the last BuildScreen made, so a change shows there
 * only after another build or Render.
 */
using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Rendering;
using Shimmora.Engine.UI;

namespace Shimmora.Engine.Tests.Text;

[Collection(RuntimeCollection.Name)]
public sealed class TextRenderTests : IDisposable
{
    private readonly TextScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Counts the pixels whose three channels are all under 100, so the pale edges of a glyph are
    /// left out. The right and bottom bounds are exclusive, and the box is clipped to the frame, so
    /// a quad that reaches past the screen causes no bad index.
    /// </summary>
    private static int Dark(Color32[] frame, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        for (var y = Math.Max(y0, 0); y < Math.Min(y1, 1280); y++)
        {
            for (var x = Math.Max(x0, 0); x < Math.Min(x1, 720); x++)
            {
                var c = frame[(y * 720) + x];
                if (c.R < 100 && c.G < 100 && c.B < 100)
                    count++;
            }
        }
        return count;
    }

    [Fact]
    public void A_text_draws_dark_glyphs_inside_its_rectangle_and_nothing_outside()
    {
        // a 400 × 100 box centred at canvas (0, 300): screen x 160–560, y 290–390
        var text = _scene.AddText("한글 Text", new Vector2(0, 300), new Vector2(400, 100));
        text.FontSize = 48;
        text.Alignment = TextAnchor.MiddleLeft;

        var frame = _scene.Render();

        // The canvas background is drawn with the shared white pixel, so filtering that texture
        // out leaves the glyphs: two syllables and four letters, with none for the space.
        var glyphQuads = _scene.Runtime.UI.ScreenList.Quads.ToArray().Where(q => !ReferenceEquals(q.Texture, Texture2D.WhitePixel)).ToArray();
        Assert.Equal(6, glyphQuads.Length);
        Assert.All(glyphQuads, q => Assert.Contains(q.Texture, text.Font.Atlas.Pages));
        // Equal counts for the whole frame and for the box mean that there is no ink outside the
        // box.
        Assert.Equal(Dark(frame, 0, 0, 720, 1280), Dark(frame, 160, 290, 560, 390));
        Assert.True(Dark(frame, 160, 290, 560, 390) > 400, "the glyphs are not drawn");

        // every character's quad covers dark pixels, in reading order from the left
        var previous = 0f;
        foreach (var q in glyphQuads)
        {
            // M31 and M32 hold the quad's top left corner in pixels, M11 and M22 its width and
            // height, as the text is not rotated.
            var x = q.Transform.M31;
            var y = q.Transform.M32;
            Assert.True(x > previous);
            previous = x;
            Assert.True(Dark(frame, (int)x, (int)y, (int)(x + q.Transform.M11), (int)(y + q.Transform.M22)) > 10, $"no ink at quad {x}, {y}");
        }
        // middle-left: the ink starts at the left edge and is centred vertically
        Assert.True(Dark(frame, 160, 290, 200, 390) > 20);
        Assert.Equal(0, Dark(frame, 460, 290, 560, 390));
        Assert.Equal(0, Dark(frame, 160, 290, 560, 305));
        Assert.Equal(0, Dark(frame, 160, 375, 560, 390));
    }

    [Fact]
    public void Glyphs_follow_the_transform_and_scale_with_the_canvas()
    {
        var text = _scene.AddText("ㅣㅣ", new Vector2(0, 0), new Vector2(300, 80));
        text.FontSize = 60;
        var frame = _scene.Render();
        // left aligned: ink on the left half only
        Assert.True(Dark(frame, 210, 600, 360, 680) > 50);
        Assert.Equal(0, Dark(frame, 360, 600, 510, 680));

        // a mirrored parent draws the same text from the right
        text.RectTransform.LocalEulerAngles = new Vector3(0, 180, 0);
        frame = _scene.Render();
        Assert.Equal(0, Dark(frame, 210, 600, 360, 680));
        Assert.True(Dark(frame, 360, 600, 510, 680) > 50);

        // half the window: half the canvas scale, and the glyphs come from a smaller raster size
        text.RectTransform.LocalEulerAngles = Vector3.Zero;
        // Quad 0 is the canvas background, quad 1 the first glyph. No build follows the reset of
        // the angles, so this is still the mirrored quad; only its Source, the area in the atlas,
        // is compared.
        var before = _scene.Runtime.UI.ScreenList.Quads[1];
        _scene.Runtime.UI.ScreenSize = new Vector2(360, 640);
        _scene.Runtime.UI.BuildScreen();
        var after = _scene.Runtime.UI.ScreenList.Quads[1];
        Assert.NotEqual(before.Source, after.Source);
        Assert.True(after.Source.Height < before.Source.Height);
    }

    [Fact]
    public void A_steady_frame_lays_out_nothing_and_allocates_nothing()
    {
        var text = _scene.AddText("말풍선 bubble\n두 줄", new Vector2(0, 0), new Vector2(300, 200));
        _scene.Runtime.UI.BuildScreen();
        var layout = text.Layout;
        var firstBaseline = layout.Lines[0].Baseline;
        // The builds before the measurement get the one-time work, such as the first layout, out
        // of the way, so that the counter sees steady frames only.
        _scene.Runtime.UI.BuildScreen();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
            _scene.Runtime.UI.BuildScreen();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // One quad is the background; the rest are 3 + 6 + 2 = 11 glyphs, without spaces or the
        // line break.
        Assert.Equal(11, _scene.Runtime.UI.ScreenList.Count - 1);

        // a change of size lays it out again
        text.RectTransform.SizeDelta = new Vector2(300, 100);
        // No build runs in between: reading Layout is enough to get one that matches the new size.
        Assert.NotEqual(firstBaseline, text.Layout.Lines[0].Baseline);
    }

    [Fact]
    public void Preferred_sizes_measure_the_text()
    {
        var text = _scene.AddText("abc def", new Vector2(0, 0), new Vector2(1000, 100));
        text.FontSize = 40;
        var one = text.PreferredWidth;
        var height = text.PreferredHeight;

        text.Value = "abc def\nabc def";
        // The preferred width is that of the widest line, so a second equal line leaves it
        // unchanged and only the height grows, by one line height at size 40.
        Assert.Equal(one, text.PreferredWidth, 3);
        Assert.Equal(height + (text.Font.LineHeight * 40f), text.PreferredHeight, 3);

        // narrowed below one word, each word takes a line
        text.RectTransform.SizeDelta = new Vector2(one * 0.6f, 100);
        // At 0.6 of its width "abc def" no longer goes on one line and wraps at its space; two
        // such lines make four.
        Assert.Equal(4, text.Layout.LineCount);
    }
}
