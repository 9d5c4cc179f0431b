/*
 * Checks the category tab bar: which tabs each gender shows, the pictures they carry, and how taps
 * and scrolling behave. GridWorld supplies the bar, and Select fills it for a gender with a
 * callback that appends each tapped tab's index and name to _taps. The bar holds a fixed set of
 * tabs that start hidden, and selecting activates as many as the gender's category list needs.
 */
using System.Numerics;
using Shimmora.Engine.Core;
using Shimmora.Game.Foundation;
using Shimmora.Game.Layout;
using Shimmora.Game.Play;
using static Shimmora.Game.Data.DataManager;

namespace Shimmora.Game.Tests.Play;

[Collection(RuntimeCollection.Name)]
public sealed class TabBarTests : IDisposable
{
    private readonly GridWorld _world = new();
    private readonly List<(int, string)> _taps = [];

    public void Dispose() => _world.Dispose();

    private void Select(Gender_Type gender, int selected) => _world.SelectTabs(gender, selected, (n, name) => _taps.Add((n, name)));

    private preTap Tab(int index) => _world.Tabs.Tabs[index];

    [Theory]
    [InlineData(Gender_Type.Man, 19)]
    [InlineData(Gender_Type.Girl, 21)]
    public void Tabs_beyond_the_characters_list_are_hidden_and_the_selected_one_shows_its_on_image(Gender_Type gender, int shown)
    {
        Assert.Equal(TabBar.TabCount, _world.Tabs.mCategory.ChildCount);
        // Nothing may show before the first selection, so the count below comes from Select alone.
        Assert.All(_world.Tabs.Tabs, tab => Assert.False(tab.GameObject.ActiveSelf));

        Select(gender, selected: 2);

        var names = gender == Gender_Type.Man ? Strings.Category_Name_Man : Strings.Category_Name_Girl;
        Assert.Equal(shown, _world.Tabs.Tabs.Count(tab => tab.GameObject.ActiveSelf));
        for (var i = 0; i < shown; i++)
        {
            Assert.Equal(names[i], Tab(i).mCategoryName);
            Assert.Equal(i, Tab(i).mCategoryNum);
            // Only the tab at index 2 was selected, so it alone carries the _on picture.
            Assert.Equal(names[i] + (i == 2 ? "_on" : "_off"), Tab(i).Image_Tap!.Sprite!.Name);
        }
        // the holder ends at the last shown tab
        Assert.Equal(TabBar.HolderWidth(shown), _world.Tabs.mCategory.GameObject.RectTransform!.Size.X);
    }

    [Fact]
    public void The_atlas_holds_an_on_and_an_off_image_for_every_category()
    {
        // Union drops names found in both lists, so shared categories are checked once.
        foreach (var name in Strings.Category_Name_Girl.Union(Strings.Category_Name_Man))
        {
            Assert.NotNull(_world.Tabs.mSpriteAtlas.GetSprite(name + "_on"));
            Assert.NotNull(_world.Tabs.mSpriteAtlas.GetSprite(name + "_off"));
        }
    }

    [Fact]
    public void Tapping_a_tab_calls_back_with_its_index_and_name_even_for_the_selected_tab()
    {
        Select(Gender_Type.Girl, selected: 0);

        _world.Driver.Click(TabBar.TabName(4));
        // Tab 0 is already selected, and its tap must still be reported.
        _world.Driver.Click(TabBar.TabName(0));

        Assert.Equal([(4, "tap_eyebrow_r"), (0, "tap_top")], _taps);
    }

    [Fact]
    public void The_bar_scrolls_sideways_to_the_last_tab_without_tapping_anything()
    {
        Select(Gender_Type.Girl, selected: 0);
        var from = _world.Driver.ScreenCenterOf(Tab(5).GameObject);

        // Drags much further than the bar can scroll, then waits 60 frames for it to settle at its
        // end.
        _world.Driver.Drag(from, from - new Vector2(2000, 0), frames: 10);
        _world.Driver.Frames(60);

        Assert.Empty(_taps);
        // 1 is the right end. The tap below then reaches tab 20, the last of the 21 shown for a
        // girl.
        Assert.Equal(1f, _world.Tabs.mScroll_Category.HorizontalNormalizedPosition, 0.001f);
        _world.Driver.Click(TabBar.TabName(20));
        Assert.Equal([(20, "tap_bg")], _taps);
    }
}
