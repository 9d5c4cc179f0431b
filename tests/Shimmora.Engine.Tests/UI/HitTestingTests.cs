/*
 * Checks that pointer hits agree with what is drawn when UI elements are scaled, turned, mirrored,
 * covered or masked. Each test builds a small canvas, runs a frame to lay it out, then taps a
 * screen point or clicks an object by name through the driver. Screen y grows downward while
 * canvas y grows upward from the centre, so expected points flip the sign of y. At 720 × 1280 one
 * canvas unit is one pixel.
 */
using System.Numerics;
using Shimmora.Engine.Assets;
using Shimmora.Engine.Core;
using Shimmora.Engine.Testing;
using Shimmora.Engine.UI;

namespace Shimmora.Engine.Tests.UI;

[Collection(RuntimeCollection.Name)]
public sealed class HitTestingTests : IDisposable
{
    private readonly TestDriver _driver = TestDriver.Start();

    public void Dispose() => _driver.Dispose();

    // The button (80 × 40) sits 100 units right of its parent's pivot at the canvas centre; the parent is
    // scaled, turned or mirrored. Screen points are worked out by hand from the canvas fit.
    [Theory]
    [InlineData(1f, 0f, 0f, 720, 1280, 460f, 640f, true)]
    [InlineData(1f, 0f, 0f, 720, 1280, 505f, 640f, false)]
    [InlineData(2f, 0f, 0f, 720, 1280, 630f, 640f, true)]
    [InlineData(2f, 0f, 0f, 720, 1280, 470f, 640f, false)]
    [InlineData(1f, 90f, 0f, 720, 1280, 375f, 505f, true)]
    [InlineData(1f, 90f, 0f, 720, 1280, 390f, 540f, false)]
    [InlineData(1f, 90f, 0f, 720, 1280, 460f, 640f, false)]
    [InlineData(1f, 0f, 180f, 720, 1280, 260f, 640f, true)]
    [InlineData(1f, 0f, 180f, 720, 1280, 460f, 640f, false)]
    [InlineData(1f, 0f, 0f, 360, 640, 248f, 320f, true)]
    [InlineData(1f, 0f, 0f, 360, 640, 252f, 320f, false)]
    [InlineData(1f, 0f, 180f, 1000, 1280, 400f, 640f, true)]
    [InlineData(1f, 0f, 180f, 1000, 1280, 600f, 640f, false)]
    public void A_tap_clicks_the_button_only_inside_its_transformed_rectangle(
        float scale, float turn, float mirror, int screenWidth, int screenHeight, float x, float y, bool clicks)
    {
        // Worked cases: unscaled, the button spans x 420 … 500, so 460 hits and 505 misses. At
        // scale 2 its centre moves to 560 and it spans 480 … 640. Turned 90° it stands above the
        // pivot, x 340 … 380 and y 500 … 580. On the 360 × 640 screen all is halved, giving 210 …
        // 250. On the 1000 pixel wide screen the scale stays 1 and only the centre moves, to x
        // 500.
        _driver.Runtime.UI.ScreenSize = new Vector2(screenWidth, screenHeight);
        var canvas = UiBuild.Canvas();
        var parent = UiBuild.Box("Parent", canvas, Vector2.Zero, new Vector2(10, 10), color: null);
        parent.LocalScale = new Vector3(scale, scale, 1);
        // A half turn about y flips the x axis, which puts the button 100 units left of the pivot
        // with its back to the viewer; it must still take taps.
        parent.LocalEulerAngles = new Vector3(0, mirror, turn);
        var clicked = 0;
        UiBuild.Button("Button", parent, new Vector2(100, 0), new Vector2(80, 40), () => clicked++);
        // The frame lays out the new objects before the tap is tested against them.
        _driver.Frame();

        _driver.ClickAt(new Vector2(x, y));

        Assert.Equal(clicks ? 1 : 0, clicked);
    }

