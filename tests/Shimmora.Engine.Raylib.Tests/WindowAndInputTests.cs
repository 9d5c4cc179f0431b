using Shimmora.Engine.Core;

namespace Shimmora.Engine.Raylib.Tests;

/// <summary>The parts of the window and input that need no display.</summary>
public sealed class WindowAndInputTests
{
    [Theory]
    [InlineData(1920, 1080, 516, 918)]   // landscape: 85% of the height
    [InlineData(1080, 1920, 918, 1632)]  // portrait
    [InlineData(600, 1920, 570, 1013)]   // narrow: 95% of the width decides
    [InlineData(0, 0, 540, 960)]         // unknown monitor
    public void Window_without_a_size_is_portrait_and_fits_the_monitor(int monitorWidth, int monitorHeight, int width, int height) =>
        Assert.Equal((width, height), RaylibWindow.FitToMonitor(monitorWidth, monitorHeight));

    [Theory]
    [InlineData(0f, 0f, 64f, 48f, 0, 0, 64, 48)]
    [InlineData(4.5f, 3.2f, 30.4f, 20.7f, 4, 3, 31, 21)]    // a centre on the near edge is in, on the far edge out
    [InlineData(-10f, 40.6f, 30f, 30f, 0, 41, 20, 7)]       // clamped to the target
    [InlineData(10.4f, 10.4f, 0.1f, 0.1f, 10, 10, 0, 0)]    // covers no pixel centre
    public void Scissor_keeps_the_pixels_whose_centres_lie_in_the_clip(float x, float y, float w, float h, int sx, int sy, int sw, int sh) =>
        Assert.Equal((sx, sy, sw, sh), RaylibRenderer.ScissorFor(new Rect(x, y, w, h), 64, 48));

    [Theory]
    [InlineData(true, false, false, false, true)]
    [InlineData(false, true, false, false, true)]
    [InlineData(false, false, true, true, true)]
    [InlineData(false, false, true, false, false)]
    [InlineData(false, false, false, true, false)]
    public void Back_key_is_Escape_the_mouse_back_button_or_Alt_Left(bool escape, bool mouseBack, bool alt, bool left, bool back) =>
        Assert.Equal(back, RaylibInput.BackDown(escape, mouseBack, alt, left));
}

/// <summary>Typed text goes through a runtime's frame, so these run one at a time with the other runtimes.</summary>
[Collection(GpuCollection.Name)]
public sealed class TypedTextTests
{
    [Fact]
    public void Typed_code_points_become_text_with_surrogates_and_no_control_characters()
    {
        using var driver = Testing.TestDriver.Start();
        foreach (var c in new[] { 'a', 0xD55C, 0x1F600, 0x08, 0x7F, 0xD800, 0x110000, '!' })
            RaylibInput.AddCodepoint(driver.Runtime.Input, c);
        driver.Frame();

        Assert.Equal("a\uD55C\U0001F600!", driver.Runtime.Input.TypedText);
    }
}
