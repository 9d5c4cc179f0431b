/*
 * Checks the bookkeeping of EditHistory and the name pairing in StyleEditor without starting the
 * game. The history tests record small made-up steps and take them back with TakeUndo, looking at
 * the counts and at the before and after values of the first change. The pairing tests call static
 * methods that map an item or category name to its other side.
 */
using Shimmora.Game.Play.Edit;

namespace Shimmora.Game.Tests.Play.Edit;

public sealed class EditHistoryTests
{
    /// <summary>
    /// Builds a step with a single change. The kind and the last two arguments are fixed, so the
    /// merge key, index and values are what differ between steps.
    /// </summary>
    private static EditStep Step(string merge, int index, string? before, string? after) =>
        new("t", merge, [new EditChange(index, before, after)], default, default);

    [Fact]
    public void Holds_more_than_a_hundred_steps_and_drops_the_oldest_beyond_its_capacity()
    {
        // The empty merge key keeps the steps apart. Capacity + 5 records have the before values
        // "0", "1" and so on; the first five are dropped, so the oldest one left starts at "5".
        var history = new EditHistory();
        for (var i = 0; i < EditHistory.Capacity + 5; i++)
            history.Record(Step("", 0, i.ToString(), (i + 1).ToString()));
        Assert.Equal(EditHistory.Capacity, history.UndoCount);
        Assert.True(EditHistory.Capacity >= 100);
        // TakeUndo hands out the newest step first and null at the end, so the last value assigned
        // is the oldest step.
        EditStep? oldest = null;
        while (history.TakeUndo() is { } step)
            oldest = step;
        Assert.Equal("5", oldest!.Changes[0].Before);
    }

    [Theory]
    // same key in a row: one step from the first before to the last after
    [InlineData("move:1:6", "move:1:6", false, 1, "a", "c")]
    // another item or no key: two steps
    [InlineData("move:1:6", "move:1:7", false, 2, "b", "c")]
    [InlineData("", "", false, 2, "b", "c")]
    // after an undo the next press is a step of its own, and what could be redone is gone
    [InlineData("move:1:6", "move:1:6", true, 1, "b", "c")]
    public void Consecutive_steps_merge_only_with_the_same_key_and_nothing_undone_between(
        string first, string second, bool undoBetween, int steps, string lastBefore, string lastAfter)
    {
        var history = new EditHistory();
        history.Record(Step(first, 3, "a", "b"));
        if (undoBetween)
        {
            history.TakeUndo();
            Assert.True(history.CanRedo);
        }
        history.Record(Step(second, 3, "b", "c"));
        if (undoBetween)
            Assert.False(history.CanRedo);
        Assert.Equal(steps, history.UndoCount);
        var last = history.TakeUndo()!;
        Assert.Equal((lastBefore, lastAfter), (last.Changes[0].Before, last.Changes[0].After));
    }

    [Fact]
    public void Presses_that_come_back_to_the_start_leave_no_step()
    {
        // The two presses merge into a step from "a" to "a", which changes nothing and is
        // therefore removed.
        var history = new EditHistory();
        history.Record(Step("move:1:6", 3, "a", "b"));
        history.Record(Step("move:1:6", 3, "b", "a"));
        Assert.Equal(0, history.UndoCount);
    }

    [Theory]
    [InlineData("eye_l_3_2", "eye_r_3_2")]
    [InlineData("brow_r_1_1", "brow_l_1_1")]
    [InlineData("hand_l_12", "hand_r_12")]
    [InlineData("hair_r_1_6", "hair_l_1_6")]
    [InlineData("top_0_2_1", null)]
    public void The_matching_item_is_the_other_side_of_the_same_variant(string item, string? match) =>
        Assert.Equal(match, StyleEditor.MatchingItem(item));

    /// <summary>
    /// Only the endings _l and _r make a pair. The front hair ends in _f and so has neither a
    /// partner nor a pair name.
    /// </summary>
    [Theory]
    [InlineData("tap_eye_l", "tap_eye_r", "eye")]
    [InlineData("tap_eyebrow_r", "tap_eyebrow_l", "eyebrow")]
    [InlineData("tap_hand_l", "tap_hand_r", "hand")]
    [InlineData("tap_hair_r", "tap_hair_l", "hair")]
    [InlineData("tap_hair_f", null, null)]
    [InlineData("tap_top", null, null)]
    public void Paired_categories_know_their_other_side(string category, string? partner, string? pair)
    {
        Assert.Equal(partner, StyleEditor.PartnerCategory(category));
        Assert.Equal(pair, StyleEditor.PairName(category));
    }
}
