using System.Numerics;
using Shimmora.Engine.Core;
using Shimmora.Game.Foundation;
using Shimmora.Game.Play;
using Shimmora.Game.Scenes;
using static Shimmora.Game.Data.DataManager;

namespace Shimmora.Game.Tests.Play;

[Collection(RuntimeCollection.Name)]
public sealed class TalkBoxTests
{
    // a point of the bubble image beside its text field, in the bubble's own space (corner at 0, 0)
    private static readonly Vector2 Grip = new(8, -8);

    private static preCharacter ManWithBubble(CharacterWorld world)
    {
        Prefs.SetString(CharacterWorld.Format(Prefs.STYLE_SAVE, 1, 16), "bubble1_1");
        var c = world.Create(Gender_Type.Man);
        // the talk box starts on the frame after its bubble appears
        world.Frame();
        return c;
    }

    private static Vector2 ScreenOf(preCharacter c, Vector2 local) =>
        Vector2.Transform(local, c.Char_Man[16]!.RectTransform.ScreenMatrix);

    [Theory]
    [InlineData(0, -85)]
    [InlineData(180, -185)]
    public void A_bubble_dragged_50_px_right_follows_the_pointer_on_screen_and_stores_its_position(int reversal, int x)
    {
        using var world = new CharacterWorld();
        Prefs.SetInt(CharacterWorld.Format(Prefs.REVERSAL_SAVE, 1), reversal);
        var c = ManWithBubble(world);
        var bubble = c.Char_Man[16]!.RectTransform;
        var from = ScreenOf(c, Grip);
        var input = world.Driver.Runtime.Input;

        input.SetPointer(from, true);
        world.Frame();
        input.SetPointer(from + new Vector2(20, 0), true);
        world.Frame();
        // no typing while the bubble moves
        Assert.False(c.InputField_1!.Enabled);
        input.SetPointer(from + new Vector2(50, 0), true);
        world.Frame();
        input.SetPointer(from + new Vector2(50, 0), false);
        world.Frame();

        Assert.True(c.InputField_1.Enabled);
        // mirrored, the bubble moves left in the character's frame and right on screen
        Assert.Equal(new Vector2(x, 0), bubble.AnchoredPosition);
        Assert.Equal(from.X + 50, ScreenOf(c, Grip).X, 3);
        Assert.Equal(from.Y, ScreenOf(c, Grip).Y, 3);
        Assert.Equal(x, Prefs.GetInt("moveX_1_Man_16", 99));
        Assert.Equal(0, Prefs.GetInt("moveY_1_Man_16", 99));
        Assert.Equal(new Vector2(x, 0), world.Rebuild(c).Char_Man[16]!.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void A_drag_upward_on_screen_moves_the_bubble_up_and_has_no_bound()
    {
        using var world = new CharacterWorld();
        var c = ManWithBubble(world);
        var from = ScreenOf(c, Grip);

        world.Driver.Drag(from, from + new Vector2(-300, -700), frames: 7);

        Assert.Equal(new Vector2(-435, 700), c.Char_Man[16]!.RectTransform.AnchoredPosition);
        Assert.Equal(-435, Prefs.GetInt("moveX_1_Man_16"));
        Assert.Equal(700, Prefs.GetInt("moveY_1_Man_16"));
    }

    [Fact]
    public void A_bubble_dropped_where_its_position_truncates_to_zero_comes_back_at_its_base()
    {
        using var world = new CharacterWorld();
        var c = ManWithBubble(world);
        var from = ScreenOf(c, Grip);

        // from the base (-135, 0) to (0.6, -0.4): screen y grows downwards
        world.Driver.Drag(from, from + new Vector2(135.6f, 0.4f), frames: 4);

        var dropped = c.Char_Man[16]!.RectTransform.AnchoredPosition;
        Assert.Equal(0.6f, dropped.X, 3);
        Assert.Equal(-0.4f, dropped.Y, 3);
        Assert.Equal(0, Prefs.GetInt("moveX_1_Man_16", 99));
        Assert.Equal(0, Prefs.GetInt("moveY_1_Man_16", 99));
        Assert.Equal(new Vector2(-135, 0), world.Rebuild(c).Char_Man[16]!.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void An_edit_stores_its_text_and_ending_an_edit_with_an_empty_field_keeps_the_stored_text()
    {
        using var world = new CharacterWorld();
        BaseScene.LANGUAGE_TYPE = 1;
        var c = ManWithBubble(world);
        Assert.Equal("Please enter your text.", c.Text_bubble_defult1!.Value);
        var field = c.InputField_1!.GameObject.Name;

        world.Driver.Click(field);
        world.Driver.Type("Hello");
        world.Driver.PressKey(KeyCode.Return);
        Assert.Equal("Hello", Prefs.GetString("move_Text_1_Man_tap_bubble1"));
        Assert.Equal("", Prefs.GetString("move_Text_1_Man_tap_bubble2"));

        world.Driver.Click(field);
        world.Driver.PressKey(KeyCode.End);
        for (var i = 0; i < 5; i++)
            world.Driver.PressKey(KeyCode.Backspace);
        world.Driver.PressKey(KeyCode.Return);

        Assert.Equal("", c.InputField_1.Value);
        Assert.Equal("Hello", Prefs.GetString("move_Text_1_Man_tap_bubble1"));
        Assert.Equal("Hello", world.Rebuild(c).InputField_1!.Value);
    }
}
