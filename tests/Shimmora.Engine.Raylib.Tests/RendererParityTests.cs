/*
 * Draws the same DrawList with CpuRasterizer and with RaylibRenderer and requires the two frames
 * to agree within fixed bounds. The lists come from a table of named builders, one theory case per
 * name, and from the screen list of a whole test scene. The CPU frame is made on the test thread
 * and the GPU frame inside gpu.Run, each into a render texture of the list's size; AssertClose
 * then measures them and keeps both as pictures when they differ too much. The list is drawn
 * twice, so neither renderer may change it.
 */
using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Rendering;
using Xunit.Abstractions;

namespace Shimmora.Engine.Raylib.Tests;

/// <summary>
/// The GPU draws what the CPU rasterizer draws. Both do the same arithmetic (straight-alpha "over",
/// alpha-weighted bilinear filtering, pixel-centre coverage with top and left edges inside, half-open clips),
/// so what may differ is rounding: 8-bit premultiplied texels and vertex colours and the GPU's filter weights
/// (a level or two per channel, a mean of 0.25 at most here), and pixels whose centre lies exactly on an edge,
/// which float error puts on either side (all or nothing, so far apart: 0.33% of one case's pixels here).
/// Hence the bounds: a mean difference under 1 level per channel, which a wrong blend or filter breaks
/// (straight instead of premultiplied texels: 2 to 4), and under 1% of pixels more than 40 levels apart,
/// which allows edge ties but not a flipped, culled, unclipped or shifted quad (4% and more).
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class RendererParityTests(GpuContext gpu, ITestOutputHelper output)
{
    private const double MeanBound = 1.0;
    /// <summary>
    /// A share of all pixels: of the 3072 in a 64 × 48 case, 30 may be far apart and 31 fail.
    /// </summary>
    private const double FarBound = 0.01;

    /// <summary>
    /// Theory data carries only the name, and the test looks the builder up by it. The values are
    /// functions, so textures and lists are made when a case runs and not when the cases are
    /// listed.
    /// </summary>
    private static readonly Dictionary<string, Func<DrawList>> Lists = new()
    {
        ["axis-aligned quads at fractional positions, opaque and translucent"] = () =>
        {
            var list = New(64, 48, new Color(0.5f, 0.5f, 0.55f));
            list.Add(Texture2D.WhitePixel, new Rect(0, 0, 1, 1), new Rect(3.3f, 5.7f, 20.2f, 10.6f), new Color(0.9f, 0.2f, 0.2f), list.FullClip);
            // These edges run exactly through pixel centres: with left edges inside and right
            // edges outside, 15.5 to 45.5 covers columns 15 to 44.
            list.Add(Texture2D.WhitePixel, new Rect(0, 0, 1, 1), new Rect(15.5f, 9.5f, 30f, 30f), new Color(0.2f, 0.4f, 0.9f, 0.6f), list.FullClip);
            // The edges miss the centres by a hundredth: column 40 (centre 40.5) is just in and
            // column 63 just out, row 0 just out and row 47 just in.
            list.Add(Texture2D.WhitePixel, new Rect(0, 0, 1, 1), new Rect(40.49f, 0.51f, 23f, 47f), new Color(1f, 1f, 0.3f, 0.25f), list.FullClip);
            return list;
        },
        ["sprites turned, scaled, mirrored and sheared"] = () =>
        {
            var list = New(64, 48, new Color(0.2f, 0.25f, 0.3f));
            var badge = TestTextures.Badge();
            var src = new Rect(0, 0, badge.Width, badge.Height);
            // Matrices apply from left to right: the quad is sized about the origin, turned there,
            // and only then moved into place. Turning after the move would swing it around the
            // target's corner.
            list.Add(Quad(badge, src, Centred(22, 22) * Matrix3x2.CreateRotation(0.52f) * Matrix3x2.CreateTranslation(14, 14)));
            // One negative size mirrors the quad, sending its corners at 0 and 1 to x = 11 and
            // -11. That reverses its winding, so a renderer that culls back faces would lose it.
            list.Add(Quad(badge, src, Centred(-22, 22) * Matrix3x2.CreateTranslation(40, 14)));
            // The shear adds 0.4 × y to x, which shifts the bottom edge of the 18-pixel-high quad
            // 7.2 pixels against its top edge.
            list.Add(Quad(badge, src, Centred(30, 18) * new Matrix3x2(1, 0, 0.4f, 1, 0, 0) * Matrix3x2.CreateTranslation(22, 36)));
            // Two negative sizes amount to a half turn, so here the winding stays as it was.
            list.Add(Quad(badge, src, Centred(-20, -14) * Matrix3x2.CreateRotation(-1.1f) * Matrix3x2.CreateTranslation(52, 36), new Color(0.7f, 1f, 1f, 0.8f)));
            return list;
        },
        ["clip rectangles with fractional edges, changing from quad to quad"] = () =>
        {
            var list = New(64, 48, Color.Black);
            var gradient = TestTextures.Gradient();
            var src = new Rect(0, 0, gradient.Width, gradient.Height);
            var a = new Rect(4.5f, 3.2f, 30.4f, 20.7f);
            var b = new Rect(28.7f, 15.49f, 31f, 29.51f);
            // The quad fills the target, so the clip alone decides what shows.
            list.Add(gradient, src, new Rect(0, 0, 64, 48), Color.White, a);
            list.Add(Texture2D.WhitePixel, new Rect(0, 0, 1, 1), new Rect(10, 10, 50, 30), new Color(0.3f, 0.9f, 0.4f, 0.7f), b);
            // Goes back to the first clip after another one was in use, and the clip must stay
            // upright while the quad turns.
            list.Add(Quad(gradient, src, Centred(40, 40) * Matrix3x2.CreateRotation(0.3f) * Matrix3x2.CreateTranslation(20, 24), Color.White, a));
            // This clip reaches past the target, from x 50.2 to 90.2 and from y -5 to 15.5, so it
            // also has to end at the target's own edges.
            list.Add(Texture2D.WhitePixel, new Rect(0, 0, 1, 1), new Rect(0, 0, 64, 48), new Color(1f, 0.5f, 0f, 0.5f), new Rect(50.2f, -5, 40, 20.5f));
            return list;
        },
        ["translucent layers on a transparent target"] = () =>
        {
            var list = New(64, 48, Color.Clear);
            var badge = TestTextures.Badge();
            list.Add(Texture2D.WhitePixel, new Rect(0, 0, 1, 1), new Rect(4, 4, 36, 28), new Color(1f, 0f, 0f, 0.5f), list.FullClip);
            // Alpha builds up on the target as well: where this layer covers the first, 0.4 + 0.5
            // × 0.6 = 0.7. The comparison includes the alpha channel, so a wrong alpha blend
            // counts even where the colours agree.
            list.Add(Texture2D.WhitePixel, new Rect(0, 0, 1, 1), new Rect(20, 14, 40, 30), new Color(0f, 0.3f, 1f, 0.4f), list.FullClip);
            list.Add(badge, new Rect(0, 0, badge.Width, badge.Height), new Rect(10, 8, 36, 36), new Color(1f, 1f, 1f, 0.9f), list.FullClip);
            return list;
        },
        ["point filtering scaled up, bilinear scaled down"] = () =>
        {
            var list = New(64, 48, new Color(0.9f, 0.9f, 0.9f));
            var checker = TestTextures.Checker();
            var gradient = TestTextures.Gradient();
            list.Add(checker, new Rect(0, 0, 4, 4), new Rect(2.3f, 3.8f, 37f, 37f), Color.White, list.FullClip);
            // Sixteen texels go onto 7 pixels here, while the next quad stretches them to 17 × 21,
            // so the gradient is both reduced and enlarged.
            list.Add(gradient, new Rect(0, 0, 16, 16), new Rect(44.3f, 10f, 7f, 7f), Color.White, list.FullClip);
            list.Add(gradient, new Rect(0, 0, 16, 16), new Rect(44f, 24f, 17f, 21f), Color.White, list.FullClip);
            return list;
        },
        ["atlas cells drawn texel for texel"] = () =>
        {
            var list = New(64, 48, Color.White);
            var atlas = TestTextures.TwoCells();
            list.Add(atlas, new Rect(0, 0, 8, 8), new Rect(5, 6, 8, 8), Color.White, list.FullClip);
            // Starts at x = 13, where the first cell ends. At whole positions and one texel per
            // pixel, each pixel centre meets a texel centre, so filtering must not mix in the
            // neighbouring cell.
            list.Add(atlas, new Rect(8, 0, 8, 8), new Rect(13, 6, 8, 8), Color.White, list.FullClip);
            list.Add(atlas, new Rect(2, 1, 4, 6), new Rect(30, 20, 4, 6), new Color(0.5f, 1f, 1f, 0.75f), list.FullClip);
            return list;
        },
    };

    public static TheoryData<string> Cases => new(Lists.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Draw_list_looks_the_same_on_the_GPU_as_on_the_CPU(string name)
    {
        var list = Lists[name]();
        var cpu = DrawOnCpu(list);
        var background = (Color32)list.Background;
        // Two empty frames would match perfectly, so at least 93 of the 3072 pixels must differ
        // from the background.
        Assert.True(Frames.ShareNot(cpu, [background.R, background.G, background.B, background.A]) > 0.03, "the case draws almost nothing");

        var gpuFrame = gpu.Run(() =>
        {
            using var renderer = new RaylibRenderer();
            using var target = new RenderTexture(list.Width, list.Height);
            renderer.Render(list, target);
            return renderer.ReadPixels(target, 0, 0, list.Width, list.Height);
        });

        AssertClose(cpu, gpuFrame, list.Width, list.Height, name);
    }

    [Fact]
    public void Test_scene_looks_the_same_on_the_GPU_as_on_the_CPU()
    {
        // an odd screen: the canvas scaler lands every edge between pixels
        using var driver = Testing.TestDriver.Start(runtime =>
        {
            runtime.UI.ScreenSize = new Vector2(450, 801);
            runtime.Scenes.Register("Pattern", _ => TestScene.Build());
        }, "Pattern");
        driver.Frames(2);
        var list = driver.Runtime.UI.ScreenList;
        // A scene that failed to build would compare equal as well, hence the lower limit on
        // quads.
        Assert.True(list.Count >= 15, $"the scene drew only {list.Count} quads");
        var cpu = DrawOnCpu(list);

        var gpuFrame = gpu.Run(() =>
        {
            using var renderer = new RaylibRenderer();
            using var target = new RenderTexture(list.Width, list.Height);
            renderer.Render(list, target);
            return renderer.ReadPixels(target, 0, 0, list.Width, list.Height);
        });

        AssertClose(cpu, gpuFrame, list.Width, list.Height, "scene");
    }

    private void AssertClose(byte[] cpu, byte[] gpuFrame, int width, int height, string name)
    {
        var difference = Frames.Compare(cpu, gpuFrame, width);
        // Written for passing cases too, so that a difference creeping towards the bounds can be
        // seen.
        output.WriteLine($"{name}: {difference}");
        if (difference.MeanAbs < MeanBound && difference.FarShare < FarBound)
            return;
        // Keeps only letters and digits, as the name becomes part of a file name: the first case
        // gives axisalignedquadsatfracti. Cases need names that differ within these 24 characters,
        // or they overwrite each other's pictures.
        var file = string.Concat(name.Where(char.IsLetterOrDigit).Take(24));
        var cpuPath = Frames.Save(cpu, width, height, file + "-cpu");
        var gpuPath = Frames.Save(gpuFrame, width, height, file + "-gpu");
        Assert.Fail($"{name}: the GPU frame differs from the CPU frame: {difference} (frames kept as {cpuPath} and {gpuPath}).");
    }

    private static byte[] DrawOnCpu(DrawList list)
    {
        var cpu = new CpuRasterizer();
        using var target = new RenderTexture(list.Width, list.Height);
        cpu.Render(list, target);
        return cpu.ReadPixels(target, 0, 0, list.Width, list.Height);
    }

    /// <summary>
    /// Clear gives the list its size, so it comes before the callers read FullClip and add their
    /// quads.
    /// </summary>
    private static DrawList New(int width, int height, Color background)
    {
        var list = new DrawList { Background = background };
        list.Clear(width, height);
        return list;
    }

    /// <summary>The unit square as a quad of the given size centred on the origin (negative sizes mirror).</summary>
    private static Matrix3x2 Centred(float width, float height) =>
        Matrix3x2.CreateScale(width, height) * Matrix3x2.CreateTranslation(-width / 2f, -height / 2f);

    /// <summary>
    /// The default clip is the full 64 × 48 target that the cases here use; a case of another size
    /// has to pass its own.
    /// </summary>
    private static DrawQuad Quad(Texture2D texture, Rect source, Matrix3x2 transform, Color? tint = null, Rect? clip = null) => new()
    {
        Texture = texture,
        Source = source,
        Transform = transform,
        Tint = tint ?? Color.White,
        Clip = clip ?? new Rect(0, 0, 64, 48),
    };
}
