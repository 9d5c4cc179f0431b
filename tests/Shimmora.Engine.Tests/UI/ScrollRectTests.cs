/*
 * Checks how a scroll view answers drags, the wheel, flings and direct position changes. Each test
 * creates a view through a shared helper, drives the pointer and reads the content's anchored
 * position, the normalized position and the velocity. Content y grows as the list scrolls down,
 * and content x falls as it scrolls right. The scrollable distance is content size minus view
 * size, so 1000 in a view of 300 leaves 700. Drags are given in pixels and move the content by
 * twice that many units.
 */
using System.Numerics;
using Shimmora.Engine.Core;
using Shimmora.Engine.Testing;
using Shimmora.Engine.UI;

namespace Shimmora.Engine.Tests.UI;

// The screen is 360 × 640 pixels, so one screen pixel is two canvas units. The view (400 × 300) sits at
// the canvas centre: screen x 80 … 280, y 245 … 395.
[Collection(RuntimeCollection.Name)]
public sealed class ScrollRectTests : IDisposable
{
    private static readonly Vector2 ViewCentre = new(180, 320);
    private readonly TestDriver _driver = TestDriver.Start();
    private readonly RectTransform _canvas;

    public ScrollRectTests()
    {
        // Set before the canvas is built and laid out, so that pixels and canvas units differ and
        // a mix-up of the two fails the tests.
        _driver.Runtime.UI.ScreenSize = new Vector2(360, 640);
        _canvas = UiBuild.Canvas();
    }

    public void Dispose() => _driver.Dispose();

    /// <summary>
    /// Inertia is off by default so that positions are exact right after a drag. The frame at the
    /// end lays the view out before a test touches it.
    /// </summary>
    private ScrollRect View(Vector2 contentSize, bool horizontal = false, bool vertical = true, bool inertia = false)
    {
        var scroll = UiBuild.ScrollView(_canvas, new Vector2(400, 300), contentSize);
        scroll.Horizontal = horizontal;
        scroll.Vertical = vertical;
        scroll.Inertia = inertia;
        _driver.Frame();
        return scroll;
    }

    /// <summary>
    /// A move of 3 pixels is still a tap, so it clicks and scrolls nothing. From 50 pixels on it is
    /// a drag, which cancels the click even when the content is already at its top. 50 pixels give
    /// 100 units, and 400 would give 800 but stop at 700.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 0f)]
    [InlineData(-3f, true, 0f)]
    [InlineData(-50f, false, 100f)]
    [InlineData(50f, false, 0f)]
    [InlineData(-400f, false, 700f)]
    public void A_drag_started_on_a_button_scrolls_without_clicking_and_a_tap_clicks(float screenDy, bool clicks, float contentY)
    {
        var scroll = View(new Vector2(400, 1000));
        var clicked = 0;
        var item = UiBuild.Button("Item", scroll.Content!, new Vector2(200, -100), new Vector2(200, 80), () => clicked++);
        // Anchoring to the content's top-left corner puts the item's centre at canvas (0, 50),
        // which is screen (180, 295).
        item.GetComponent<RectTransform>()!.AnchorMin = new Vector2(0, 1);
        item.GetComponent<RectTransform>()!.AnchorMax = new Vector2(0, 1);
        var values = new List<Vector2>();
        scroll.OnValueChanged.AddListener(values.Add);
        _driver.Frame();
        var from = _driver.ScreenCenterOf(item.GameObject);
        Assert.Equal(new Vector2(180, 295), from);

        _driver.Drag(from, from + new Vector2(0, screenDy), frames: 5);

        Assert.Equal(clicks ? 1 : 0, clicked);
        Assert.Equal(new Vector2(0, contentY), scroll.Content!.AnchoredPosition);
        Assert.False(item.IsPressed);
        // Content that ends at 0 may have reported nothing, and reading the last entry of an empty
        // list would throw. At 100 the reported value is 1 - 100 / 700, about 0.857.
        if (contentY != 0)
            Assert.Equal(1 - contentY / 700, values[^1].Y, 4);
    }

