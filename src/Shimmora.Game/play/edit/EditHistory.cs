namespace Shimmora.Game.Play.Edit;

/// <summary>
/// The undo and redo stacks of styling steps. A step keeps, for the stored entries it changed (by index
/// in <see cref="WorkingStyle.Keys"/>), the text before and after, and the screen's place (character
/// and tab) before and after, so undoing it puts back exactly what was stored.
/// </summary>
public sealed class EditHistory
{
    /// <summary>Steps kept; the oldest goes when one more is recorded.</summary>
    public const int Capacity = 200;

    private readonly LinkedList<EditStep> _undo = new();
    private readonly Stack<EditStep> _redo = new();

    public int UndoCount => _undo.Count;

    public int RedoCount => _redo.Count;

    public bool CanUndo => _undo.Count > 0;

    public bool CanRedo => _redo.Count > 0;

    /// <summary>The step a new one would merge into, when nothing was undone since it was recorded.</summary>
    public EditStep? Last => _redo.Count == 0 ? _undo.Last?.Value : null;

    /// <summary>
    /// Records a step, or merges it into the last one when both carry the same non-empty merge key and
    /// nothing was undone in between (consecutive move presses on one item are one step). A new step
    /// drops what could be redone.
    /// </summary>
    public void Record(EditStep step)
    {
        ArgumentNullException.ThrowIfNull(step);
        if (step.MergeKey.Length > 0 && Last is { } last && string.Equals(last.MergeKey, step.MergeKey, StringComparison.Ordinal))
        {
            last.Absorb(step);
            if (last.Changes.Count == 0)
                _undo.RemoveLast();
            return;
        }
        _redo.Clear();
        _undo.AddLast(step);
        if (_undo.Count > Capacity)
            _undo.RemoveFirst();
    }

    /// <summary>Takes the newest step off the undo stack onto the redo stack.</summary>
    public EditStep? TakeUndo()
    {
        if (_undo.Last is not { } node)
            return null;
        _undo.RemoveLast();
        _redo.Push(node.Value);
        return node.Value;
    }

    /// <summary>Takes the newest undone step back onto the undo stack.</summary>
    public EditStep? TakeRedo()
    {
        if (_redo.Count == 0)
            return null;
        var step = _redo.Pop();
        _undo.AddLast(step);
        return step;
    }

    public void Clear()
    {
        _undo.Clear();
        _redo.Clear();
    }
}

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
