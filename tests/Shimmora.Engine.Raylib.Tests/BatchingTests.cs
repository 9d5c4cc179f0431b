using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Rendering;
using Xunit.Abstractions;

namespace Shimmora.Engine.Raylib.Tests;

/// <summary>
/// Atlas pages, quads cut to their visible texels, quads left out under opaque ones and big opaque quads
/// drawn without blending change how a list is drawn, not what it shows: the same list drawn with all of
/// them and with none gives the same frame, to the rounding of texture coordinates in a bigger texture
/// (at most a level or two per channel, here and there).
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class BatchingTests(GpuContext gpu, ITestOutputHelper output)
{
    private const int W = 160;
    private const int H = 120;

    /// <summary>Small pictures taking turns (a switch per quad when each has a texture of its own), a
    /// sprite with wide transparent margins, point and bilinear filtering, turned and mirrored quads, clip
    /// changes, a quad wholly and one partly under a later opaque quad, translucent ones over them, and a
    /// background big enough to be drawn without blending.</summary>
    private static DrawList MixedList()
    {
        var list = new DrawList { Background = new Color(0.3f, 0.3f, 0.35f) };
        list.Clear(W, H);
        var badge = TestTextures.Badge();
        var gradient = TestTextures.Gradient();
        var checker = TestTextures.Checker();
        var cells = TestTextures.TwoCells();
        var margins = WideMargins();
        var wall = TestTextures.Solid(8, 8, new Color(0.9f, 0.8f, 0.7f));
        var full = list.FullClip;

        list.Add(gradient, new Rect(0, 0, 16, 16), new Rect(0, 0, W, H), Color.White, full);
        // hidden whole by the wall below; the second only from row 20 down
        list.Add(badge, new Rect(0, 0, 24, 24), new Rect(30, 30, 20, 20), Color.White, full);
        list.Add(checker, new Rect(0, 0, 4, 4), new Rect(0, 10, W, 30), Color.White, full);
        list.Add(wall, new Rect(0, 0, 8, 8), new Rect(0, 20.4f, W, 40), Color.White, full);
        for (var i = 0; i < 6; i++)
        {
            var x = 3.3f + (i * 15.1f);
            list.Add(badge, new Rect(0, 0, 24, 24), new Rect(x, 24.6f, 13.5f, 13.5f), Color.White, full);
            list.Add(cells, new Rect(8 * (i % 2), 0, 8, 8), new Rect(x + 2, 40.2f, 9.7f, 9.7f), new Color(1f, 1f, 1f, 0.8f), full);
        }
        list.Add(margins, new Rect(0, 0, 40, 40), new Rect(50.2f, 2.7f, 44.1f, 44.1f), Color.White, full);
        list.Add(new DrawQuad
        {
            Texture = margins,
            Source = new Rect(0, 0, 40, 40),
            Transform = Matrix3x2.CreateScale(-30, 30) * Matrix3x2.CreateRotation(0.4f) * Matrix3x2.CreateTranslation(40, 38),
            Tint = new Color(0.8f, 1f, 1f, 0.9f),
            Clip = full,
        });
        list.Add(checker, new Rect(0, 0, 4, 4), new Rect(70.5f, 50.5f, 21f, 17f), Color.White, new Rect(60, 52.3f, 40, 30));
        list.Add(Texture2D.WhitePixel, new Rect(0, 0, 1, 1), new Rect(5, 55, 40, 12), new Color(0.2f, 0.5f, 1f, 0.5f), full);
        return list;
    }

    /// <summary>A small disc in the middle of a 40 × 40 picture that is otherwise transparent.</summary>
    private static Texture2D WideMargins()
    {
        var texture = new Texture2D(40, 40);
        for (var y = 0; y < 40; y++)
        {
            for (var x = 0; x < 40; x++)
            {
                var d = MathF.Sqrt(((x - 21.5f) * (x - 21.5f)) + ((y - 18.5f) * (y - 18.5f)));
                if (d < 7f)
                    texture.SetPixel(x, y, new Color(1f, 0.2f + (x / 80f), 0.4f, Math.Clamp(7f - d, 0f, 1f)));
            }
        }
        texture.Apply();
        return texture;
    }

    [Fact]
    public void Batched_trimmed_and_culled_drawing_gives_the_frame_of_plain_drawing_in_fewer_draw_calls()
    {
        var list = MixedList();
        var (plain, plainStats) = Draw(list, tuned: false);
        var (tuned, tunedStats) = Draw(list, tuned: true);
        output.WriteLine($"plain {plainStats}, tuned {tunedStats}");

        AssertNear(plain, tuned, "batching-plain", "batching-tuned", "the tuned frame differs");
        Assert.True(tunedStats.Hidden >= 1, $"the quad under the wall was drawn: {tunedStats}");
        Assert.True(tunedStats.TextureSwitches <= 2 && plainStats.TextureSwitches >= 15, $"plain {plainStats}, tuned {tunedStats}");
        Assert.True(tunedStats.DrawCalls < plainStats.DrawCalls / 2, $"plain {plainStats}, tuned {tunedStats}");
    }

    [Fact]
    public void Leaving_out_hidden_quads_and_cutting_covered_bands_changes_no_pixel()
    {
        // the same textures on their own in both: only the culling differs, and that is exact
        var list = MixedList();
        var (all, _) = Draw(list, tuned: false);
        var (culled, stats) = Draw(list, tuned: false, cull: true);

        Assert.True(stats.Hidden >= 1, stats.ToString());
        Assert.Equal(all, culled);
    }

    [Fact]
    public void A_kept_screen_drawn_again_only_where_the_list_changed_shows_the_whole_list()
    {
        var first = MixedList();
        var quads = first.Quads.ToArray();
        // a quad moved, one taken out and one put in, and the pixels of a picture drawn in both changed
        var second = Edit(quads, i => i == 6 ? null : i == 9 ? Moved(quads[i]) : quads[i], insertAfter: 12);
        var changed = quads[11].Texture;
        // then only the last quad taken out: nothing after it to cover its place
        var secondQuads = second.Quads.ToArray();
        var third = Edit(secondQuads, i => i == secondQuads.Length - 1 ? null : secondQuads[i], insertAfter: -1);

        var kept = gpu.Run(() =>
        {
            gpu.Window.SetSize(W, H);
            using var renderer = new RaylibRenderer();
            Frame(renderer, first);
            changed.SetPixel(3, 3, Color.Black);
            changed.Apply();
            return new[] { Frame(renderer, second), Frame(renderer, third) };
        });
        var whole = gpu.Run(() =>
        {
            using var renderer = new RaylibRenderer { RetainScreen = false };
            return new[] { Frame(renderer, second), Frame(renderer, third) };
        });

        for (var step = 0; step < 2; step++)
        {
            output.WriteLine($"step {step}: kept {kept[step].Stats}, whole {whole[step].Stats}");
            var difference = Frames.Compare(whole[step].Frame, kept[step].Frame, W);
            Assert.True(difference.Worst == 0, $"step {step}: {difference}");
        }
        Assert.True(kept[1].Stats.DrawCalls < whole[1].Stats.DrawCalls, $"kept {kept[1].Stats}, whole {whole[1].Stats}");
    }

    [Fact]
    public void A_kept_screen_let_go_is_made_anew_and_the_next_list_drawn_whole()
    {
        var first = MixedList();
        var quads = first.Quads.ToArray();
        var second = Edit(quads, i => i == 9 ? Moved(quads[i]) : quads[i], insertAfter: -1);

        var (released, afterRelease, keepsAgain) = gpu.Run(() =>
        {
            gpu.Window.SetSize(W, H);
            using var renderer = new RaylibRenderer();
            Frame(renderer, first);
            renderer.ReleaseKeptScreen();
            var gone = !renderer.KeepsScreen;
            return (gone, Frame(renderer, second), renderer.KeepsScreen);
        });
        var whole = gpu.Run(() =>
        {
            using var renderer = new RaylibRenderer { RetainScreen = false };
            return Frame(renderer, second);
        });

        Assert.True(released);
        Assert.True(keepsAgain);
        var difference = Frames.Compare(whole.Frame, afterRelease.Frame, W);
        Assert.True(difference.Worst == 0, difference.ToString());
        // drawn whole: a kept screen would have drawn the moved quad's place only
        Assert.Equal(whole.Stats.DrawCalls, afterRelease.Stats.DrawCalls);
    }

    [Theory]
    [InlineData(1f, 0f, false)]
    // a cover that lets anything through, or leaves a strip of the change uncovered, shows the change
    [InlineData(0.99f, 0f, true)]
    [InlineData(1f, 12f, true)]
    public void A_change_wholly_under_a_later_opaque_cover_is_not_drawn_and_the_next_change_shows_as_drawn_whole(
        float coverAlpha, float uncoveredLeft, bool changes)
    {
        DrawList Scene(bool withPicture, bool withMark)
        {
            var list = MixedList();
            if (!withPicture)
            {
                // the picture under the wall goes
                var quads = list.Quads.ToArray();
                list = Edit(quads, i => i == 1 ? null : quads[i], insertAfter: -1);
            }
            list.Add(Texture2D.WhitePixel, new Rect(0, 0, 1, 1), new Rect(uncoveredLeft, 0, W - uncoveredLeft, H),
                new Color(0.12f, 0.09f, 0.16f, coverAlpha), list.FullClip);
            if (withMark)
                list.Add(Texture2D.WhitePixel, new Rect(0, 0, 1, 1), new Rect(40.5f, 30.5f, 25f, 20f), new Color(0f, 1f, 0.3f, 0.8f), list.FullClip);
            return list;
        }
        var (shown, gone, marked) = (Scene(true, false), Scene(false, false), Scene(false, true));

        var (wouldChange, afterwards) = gpu.Run(() =>
        {
            gpu.Window.SetSize(W, H);
            using var renderer = new RaylibRenderer();
            Frame(renderer, shown);
            var would = renderer.WouldChange(gone);
            if (!would)
                renderer.TakeUnchanged(gone);
            else
                Frame(renderer, gone);
            return (would, Frame(renderer, marked).Frame);
        });
        var whole = gpu.Run(() =>
        {
            using var renderer = new RaylibRenderer { RetainScreen = false };
            return Frame(renderer, marked).Frame;
        });

        Assert.Equal(changes, wouldChange);
        var difference = Frames.Compare(whole, afterwards, W);
        Assert.True(difference.Worst == 0, difference.ToString());
    }

    [Fact]
    public void The_first_draw_prepared_ahead_leaves_nothing_of_its_own_on_the_screen()
    {
        var list = MixedList();
        var prepared = gpu.Run(() =>
        {
            gpu.Window.SetSize(W, H);
            using var renderer = new RaylibRenderer();
            renderer.PrepareFirstDraw(W, H);
            return Frame(renderer, list).Frame;
        });
        var plain = gpu.Run(() =>
        {
            using var renderer = new RaylibRenderer();
            return Frame(renderer, list).Frame;
        });

        var difference = Frames.Compare(plain, prepared, W);
        Assert.True(difference.Worst == 0, difference.ToString());
    }

    private static DrawQuad Moved(DrawQuad q)
    {
        q.Transform *= Matrix3x2.CreateTranslation(1.3f, 7.6f);
        return q;
    }

    private static DrawList Edit(DrawQuad[] quads, Func<int, DrawQuad?> keep, int insertAfter)
    {
        var list = new DrawList { Background = new Color(0.3f, 0.3f, 0.35f) };
        list.Clear(W, H);
        for (var i = 0; i < quads.Length; i++)
        {
            if (keep(i) is { } q)
                list.Add(q);
            if (i == insertAfter)
                list.Add(Texture2D.WhitePixel, new Rect(0, 0, 1, 1), new Rect(20.5f, 30.2f, 9f, 5f), new Color(0f, 1f, 0f, 0.7f), list.FullClip);
        }
        return list;
    }

    /// <summary>Presents a list into the window and reads the window back (bottom row first).</summary>
    private static (byte[] Frame, RaylibRenderer.DrawStats Stats) Frame(RaylibRenderer renderer, DrawList list)
    {
        Raylib_cs.Raylib.BeginDrawing();
        try
        {
            renderer.Present(list);
            var shot = RaylibHost.CaptureScreen();
            Assert.Equal((W, H), (shot.Width, shot.Height));
            return (shot.GetRawTextureData(), renderer.LastStats);
        }
        finally
        {
            Raylib_cs.Raylib.EndDrawing();
        }
    }

    [Fact]
    public void A_page_that_grows_for_a_tall_picture_keeps_the_pictures_it_held()
    {
        var small = MixedList();
        var tall = new Texture2D(300, 500);
        for (var y = 0; y < 500; y++)
        {
            for (var x = 0; x < 300; x++)
                tall.SetPixel(x, y, new Color(x / 300f, y / 500f, ((x + y) % 7) / 7f, 1f));
        }
        tall.Apply();
        var both = MixedList();
        both.Add(tall, new Rect(0, 0, 300, 500), new Rect(100, 10, 50, 90), Color.White, both.FullClip);

        var plain = Draw(both, tuned: false).Frame;
        var (grown, before, after) = gpu.Run(() =>
        {
            using var renderer = new RaylibRenderer();
            using var target = new RenderTexture(W, H);
            // the small pictures go up first, into a low page; the tall one makes it grow
            renderer.Render(small, target);
            var heights = renderer.AtlasPageHeights();
            renderer.Render(both, target);
            return (renderer.ReadPixels(target, 0, 0, W, H), heights, renderer.AtlasPageHeights());
        });

        // no page was added: one of them grew
        var (heightBefore, heightAfter) = (string.Join(",", before), string.Join(",", after));
        Assert.Equal(before.Length, after.Length);
        Assert.True(after.Sum() > before.Sum(), $"the pages stayed {heightBefore} high");
        output.WriteLine($"page {heightBefore} -> {heightAfter}");
        AssertNear(plain, grown, "grown-plain", "grown-atlas", "the frame after the page grew differs");
    }

    // within 2/255 everywhere (texture coordinates in a bigger texture); both frames are kept when not
    private void AssertNear(byte[] expected, byte[] actual, string expectedFile, string actualFile, string what)
    {
        var difference = Frames.Compare(expected, actual, W);
        output.WriteLine(difference.ToString());
        if (difference.Worst <= 2)
            return;
        var expectedPath = Frames.Save(expected, W, H, expectedFile);
        var actualPath = Frames.Save(actual, W, H, actualFile);
        Assert.Fail($"{what}: {difference} (frames kept as {expectedPath} and {actualPath}).");
    }

    private (byte[] Frame, RaylibRenderer.DrawStats Stats) Draw(DrawList list, bool tuned, bool cull = false) => gpu.Run(() =>
    {
        using var renderer = new RaylibRenderer { UseAtlas = tuned, TrimQuads = tuned, CullHidden = tuned || cull, CopyOpaque = tuned };
        using var target = new RenderTexture(list.Width, list.Height);
        renderer.Render(list, target);
        return (renderer.ReadPixels(target, 0, 0, list.Width, list.Height), renderer.LastRenderStats);
    });
}