    /// <summary>
    /// The half-size screen, the offset parent and the scale of 1.5 are combined so that an error
    /// in any one step of the transform chain moves the computed centre.
    /// </summary>
    [Fact]
    public void Click_by_name_taps_the_middle_of_the_transformed_button()
    {
        _driver.Runtime.UI.ScreenSize = new Vector2(360, 640);
        var canvas = UiBuild.Canvas();
        var parent = UiBuild.Box("Parent", canvas, new Vector2(-50, 200), new Vector2(10, 10), color: null);
        parent.LocalEulerAngles = new Vector3(0, 180, 30);
        parent.LocalScale = new Vector3(1.5f, 1.5f, 1);
        var clicked = 0;
        var button = UiBuild.Button("Button", parent, new Vector2(100, 0), new Vector2(80, 40), () => clicked++);
        // a label without a raycast target inside the button: clicking it clicks the button
        var label = UiBuild.Box("Label", button.Transform, Vector2.Zero, new Vector2(40, 20), Color.Black);
        label.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        _driver.Frame();

        _driver.Click("Button");
        // A full path works as well as a bare name. The label takes no pointer itself, so the tap
        // at its centre falls through to the button, which makes the second click.
        _driver.Click("Canvas/Parent/Button/Label");

        Assert.Equal(2, clicked);
        // mirrored, then turned 30° anticlockwise: the centre lies left of and below the parent's pivot
        var centre = _driver.ScreenCenterOf(button.GameObject);
        // The offset of 100 is scaled to 150, mirrored to -150 and then turned, giving about
        // (-129.9, -75). Added to the parent's position that is canvas (-179.9, 125).
        var expected = _driver.CanvasToScreen(new Vector2(-50 - 150 * MathF.Cos(MathF.PI / 6), 200 - 150 * MathF.Sin(MathF.PI / 6)));
        Assert.Equal(expected.X, centre.X, 3);
        Assert.Equal(expected.Y, centre.Y, 3);
    }

    [Fact]
    public void Click_by_name_fails_clearly_when_the_object_is_missing_or_covered()
    {
        var canvas = UiBuild.Canvas();
        var clicked = 0;
        UiBuild.Button("Button", canvas, Vector2.Zero, new Vector2(80, 40), () => clicked++);
        // Added after the button, the cover draws above it. It spans x -40 … 60 and y -50 … 50, so
        // it hides the button's centre, the point a click by name uses.
        UiBuild.Box("Cover", canvas, new Vector2(10, 0), new Vector2(100, 100), Color.Gray);
        _driver.Frame();

        var missing = Assert.Throws<InvalidOperationException>(() => _driver.Click("Nope"));
        Assert.Contains("'Nope'", missing.Message, StringComparison.Ordinal);
        var covered = Assert.Throws<InvalidOperationException>(() => _driver.Click("Button"));
        Assert.Contains("'Canvas/Cover' is on top", covered.Message, StringComparison.Ordinal);
        // Both failed clicks must throw before any press reaches the button.
        Assert.Equal(0, clicked);
    }

    [Fact]
    public void A_mask_clips_its_children_in_drawing_and_in_hits()
    {
        var canvas = UiBuild.Canvas();
        var mask = UiBuild.Box("Mask", canvas, Vector2.Zero, new Vector2(100, 100), color: null);
        mask.GameObject.AddComponent<RectMask2D>();
        UiBuild.Box("Inside", mask, Vector2.Zero, new Vector2(40, 40), Color.Red);
        UiBuild.Box("Outside", mask, new Vector2(150, 0), new Vector2(60, 60), Color.Green);
        // spans x 20 … 80 of which only 20 … 50 is inside the mask
        UiBuild.Box("Straddle", mask, new Vector2(50, 40), new Vector2(60, 20), Color.Blue);
        _driver.Frame();

        var ui = _driver.Runtime.UI;
        Assert.Equal("Inside", ui.Raycast(new Vector2(360, 640))?.Name);
        // Screen x 510 is the centre of the green box, 150 units right of the middle and beyond
        // the mask's edge at 410.
        Assert.Null(ui.Raycast(new Vector2(510, 640)));
        // Row 600 is canvas y 40, the middle of the blue box. Column 395 is canvas x 35, inside
        // the mask, and 420 is x 60, outside it but still within the box.
        Assert.Equal("Straddle", ui.Raycast(new Vector2(395, 600))?.Name);
        Assert.Null(ui.Raycast(new Vector2(420, 600)));
        var failure = Assert.Throws<InvalidOperationException>(() => _driver.Click("Outside"));
        Assert.Contains("nothing takes the pointer", failure.Message, StringComparison.Ordinal);

        // textures are bottom row first: screen row y is texture row 1279 - y
        var shot = _driver.Screenshot();
        // The same four points are read as pixels, so drawing and hit testing have to clip at the
        // same edge.
        Assert.Equal(Color.Red, shot.GetPixel(360, 1279 - 640));
        Assert.Equal(Color.Black, shot.GetPixel(510, 1279 - 640));
        Assert.Equal(Color.Blue, shot.GetPixel(395, 1279 - 600));
        Assert.Equal(Color.Black, shot.GetPixel(420, 1279 - 600));

        var file = Path.Combine(_driver.DataDir, "shots", "mask.png");
        _driver.SaveScreenshot(file);
        // The 1 × 1 size is only a start, as loading takes the size of the image. Reading the blue
        // pixel again shows that the saved file keeps the row order.
        var loaded = new Texture2D(1, 1);
        Assert.True(loaded.LoadImage(File.ReadAllBytes(file)));
        Assert.Equal((720, 1280), (loaded.Width, loaded.Height));
        Assert.Equal(Color.Blue, loaded.GetPixel(395, 1279 - 600));
    }
}
