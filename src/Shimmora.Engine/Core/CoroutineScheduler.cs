using System.Collections;

namespace Shimmora.Engine.Core;

/// <summary>
/// Resumes routines: those waiting for a frame, seconds, a condition, an operation or another routine
/// after Update, those waiting for the end of the frame after drawing. Steady waiting allocates nothing.
/// </summary>
internal sealed class CoroutineScheduler
{
    private const double Epsilon = 1e-6;

    private readonly Runtime _runtime;
    private readonly List<Coroutine> _waiting = [];
    private readonly List<Coroutine> _endOfFrame = [];
    private readonly List<Coroutine> _swap = [];

    public CoroutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _waiting.Count + _endOfFrame.Count;

    /// <summary>Routines run to a yield since the runtime started; a frame that moves it did something.</summary>
    public long Advances { get; private set; }

    /// <summary>Seconds of unscaled time from now until the first waiting routine may resume: 0 when one
    /// waits for a frame, a condition (polled every frame) or a routine that has ended; infinity when every
    /// routine waits on time that does not pass (time scale 0), an operation or a routine still running.</summary>
    public double SecondsUntilDue()
    {
        if (_endOfFrame.Count > 0)
            return 0;
        var time = _runtime.Time;
        var due = double.PositiveInfinity;
        for (var i = 0; i < _waiting.Count; i++)
        {
            var co = _waiting[i];
            if (co.IsDone)
                continue;
            switch (co.Kind)
            {
                case WaitKind.Seconds:
                    if (time.TimeScale > 0)
                        due = Math.Min(due, Math.Max(0, (co.ResumeAt - Epsilon - time.Time) / time.TimeScale));
                    break;
                case WaitKind.Realtime:
                    due = Math.Min(due, Math.Max(0, co.ResumeAt - Epsilon - time.UnscaledTime));
                    break;
                case WaitKind.Operation:
                    // finishing on another thread wakes the loop; one that is done resumes next frame
                    if (co.Operation!.IsDone)
                        return 0;
                    break;
                case WaitKind.Routine:
                    if (co.Awaited!.IsDone)
                        return 0;
                    break;
                default:
                    return 0;
            }
        }
        return due;
    }

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        owner.RoutineCount++;
        Advance(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        if (co.IsDone)
            return;
        Finish(co);
    }

    public void Stop(Component owner, IEnumerator routine)
    {
        Stop(_waiting, owner, routine);
        Stop(_endOfFrame, owner, routine);
        Stop(_swap, owner, routine);
    }

    private void Stop(List<Coroutine> list, Component owner, IEnumerator routine)
    {
        foreach (var co in list)
        {
            if (ReferenceEquals(co.Owner, owner) && ReferenceEquals(co.Routine, routine))
                Finish(co);
        }
    }

    public void StopAll(Component owner)
    {
        // _swap holds the routines of a pass in progress that have not been filed again yet
        StopAll(_waiting, owner);
        StopAll(_endOfFrame, owner);
        StopAll(_swap, owner);
    }

    private static void StopAll(List<Coroutine> list, Component owner)
    {
        foreach (var co in list)
        {
            if (ReferenceEquals(co.Owner, owner))
                Finish(co);
        }
    }

    /// <summary>Resumes every routine whose wait is over (step after Update).</summary>
    public void ResumeFrame() => Resume(_waiting, endOfFrame: false);

    /// <summary>Resumes the routines that waited for the end of the frame.</summary>
    public void ResumeEndOfFrame() => Resume(_endOfFrame, endOfFrame: true);

    private void Resume(List<Coroutine> list, bool endOfFrame)
    {
        // routines resumed now may queue new waits; those go to the lists and wait for a later pass
        _swap.Clear();
        _swap.AddRange(list);
        list.Clear();
        var frame = _runtime.Time.FrameCount;
        for (var i = 0; i < _swap.Count; i++)
        {
            var co = _swap[i];
            if (co.IsDone)
                continue;
            if (endOfFrame || IsReady(co, frame))
                Advance(co);
            else
                list.Add(co);
        }
        _swap.Clear();
    }

    private bool IsReady(Coroutine co, int frame)
    {
        if (co.YieldFrame >= frame)
            return false;
        var time = _runtime.Time;
        return co.Kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Seconds => time.Time + Epsilon >= co.ResumeAt,
            WaitKind.Realtime => time.UnscaledTime + Epsilon >= co.ResumeAt,
            WaitKind.Condition => co.Condition!() != co.ConditionNegated,
            WaitKind.Operation => co.Operation!.IsDone,
            WaitKind.Routine => co.Awaited!.IsDone,
            _ => true,
        };
    }

    /// <summary>Runs the routine to its next yield and files it under what it waits for.</summary>
    private void Advance(Coroutine co)
    {
        Advances++;
        bool more;
        try
        {
            more = co.Routine.MoveNext();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            more = false;
        }
        if (!more || co.IsDone)
        {
            Finish(co);
            return;
        }

        var time = _runtime.Time;
        co.YieldFrame = time.FrameCount;
        co.Condition = null;
        co.Operation = null;
        co.Awaited = null;
        switch (co.Routine.Current)
        {
            case null:
                co.Kind = WaitKind.NextFrame;
                break;
            case WaitForSeconds w:
                co.Kind = WaitKind.Seconds;
                co.ResumeAt = time.Time + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                co.Kind = WaitKind.Realtime;
                co.ResumeAt = time.UnscaledTime + w.Seconds;
                break;
            case WaitForEndOfFrame:
                co.Kind = WaitKind.EndOfFrame;
                _endOfFrame.Add(co);
                return;
            case WaitUntil w:
                co.Kind = WaitKind.Condition;
                co.Condition = w.Condition;
                co.ConditionNegated = false;
                break;
            case WaitWhile w:
                co.Kind = WaitKind.Condition;
                co.Condition = w.Condition;
                co.ConditionNegated = true;
                break;
            case AsyncOperation op:
                co.Kind = WaitKind.Operation;
                co.Operation = op;
                break;
            case Coroutine other:
                co.Kind = WaitKind.Routine;
                co.Awaited = other;
                break;
            case IEnumerator nested:
                co.Kind = WaitKind.Routine;
                co.Awaited = Start(co.Owner, nested);
                break;
            default:
                co.Kind = WaitKind.NextFrame;
                break;
        }
        _waiting.Add(co);
    }

    private static void Finish(Coroutine co)
    {
        if (co.IsDone)
            return;
        co.IsDone = true;
        co.Owner.RoutineCount--;
    }
}
