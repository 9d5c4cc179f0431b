/*
 * Checks canvas layout, drawing order, hit testing and camera capture down to single pixels. Each
 * test builds a small canvas from coloured boxes and runs a driver frame, which fills the UI's
 * screen list; the test then presents that list on the CPU rasterizer, or renders a camera and
 * reads its texture back. Positions are offsets from the centre of a 720 × 1280 layout with y
 * pointing up. The tests share the runtime started by the driver, so every box must be in place
 * before the frame is run.
 */
using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Rendering;
using Shimmora.Engine.Testing;
using Shimmora.Engine.UI;

namespace Shimmora.Engine.Tests.Rendering;

[Collection(RuntimeCollection.Name)]
public sealed class CanvasRenderingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test starts its own driver
    /// and disposes it at the end.
    /// </summary>
    private readonly TestDriver _driver = TestDriver.Start();

    public void Dispose() => _driver.Dispose();

    /// <summary>
    /// Without a camera the canvas goes to the screen list; with one it stays out of that list and
    /// is drawn by the camera's Render.
    /// </summary>
    private static GameObject NewCanvas(string name, Camera? camera = null)
    {
        var root = new GameObject(name, null, rect: true);
        root.AddComponent<Canvas>().WorldCamera = camera;
        root.AddComponent<CanvasScaler>();
        return root;
    }

    /// <summary>
    /// The position is that of the box's centre relative to its parent's centre: x = 50 with width
    /// 200 covers -50 to 150.
    /// </summary>
    private static Image Box(GameObject parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var go = new GameObject(name, parent.Transform);
        go.RectTransform!.AnchoredPosition = position;
        go.RectTransform.SizeDelta = size;
        var image = go.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>
    /// The screen is stored row by row: at width 720, pixel (400, 640) is element 640 · 720 + 400 =
    /// 461200.
    /// </summary>
    private static Color32 At(CpuRasterizer cpu, int x, int y) => cpu.Screen[y * cpu.ScreenWidth + x];

    [Fact]
    public void The_reference_layout_is_letterboxed_into_a_wider_window()
    {
        _driver.Runtime.UI.ScreenSize = new Vector2(1440, 1280);
        var canvas = NewCanvas("Canvas");
        // The box is larger than the window, so only the letterbox can keep the sides black. The
        // column spans (1440 - 720) / 2 = 360 to 1080, and the samples lie on both sides of each
        // edge.
        Box(canvas, "bg", Vector2.Zero, new Vector2(2000, 2000), Color.Red);
        _driver.Frame();
        var cpu = new CpuRasterizer();
        cpu.Present(_driver.Runtime.UI.ScreenList);

        // the 720-unit column sits in the middle at scale 1; the bars left and right stay black
        Assert.Equal(new Color32(0, 0, 0, 255), At(cpu, 300, 640));
        Assert.Equal(new Color32(255, 0, 0, 255), At(cpu, 400, 640));
        Assert.Equal(new Color32(255, 0, 0, 255), At(cpu, 1030, 640));
        Assert.Equal(new Color32(0, 0, 0, 255), At(cpu, 1100, 640));
    }

    [Fact]
    public void Later_siblings_draw_over_earlier_ones_and_take_the_hit()
    {
        _driver.Runtime.UI.ScreenSize = new Vector2(720, 1280);
        var canvas = NewCanvas("Canvas");
        var under = Box(canvas, "under", Vector2.Zero, new Vector2(200, 200), Color.Blue);
        // On screen the lower box spans x 260 to 460 and this one 310 to 510, so x = 280 meets
        // only the first and x = 400 meets both.
        var over = Box(canvas, "over", new Vector2(50, 0), new Vector2(200, 200), Color.Green);
        _driver.Frame();
        var cpu = new CpuRasterizer();
        cpu.Present(_driver.Runtime.UI.ScreenList);

        Assert.Equal(new Color32(0, 0, 255, 255), At(cpu, 280, 640));
        Assert.Equal(new Color32(0, 255, 0, 255), At(cpu, 400, 640));
        Assert.Same(over, _driver.Runtime.UI.Raycast(new Vector2(400, 640)));
        Assert.Same(under, _driver.Runtime.UI.Raycast(new Vector2(280, 640)));

        // Moving the box to the front of the sibling list puts it underneath, so the same point
        // now hits the other one.
        over.Transform.SetAsFirstSibling();
        _driver.Frame();
        Assert.Same(under, _driver.Runtime.UI.Raycast(new Vector2(400, 640)));
    }

    [Fact]
    public void A_camera_renders_its_canvas_off_screen_and_ReadPixels_counts_y_from_the_bottom_row()
    {
        var camera = new GameObject("camera_capture").AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(72, 128);
        var canvas = NewCanvas("CaptureCanvas", camera);
        // the lower quarter of the 720 × 1280 layout is red, the rest white
        Box(canvas, "white", Vector2.Zero, new Vector2(720, 1280), Color.White);
        // Its centre is at -480 and its height is 320, so it covers y -640 to -320. The target is
        // a tenth of the layout, which makes that the lowest 32 of 128 rows.
        Box(canvas, "red", new Vector2(0, -480), new Vector2(720, 320), Color.Red);
        _driver.Frame();
        Assert.Empty(_driver.Runtime.UI.ScreenList.Quads.ToArray());

        camera.Render();
        // ReadPixels takes its pixels from the active render texture, so this must be set before
        // either read.
        RenderTexture.Active = camera.TargetTexture;
        var bottom = new Texture2D(72, 10, TextureFormat.RGB24);
        bottom.ReadPixels(new Rect(0, 0, 72, 10), 0, 0);
        var top = new Texture2D(72, 10, TextureFormat.RGB24);
        top.ReadPixels(new Rect(0, 118, 72, 10), 0, 0);
        RenderTexture.Active = null;

        Assert.Equal(Color.Red, bottom.GetPixel(36, 5));
        Assert.Equal(Color.White, top.GetPixel(36, 5));
    }

    [Fact]
    public void A_camera_with_a_view_frames_only_that_rectangle_of_its_canvas()
    {
        var camera = new GameObject("camera_local").AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(260, 260);
        // the 720-unit square whose top lies 55 units under the top of the layout
        camera.View = new Rect(-360, -135, 720, 720);
        var canvas = NewCanvas("CaptureCanvas", camera);
        Box(canvas, "white", new Vector2(0, 225), new Vector2(720, 720), Color.White);
        Box(canvas, "red", new Vector2(-180, 405), new Vector2(360, 360), Color.Red);
        // This band covers y -550 to -250, wholly below the view's lower edge at -135.
        Box(canvas, "blue", new Vector2(0, -400), new Vector2(720, 300), Color.Blue);
        _driver.Frame();

        camera.Render();
        RenderTexture.Active = camera.TargetTexture;
        var shot = new Texture2D(260, 260, TextureFormat.RGB24);
        shot.ReadPixels(new Rect(0, 0, 260, 260), 0, 0);
        RenderTexture.Active = null;

        // the red quarter is the square's top-left one; the blue band under the square stays out
        Assert.Equal(Color.Red, shot.GetPixel(60, 200));
        Assert.Equal(Color.White, shot.GetPixel(200, 200));
        Assert.Equal(Color.White, shot.GetPixel(60, 60));
        // Row 1 is almost the lowest of the shot, where blue would appear first if the view
        // reached too far down.
        Assert.Equal(Color.White, shot.GetPixel(130, 1));
    }

    [Fact]
    public void A_group_fades_its_subtree_and_a_mask_clips_it()
    {
        var canvas = NewCanvas("Canvas");
        var panel = new GameObject("panel", canvas.Transform);
        panel.RectTransform!.SizeDelta = new Vector2(100, 100);
        panel.AddComponent<RectMask2D>();
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var child = Box(panel, "child", Vector2.Zero, new Vector2(300, 50), Color.White);
        _driver.Frame();

        // The panel itself has no image, so the first quad is the child's: its white tint of alpha
        // 1 times the group's 0.5.
        var quad = _driver.Runtime.UI.ScreenList.Quads[0];
        Assert.Equal(0.5f, quad.Tint.A, 3);
        // The 100-unit panel is centred on (360, 640), so its clip starts at (310, 590). The child
        // spans x 210 to 510, yet a hit at 450 misses because the mask ends at 410.
        Assert.Equal(new Rect(310, 590, 100, 100), quad.Clip);
        Assert.Null(_driver.Runtime.UI.Raycast(new Vector2(450, 640)));
        Assert.Same(child, _driver.Runtime.UI.Raycast(new Vector2(400, 640)));
    }
}
