using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Rendering;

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
                gpu.Window.SetSize(180, 320);
                using var host = RaylibHost.ForWindow(gpu.Window);
                var ran = host.Run(driver.Runtime, frameLimit: 3, screenshotPath: shotPath);
                return (ran, gpu.Window.RenderSize);
            });

            Assert.Equal(3, frames);
            Assert.Equal((180, 320), renderSize);
            Assert.Equal(new Vector2(180, 320), driver.Runtime.UI.ScreenSize);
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
            var difference = Frames.Compare(expected, shot.GetRawTextureData(), 180);
            Assert.True(difference.MeanAbs < 1.0 && difference.FarShare < 0.01, difference.ToString());
        }
        finally
        {
            File.Delete(shotPath);
        }
    }
}
