/*
 * Checks the panel that nudges one item of a character with arrow buttons, resets it and closes
 * again. Open builds a character and the panel in a CharacterWorld and opens the panel through
 * MoveItemSetting; the tests then press its buttons by name. Results are read in two places that
 * must agree: the item's anchored position and the offset in Prefs, under keys made of axis,
 * character number, gender and category. The position is the item's base plus that offset, and one
 * arrow press changes the offset by 2.
 */
using System.Numerics;
using Shimmora.Engine.UI;
using Shimmora.Game.Foundation;
using Shimmora.Game.Layout;
using Shimmora.Game.Play;
using Shimmora.Game.Scenes;
using static Shimmora.Game.Data.DataManager;
using static Shimmora.Game.Tests.Play.CharacterWorld;

namespace Shimmora.Game.Tests.Play;

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which these tests need because the
/// language and Prefs are static and shared.
/// </summary>
[Collection(RuntimeCollection.Name)]
public sealed class MovePanelTests
{
    private static (preCharacter Character, MoveScript Move) Open(CharacterWorld world, Gender_Type gender, int category)
    {
        // Set before Build so that the labels come out in English.
        BaseScene.LANGUAGE_TYPE = 1;
        var character = world.Create(gender);
        var move = MovePanel.Build(world.Canvas);
        world.Frame();
        move.MoveItemSetting(category, 1, character.GameObject);
        // the card slides in
        world.Driver.Seconds(0.3);
        return (character, move);
    }

    [Fact]
    public void Opening_on_a_category_moved_earlier_continues_from_the_stored_offset()
    {
        using var world = new CharacterWorld();
        // Stored before the character is created, so both the character and the panel start from
        // an offset left by an earlier run.
        Prefs.SetInt("moveX_1_Man_6", 10);
        Prefs.SetInt("moveY_1_Man_6", -4);
        var (c, move) = Open(world, Gender_Type.Man, 6);
        var hair = c.Char_Man[6]!.RectTransform;
        // The base is (-221, 616); the stored offset (10, -4) brings the item to (-211, 612).
        Assert.Equal(new Vector2(-211, 612), hair.AnchoredPosition);
        Assert.True(move.IsOpen);
        Assert.True(move.Image_bg!.Enabled);
        Assert.Equal("MoveAnim", move.mAni!.CurrentClipName);
        Assert.Equal((10, -4), (c.PosX, c.PosY));
        Assert.Equal(ColorOf("Icon/Man/hair_f_1_1"), move.Image_icon!.Sprite!.Texture.GetPixels32()[0]);
        Assert.Equal("Reset", move.Text_Reset!.Value);
        Assert.Equal("Cancel", move.Text_Cancel!.Value);

        world.Driver.Click("btn_right");
        world.Driver.Click("btn_right");
        world.Driver.Click("btn_bottom");

        // Two presses right add 4 and one press down takes 2, so the offset goes from (10, -4) to
        // (14, -6) and is stored at once.
        Assert.Equal(new Vector2(-207, 610), hair.AnchoredPosition);
        Assert.Equal(14, Prefs.GetInt("moveX_1_Man_6"));
        Assert.Equal(-6, Prefs.GetInt("moveY_1_Man_6"));
    }

    [Fact]
    public void Reset_puts_the_item_back_at_its_base_and_the_panel_stays_open()
    {
        using var world = new CharacterWorld();
        var (c, move) = Open(world, Gender_Type.Girl, 9);
        world.Driver.Click("btn_left");
        world.Driver.Click("btn_top");
        // One step left and one up from the base (-313, -3).
        Assert.Equal(new Vector2(-315, -1), c.Char_Gril[9]!.RectTransform.AnchoredPosition);
        Assert.Equal(-2, Prefs.GetInt("moveX_1_Girl_9"));

        world.Driver.Click("btn_reset");
        world.Driver.Seconds(0.5);

        Assert.Equal(new Vector2(-313, -3), c.Char_Gril[9]!.RectTransform.AnchoredPosition);
        // The default of 99 tells a stored 0 from a missing key: reset has to write the zeros.
        Assert.Equal(0, Prefs.GetInt("moveX_1_Girl_9", 99));
        Assert.Equal(0, Prefs.GetInt("moveY_1_Girl_9", 99));
        Assert.True(move.IsOpen);
        Assert.True(world.Driver.Find(MovePanel.CardName) is not null);
        // the next step starts from the base again
        world.Driver.Click("btn_right");
        Assert.Equal(2, Prefs.GetInt("moveX_1_Girl_9"));
    }

    [Fact]
    public void The_close_button_or_a_second_open_closes_the_panel_and_a_closed_panel_ignores_cancel()
    {
        using var world = new CharacterWorld();
        var (c, move) = Open(world, Gender_Type.Man, 0);
        // open, the backdrop takes the taps meant for the grid, but not those of the tab bar above it
        var grid = CharacterWorld.ToScreen(new Vector2(300, -600));
        var tabs = CharacterWorld.ToScreen(new Vector2(300, -180));
        // The first point lies over the item grid and hits the backdrop. The second lies higher,
        // over the tab bar's place, and hits nothing.
        Assert.Equal("btn_bg", world.Driver.Runtime.UI.Raycast(grid)?.GameObject.Name);
        Assert.Null(world.Driver.Runtime.UI.Raycast(tabs));

        world.Driver.Click("btn_x");
        world.Driver.Seconds(0.3);

        Assert.False(move.IsOpen);
        Assert.False(move.Image_bg!.Enabled);
        Assert.Equal("MoveAnim_out", move.mAni!.CurrentClipName);
        // Once the closing animation is over the card cannot be found any more, and the backdrop
        // lets taps through again.
        Assert.Null(world.Driver.Find(MovePanel.CardName));
        Assert.Null(world.Driver.Runtime.UI.Raycast(grid));

        move.MoveItemSetting(0, 1, c.GameObject);
        Assert.True(move.IsOpen);
        // While the panel is open, MoveItemSetting only closes it, even when called for another
        // category.
        move.MoveItemSetting(5, 1, c.GameObject);
        Assert.False(move.IsOpen);
        // the second press only closed: the panel still belongs to the category it was opened for
        Assert.Equal(0, move.mCategoryNum);

        // Starts the opening clip by hand so that a cancel which wrongly ran the closing animation
        // would show as a changed clip name.
        move.mAni.Play("MoveAnim");
        move.MoveCancel();
        Assert.Equal("MoveAnim", move.mAni.CurrentClipName);
    }

    [Fact]
    public void Labels_follow_the_language()
    {
        using var world = new CharacterWorld();
        // No item is opened here: the labels must already be Korean after Build and one frame,
        // with the panel still closed.
        BaseScene.LANGUAGE_TYPE = 0;
        var move = MovePanel.Build(world.Canvas);
        world.Frame();

        Assert.Equal("초기화", move.Text_Reset!.Value);
        Assert.Equal("닫기", move.Text_Cancel!.Value);
        Assert.False(move.IsOpen);
    }
}
