using System.Collections;

namespace Shimmora.Engine.Core;

/// <summary>A running routine; yield it from another routine to wait until it has finished.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    internal Component Owner { get; }
    internal IEnumerator Routine { get; }

    internal WaitKind Kind;
    internal double ResumeAt;
    internal int YieldFrame;
    internal Func<bool>? Condition;
    internal bool ConditionNegated;
    internal AsyncOperation? Operation;
    internal Coroutine? Awaited;

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }
}

internal enum WaitKind
{
    NextFrame,
    Seconds,
    Realtime,
    Condition,
    Operation,
    Routine,
    EndOfFrame,
}
