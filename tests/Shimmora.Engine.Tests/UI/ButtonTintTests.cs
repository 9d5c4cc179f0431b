/*
 * Checks that a button tints only what is drawn, while its image keeps the colour the game gave
 * it. xUnit creates a new instance per test, so each one starts with its own driver and a single
 * 200 × 100 button in the middle of the canvas. The tests change the pointer or a property, run
 * frames so that the UI is rebuilt, and then compare the tint in the screen's draw list.
 */
using System.Numerics;
using Shimmora.Engine.Core;
using Shimmora.Engine.Testing;
using Shimmora.Engine.UI;

namespace Shimmora.Engine.Tests.UI;

[Collection(RuntimeCollection.Name)]
public sealed class ButtonTintTests : IDisposable
{
    private readonly TestDriver _driver = TestDriver.Start();
    private readonly Image _image;
    private readonly Button _button;

    public ButtonTintTests()
    {
        var root = new GameObject("Canvas", null, rect: true);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var go = new GameObject("btn", root.Transform);
        go.RectTransform!.SizeDelta = new Vector2(200, 100);
        _image = go.AddComponent<Image>();
        _image.Color = new Color(0.2f, 0.6f, 1f, 1f);
        _button = go.AddComponent<Button>();
        _driver.Frames(2);
    }

    public void Dispose() => _driver.Dispose();

    /// <summary>
    /// Index 0 is the button's image because the scene holds no other graphic; adding one could
    /// shift it.
    /// </summary>
    private Color Drawn => _driver.Runtime.UI.ScreenList.Quads[0].Tint;

    [Fact]
    public void A_held_button_draws_its_graphic_tinted_and_the_graphic_keeps_its_own_colour()
    {
        var own = _image.Color;
        _driver.Runtime.Input.SetPointer(new Vector2(360, 640), down: true);
        _driver.Frames(2);
        Assert.True(_button.IsPressed);
        // The tint multiplies the image's own colour.
        Assert.Equal(own * _button.PressedColor, Drawn);
        Assert.Equal(own, _image.Color);

        // the game may recolour the graphic while it is held; the release shows exactly that colour
        _image.Color = Color.Red;
        _driver.Runtime.Input.SetPointer(new Vector2(360, 640), down: false);
        _driver.Frames(2);
        Assert.Equal(Color.Red, Drawn);
    }

    [Fact]
    public void A_button_that_is_not_interactable_draws_dimmed_until_it_is_again()
    {
        _button.Interactable = false;
        _driver.Frames(2);
        Assert.Equal(_image.Color * _button.DisabledColor, Drawn);

        _button.Interactable = true;
        _driver.Frames(2);
        Assert.Equal(_image.Color, Drawn);
    }
}
