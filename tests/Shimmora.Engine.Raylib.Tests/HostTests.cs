/*
 * Runs RaylibHost on the shared hidden window and checks what its frame loop leaves behind: window
 * size, screenshot, uploaded textures and the kept copy of the screen. Each test starts a
 * TestDriver on a scene registered by name, then creates, runs and disposes the host inside
 * gpu.Run, which keeps that work on the GL thread; the values it returns are asserted on the test
 * thread. The two nested components script the still-screen cases by counting their own updates,
 * so their frame numbers and the frame limits in the tests have to change together.
 */
using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Rendering;
using Shimmora.Engine.UI;

namespace Shimmora.Engine.Raylib.Tests;

[Collection(GpuCollection.Name)]
public sealed class HostTests(GpuContext gpu)
{
    [Fact]
    public void Host_keeps_the_screen_at_the_window_size_and_its_screenshot_shows_the_last_frame()
    {
        var shotPath = Path.Combine(Path.GetTempPath(), $"shimmora-host-{Guid.NewGuid():N}.png");
        using var driver = Testing.TestDriver.Start(runtime => runtime.Scenes.Register("Pattern", _ => TestScene.Build()), "Pattern");
        try
        {
            var (frames, renderSize) = gpu.Run(() =>
            {
                // The window is shared by the whole collection and keeps the size an earlier test
                // gave it, so each test sets its own first.
                gpu.Window.SetSize(180, 320);
                using var host = RaylibHost.ForWindow(gpu.Window);
                var ran = host.Run(driver.Runtime, frameLimit: 3, screenshotPath: shotPath);
                return (ran, gpu.Window.RenderSize);
            });

            Assert.Equal(3, frames);
            Assert.Equal((180, 320), renderSize);
            Assert.Equal(new Vector2(180, 320), driver.Runtime.UI.ScreenSize);
            // The host is disposed by now, and its renderer must not stay behind as the backend.
            Assert.Null(driver.Runtime.UI.Backend);

            // the last frame's list, drawn on the CPU, is what the window showed
            var list = driver.Runtime.UI.ScreenList;
            var cpu = new CpuRasterizer();
            using var target = new RenderTexture(list.Width, list.Height);
            cpu.Render(list, target);
            var expected = cpu.ReadPixels(target, 0, 0, list.Width, list.Height);
            var shot = new Texture2D(1, 1);
            Assert.True(shot.LoadImage(File.ReadAllBytes(shotPath)), "the screenshot is no PNG");
            Assert.Equal((180, 320), (shot.Width, shot.Height));
            // At 180 × 320 there are 57,600 pixels, so at most 575 of them may be far apart.
            var difference = Frames.Compare(expected, shot.GetRawTextureData(), 180);
            Assert.True(difference.MeanAbs < 1.0 && difference.FarShare < 0.01, difference.ToString());
        }
        finally
        {
            // Deleting a file that does not exist does not throw, so a failure before the
            // screenshot was written still shows as itself.
            File.Delete(shotPath);
        }
    }

    [Fact]
    public void A_texture_destroyed_while_the_screen_then_stands_still_leaves_the_GPU_without_a_drawn_frame()
    {
        // Both calls differ only in the destroying, so everything else the renderer uploads
        // cancels out in the comparison.
        int Run(bool destroy)
        {
            using var driver = Testing.TestDriver.Start(runtime => runtime.Scenes.Register("Still", _ => HideLater.Build(destroy)), "Still");
            return gpu.Run(() =>
            {
                gpu.Window.SetSize(90, 160);
                using var host = RaylibHost.ForWindow(gpu.Window);
                host.Run(driver.Runtime, frameLimit: 6);
                // Read while the host still lives, as the count is wanted before disposal releases
                // anything.
                return host.Renderer.UploadedTextureCount;
            });
        }

        // the frames after the hiding one draw nothing: only their own release can free the texture
        Assert.Equal(Run(destroy: false) - 1, Run(destroy: true));
    }

    /// <summary>
    /// A hold of 0.15 s runs out in both still stretches of 0.2 s, hence two calls and no copy at
    /// the end; 30 s never runs out in so short a run.
    /// </summary>
    [Theory]
    [InlineData(0.15, false, 2)]
    [InlineData(30.0, true, 0)]
    public void A_screen_that_stands_still_past_the_hold_lets_go_of_its_kept_copy_and_says_so(double holdSeconds, bool kept, int stilled)
    {
        using var driver = Testing.TestDriver.Start(runtime => runtime.Scenes.Register("Still", _ => StandStill.Build()), "Still");
        var calls = 0;
        var (keeps, drawn) = gpu.Run(() =>
        {
            gpu.Window.SetSize(90, 160);
            using var host = RaylibHost.ForWindow(gpu.Window);
            host.KeptScreenHold = TimeSpan.FromSeconds(holdSeconds);
            // Counted on the GL thread and read on the test thread; gpu.Run returns only after the
            // work is done, so the two never overlap.
            host.Stilled = () => calls++;
            // frames 50 ms apart: drawn in frames 1 and 6, still for 0.2 s after each
            host.Run(driver.Runtime, frameLimit: 11);
            return (host.Renderer.KeepsScreen, host.DrawnFrames);
        });

        Assert.Equal(2, drawn);
        Assert.Equal(kept, keeps);
        Assert.Equal(stilled, calls);
    }

    /// <summary>A canvas with one 40 × 40 picture in its middle, its first child.</summary>
    private static GameObject PictureCanvas(out Image image)
    {
        var canvas = new GameObject("Canvas", null, rect: true);
        canvas.AddComponent<Canvas>();
        var picture = new GameObject("Picture", canvas.Transform);
        picture.RectTransform!.SizeDelta = new Vector2(40, 40);
        image = picture.AddComponent<Image>();
        image.Sprite = Sprite.Create(TestTextures.Badge(32), new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
        return canvas;
    }

    /// <summary>A picture that moves once, in the sixth frame, and a frame asked for every 50 ms.</summary>
    private sealed class StandStill : Component
    {
        private int _frames;

        public static GameObject Build()
        {
            var canvas = PictureCanvas(out _);
            canvas.AddComponent<StandStill>();
            return canvas;
        }

        protected override void Update()
        {
            Core.Runtime.Require().RequestFrameIn(0.05);
            // True for one update only, so the move causes a single redraw; GetChild(0) relies on
            // PictureCanvas adding the picture first.
            if (++_frames == 6)
                ((RectTransform)Transform.GetChild(0)).AnchoredPosition += new Vector2(10, 0);
        }
    }

    /// <summary>Shows a picture, then hides it in its second frame, and destroys its texture too when asked;
    /// keeps asking for frames, so that the loop runs them while nothing changes.</summary>
    private sealed class HideLater : Component
    {
        private int _frames;

        public Image? Shown { get; set; }

        public bool DestroyTexture { get; set; }

        public static GameObject Build(bool destroy)
        {
            var canvas = PictureCanvas(out var image);
            var hider = canvas.AddComponent<HideLater>();
            hider.Shown = image;
            hider.DestroyTexture = destroy;
            return canvas;
        }

        protected override void Update()
        {
            // Asked for before the early return, or the frames after the hiding one would not be
            // requested.
            Core.Runtime.Require().RequestFrameIn(0);
            if (++_frames != 2 || Shown is null)
                return;
            // Hidden and destroyed in the same update, so no later frame has a reason to draw with
            // the texture.
            Shown.GameObject.SetActive(false);
            if (DestroyTexture)
                Destroy(Shown.Sprite!.Texture);
        }
    }
}
