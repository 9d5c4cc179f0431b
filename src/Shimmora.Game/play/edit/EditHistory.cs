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
}
