/*
 * Checks that pixels read back from a render texture come in the right rows and columns, with y
 * counted from the bottom although draw lists count it down. One test reads small strips of a
 * hand-made draw list straight from the renderer; the other captures one camera twice through the
 * engine's own path, first on the CPU and then with a RaylibRenderer as the backend. GPU work goes
 * through gpu.Run, and the bytes are compared afterwards on the test thread.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Rendering;
using Shimmora.Engine.UI;

namespace Shimmora.Engine.Raylib.Tests;

[Collection(GpuCollection.Name)]
public sealed class ReadBackTests(GpuContext gpu)
{
    [Fact]
    public void Render_texture_whose_bottom_rows_are_red_reads_red_from_y_0()
    {
        // target pixels count y down: the red quad covers the lower half, a green one the left column
        var list = new DrawList { Background = Color.Blue };
        list.Clear(16, 8);
        list.Add(Texture2D.WhitePixel, new Rect(0, 0, 1, 1), new Rect(0, 4, 16, 4), Color.Red, list.FullClip);
        list.Add(Texture2D.WhitePixel, new Rect(0, 0, 1, 1), new Rect(0, 0, 1, 8), Color.Green, list.FullClip);

        var (bottom, top, edge) = gpu.Run(() =>
        {
            using var renderer = new RaylibRenderer();
            using var target = new RenderTexture(16, 8);
            renderer.Render(list, target);
            // Strips from column 1 skip the green column, which a mirrored read would bring in at
            // the right end. Row 0 is red and row 7 blue, so a flipped read swaps them. The last
            // strip asks for columns 14 to 17 of 16.
            return (renderer.ReadPixels(target, 1, 0, 15, 1), renderer.ReadPixels(target, 1, 7, 15, 1), renderer.ReadPixels(target, 14, 2, 4, 1));
        });

        Assert.All(Pixels(bottom), p => Assert.Equal(new Color32(255, 0, 0, 255), p));
        Assert.All(Pixels(top), p => Assert.Equal(new Color32(0, 0, 255, 255), p));
        // a read past the right edge: two red pixels, then transparent black
        Assert.Equal([new Color32(255, 0, 0, 255), new Color32(255, 0, 0, 255), default, default], Pixels(edge));
    }

    [Fact]
    public void Camera_capture_on_the_GPU_reads_back_like_the_CPU_capture()
    {
        using var driver = Testing.TestDriver.Start(runtime => runtime.Scenes.Register("Stage", _ =>
        {
            var cameraObject = new GameObject("Camera");
            var camera = cameraObject.AddComponent<Camera>();
            camera.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);
            var canvas = new GameObject("Canvas", null, rect: true);
            canvas.AddComponent<Canvas>().WorldCamera = camera;
            canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(64, 64);
            var box = new GameObject("Box", canvas.Transform);
            box.RectTransform!.AnchoredPosition = new Vector2(-8, 10);
            box.RectTransform!.SizeDelta = new Vector2(30, 20);
            box.AddComponent<Image>().Color = new Color(0.9f, 0.5f, 0.2f, 0.75f);
        }), "Stage");
        driver.Frame();
        var camera = driver.Find("Camera")!.GetComponent<Camera>()!;

        // the CPU draws cameras while the screen has no backend
        var cpuShot = Capture(camera);
        var gpuShot = gpu.Run(() =>
        {
            using var renderer = new RaylibRenderer();
            driver.Runtime.UI.Backend = renderer;
            try
            {
                return Capture(camera);
            }
            finally
            {
                // Runs before the using disposes the renderer, so the runtime is not left with a
                // disposed backend even when the capture throws.
                driver.Runtime.UI.Backend = null;
            }
        });

        var difference = Frames.Compare(cpuShot, gpuShot, 48);
        // The box's edges fall on whole pixels, so no pixel centre lies on an edge and not one far
        // pixel is allowed.
        Assert.True(difference.MeanAbs < 1.0 && difference.FarCount == 0, difference.ToString());
        // the box sits above the centre: in the capture, y counted from the bottom, it covers rows 24 to 43
        var pixels = Pixels(gpuShot);
        // Two blank captures would agree with each other, so the content is checked too. The box
        // at alpha 0.75 over the grey gives red 0.7 (about 178) and blue 0.175 (about 45); in a
        // flipped capture the box would cover row 10 instead of row 30.
        var box = pixels[(30 * 48) + 20];
        var below = pixels[(10 * 48) + 20];
        Assert.True(box.R > 150 && box.B < 80, $"expected the box at (20, 30), found {box}");
        Assert.Equal(new Color32(26, 26, 26, 255), below);
    }

    /// <summary>A 48 × 48 capture of the camera's 64 × 64 target, read back from (8, 8).</summary>
    private static byte[] Capture(Camera camera)
    {
        using var target = new RenderTexture(64, 64);
        camera.TargetTexture = target;
        camera.Render();
        var previous = RenderTexture.Active;
        // Texture2D.ReadPixels takes its pixels from the active render texture, so the target is
        // made active for the read and the previous one put back before the target is disposed.
        RenderTexture.Active = target;
        try
        {
            var shot = new Texture2D(48, 48);
            shot.ReadPixels(new Rect(8, 8, 48, 48), 0, 0);
            return shot.GetRawTextureData();
        }
        finally
        {
            RenderTexture.Active = previous;
            camera.TargetTexture = null;
        }
    }

    /// <summary>
    /// Views each four bytes as one Color32, which relies on its fields lying in the order R, G, B,
    /// A: 60 bytes give 15 pixels.
    /// </summary>
    private static Color32[] Pixels(byte[] rgba) => MemoryMarshal.Cast<byte, Color32>(rgba).ToArray();
}