    [Fact]
    public void A_horizontal_view_follows_only_the_sideways_part_of_a_drag_and_the_wheel_moves_it_on()
    {
        var scroll = View(new Vector2(1200, 300), horizontal: true, vertical: false);

        _driver.Drag(ViewCentre, ViewCentre + new Vector2(-50, -50), frames: 4);
        Assert.Equal(new Vector2(-100, 0), scroll.Content!.AnchoredPosition);

        // With vertical scrolling off, a wheel notch goes to the horizontal axis. It adds 60 to
        // the 100 already dragged, and 160 of 800 hidden units is 0.2.
        _driver.Wheel(ViewCentre, -1);
        Assert.Equal(new Vector2(-160, 0), scroll.Content.AnchoredPosition);
        Assert.Equal(0.2f, scroll.HorizontalNormalizedPosition, 4);
    }

    [Fact]
    public void The_wheel_scrolls_by_its_sensitivity_within_the_content_and_reports_the_position()
    {
        var scroll = View(new Vector2(400, 1000));
        var values = new List<Vector2>();
        scroll.OnValueChanged.AddListener(values.Add);

        _driver.Wheel(ViewCentre, -1);
        Assert.Equal(60f, scroll.Content!.AnchoredPosition.Y);
        // One notch must report exactly once, with 1 at the top falling toward 0 at the end.
        Assert.Equal(1 - 60f / 700, Assert.Single(values).Y, 4);

        // Two notches up would move 120 but only 60 are left, so the content stops at 0.
        _driver.Wheel(ViewCentre, 2);
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        scroll.ScrollSensitivity = 25;
        _driver.Wheel(ViewCentre, -100);
        Assert.Equal(700f, scroll.Content.AnchoredPosition.Y);
        Assert.Equal(0f, values[^1].Y, 4);

        // outside the view the wheel reaches nothing
        _driver.Wheel(new Vector2(20, 20), 1);
        Assert.Equal(700f, scroll.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void Inertia_carries_the_content_on_after_release_until_it_slows_to_a_stop_and_a_press_stops_it()
    {
        var scroll = View(new Vector2(400, 20000), inertia: true);

        _driver.Drag(new Vector2(180, 390), new Vector2(180, 290), frames: 4);
        var released = scroll.Content!.AnchoredPosition.Y;
        // The drag alone accounts for 200 units, 100 pixels at two units each; anything beyond
        // that is glide.
        Assert.True(released > 200f, $"the release frame already glides: {released}");
        Assert.True(scroll.Velocity.Y > 1000f, $"velocity {scroll.Velocity.Y}");

        _driver.Frames(10);
        var gliding = scroll.Content.AnchoredPosition.Y;
        Assert.True(gliding > released);

        // a press holds the content where it is
        _driver.Runtime.Input.SetPointer(ViewCentre, true);
        _driver.Frames(3);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        // Read only after the press has taken effect, so that the next three frames show whether
        // the content still creeps.
        var held = scroll.Content.AnchoredPosition.Y;
        _driver.Frames(3);
        Assert.Equal(held, scroll.Content.AnchoredPosition.Y);
        _driver.Runtime.Input.SetPointer(ViewCentre, false);
        _driver.Frame();

        // released without a move: no new glide; a new fling slows and stops on its own
        _driver.Drag(new Vector2(180, 390), new Vector2(180, 290), frames: 4);
        _driver.Seconds(6);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        var rest = scroll.Content.AnchoredPosition.Y;
        _driver.Frames(10);
        Assert.Equal(rest, scroll.Content.AnchoredPosition.Y);
        // The second drag adds 200 units by itself, so more than that proves a second glide.
        Assert.True(rest > held + 200f);
    }

    [Fact]
    public void A_gliding_list_keeps_the_window_loop_awake_until_it_rests()
    {
        var scroll = View(new Vector2(400, 20000), inertia: true);
        _driver.Drag(new Vector2(180, 390), new Vector2(180, 290), frames: 4);

        var frames = 0;
        // Zero seconds until the next frame means the loop must draw again at once. The cap of
        // 1000 ends the loop if the glide never stops, and the checks after it then decide the
        // result.
        while (scroll.Velocity != Vector2.Zero && frames < 1000)
        {
            Assert.Equal(0, _driver.Runtime.SecondsUntilNextFrame());
            _driver.Frame();
            frames++;
        }
        Assert.True(frames > 30, $"glided {frames} frames only");
        // The runtime goes on for a few settle frames after the last movement. Once they have
        // passed it reports an infinite wait, so the loop may sleep until something happens.
        _driver.Frames(Runtime.SettleFrames + 1);
        Assert.True(double.IsPositiveInfinity(_driver.Runtime.SecondsUntilNextFrame()));
    }

    [Fact]
    public void A_fling_toward_the_end_stops_at_the_edge()
    {
        var scroll = View(new Vector2(400, 1000), inertia: true);

        // The drag covers 200 of the 700 units and the glide has to cover the rest. At the edge
        // the velocity must drop to zero too, not just the position be held.
        _driver.Drag(new Vector2(180, 390), new Vector2(180, 290), frames: 4);
        _driver.Seconds(1);

        Assert.Equal(700f, scroll.Content!.AnchoredPosition.Y);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
    }

    [Fact]
    public void An_elastic_view_can_be_pulled_past_its_top_and_springs_back()
    {
        var scroll = View(new Vector2(400, 1000), inertia: true);
        scroll.MovementType = MovementType.Elastic;

        // The pointer moves down 100 pixels from the top position, which pulls the content to a
        // negative y.
        _driver.Drag(new Vector2(180, 260), new Vector2(180, 360), frames: 5);
        var pulled = scroll.Content!.AnchoredPosition.Y;
        // 200 units of pull give less than 200 units of movement
        Assert.InRange(pulled, -199f, -20f);

        _driver.Seconds(1.5);
        // The spring is compared to one decimal place, while the velocity must be exactly zero.
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 1);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    /// <summary>
    /// For x 0.25 and y 0.5 the content goes to (-150, 350): a quarter of 600 to the left and half
    /// of 700 up.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(0.6f, 0.1f)]
    public void Normalized_position_round_trips_through_the_content_position(float x, float y)
    {
        var scroll = View(new Vector2(1000, 1000), horizontal: true);

        scroll.NormalizedPosition = new Vector2(x, y);

        // hidden: 600 across, 700 down; x 0 is the left edge, y 1 the top
        Assert.Equal(-x * 600, scroll.Content!.AnchoredPosition.X, 3);
        Assert.Equal((1 - y) * 700, scroll.Content.AnchoredPosition.Y, 3);
        Assert.Equal(x, scroll.HorizontalNormalizedPosition, 4);
        Assert.Equal(y, scroll.VerticalNormalizedPosition, 4);

        // Setting one axis must leave the other where it was.
        scroll.VerticalNormalizedPosition = 0.75f;
        Assert.Equal(0.75f, scroll.NormalizedPosition.Y, 4);
        Assert.Equal(x, scroll.NormalizedPosition.X, 4);
    }

    [Fact]
    public void A_separate_viewport_bounds_a_content_that_lies_deeper_down()
    {
        // the scroll view is 400 × 300, its viewport only the upper 400 × 200; the content hangs under a
        // holder placed 40 units lower inside the viewport
        var scroll = UiBuild.ScrollView(_canvas, new Vector2(400, 300), new Vector2(400, 100));
        scroll.Horizontal = false;
        scroll.Inertia = false;
        var viewport = UiBuild.Box("Viewport", scroll.Transform, new Vector2(0, 50), new Vector2(400, 200), color: null);
        var holder = UiBuild.Box("Holder", viewport, new Vector2(0, -40), new Vector2(400, 200), color: null);
        var content = scroll.Content!;
        content.SetParent(holder);
        content.SizeDelta = new Vector2(400, 1000);
        // From here on the limits come from the viewport's 200 units of height, not from the
        // view's 300.
        scroll.Viewport = viewport;
        _driver.Frame();

        // the content's top starts 40 below the viewport's top and is pulled up to it
        _driver.Wheel(ViewCentre, 1);
        Assert.Equal(40f, content.AnchoredPosition.Y);
        // The normalized position is measured between the edges of content and viewport, so it is
        // 1 although the anchored position is 40. The end lies 800 further, at 840.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        _driver.Wheel(ViewCentre, -100);
        // 1000 of content in 200 of view
        Assert.Equal(840f, content.AnchoredPosition.Y);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
    }

    [Fact]
    public void A_content_shorter_than_the_view_stays_at_its_top()
    {
        var scroll = View(new Vector2(400, 200));

        // Nothing is hidden here, so the scrollable distance is zero. Setting a position, dragging
        // and turning the wheel must each leave the content at the top.
        scroll.VerticalNormalizedPosition = 0.5f;
        _driver.Drag(ViewCentre, ViewCentre + new Vector2(0, -60), frames: 3);
        _driver.Wheel(ViewCentre, -3);

        Assert.Equal(Vector2.Zero, scroll.Content!.AnchoredPosition);
    }
}
