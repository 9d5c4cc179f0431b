namespace Shimmora.Game.Play.Edit;

/// <summary>Where the player was on the screen: the selected character and tab.</summary>
public readonly record struct EditPlace(int Character, int Category);

/// <summary>One stored entry a step changed: its index in <see cref="WorkingStyle.Keys"/> and its stored
/// text before and after (null: absent).</summary>
public readonly record struct EditChange(int Index, string? Before, string? After);

/// <summary>One styling step: what kind it was, the entries it changed and the screen's place around it.</summary>
public sealed class EditStep
{
    public EditStep(string kind, string mergeKey, List<EditChange> changes, EditPlace before, EditPlace after)
    {
        Kind = kind;
        MergeKey = mergeKey;
        Changes = changes;
        PlaceBefore = before;
        PlaceAfter = after;
    }

    /// <summary>What the step was ("item", "move", "mirror", "randomize", …), for the log and tests.</summary>
    public string Kind { get; }

    /// <summary>Steps with the same non-empty key in a row are one step.</summary>
    public string MergeKey { get; }

    public List<EditChange> Changes { get; }

    public EditPlace PlaceBefore { get; }

    public EditPlace PlaceAfter { get; private set; }

    /// <summary>Takes a later step into this one: its own befores stay, the later afters win, and an
    /// entry back at its first text is no change any more.</summary>
    internal void Absorb(EditStep later)
    {
        foreach (var change in later.Changes)
        {
            var at = Changes.FindIndex(c => c.Index == change.Index);
            if (at < 0)
                Changes.Add(change);
            else
                Changes[at] = Changes[at] with { After = change.After };
        }
        Changes.RemoveAll(c => string.Equals(c.Before, c.After, StringComparison.Ordinal));
        PlaceAfter = later.PlaceAfter;
    }
}
