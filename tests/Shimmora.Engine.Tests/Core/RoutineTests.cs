/*
 * Checks when routines resume, what they can wait for and what ends them. Most tests start
 * WaitThenMark on a shared host, run frames on the driver and read the marks in _trace: a mark
 * shows that the routine got past its wait, a missing one that it was held or stopped. Where
 * stopping matters, RoutineCount shows that nothing stays behind in the runtime.
 */
using System.Collections;
using Shimmora.Engine.Core;
using Shimmora.Engine.Testing;

namespace Shimmora.Engine.Tests.Core;

[Collection(RuntimeCollection.Name)]
public sealed class RoutineTests : IDisposable
{
    private readonly TestDriver _driver = TestDriver.Start();
    private readonly Host _host;
    private readonly List<string> _trace = [];

    public RoutineTests()
    {
        _host = new GameObject("host").AddComponent<Host>();
        // One frame is run first, so the host is past its own start when a test begins.
        _driver.Frame();
    }

    public void Dispose() => _driver.Dispose();

    /// <summary>
    /// Yields what it is given once, then leaves the mark. A null wait means the next frame.
    /// </summary>
    private IEnumerator WaitThenMark(object wait, string mark)
    {
        yield return wait;
        _trace.Add(mark);
    }

    [Fact]
    public void A_one_second_wait_resumes_on_the_first_frame_at_or_after_one_second()
    {
        var start = _driver.Now;
        _host.StartCoroutine(WaitThenMark(new WaitForSeconds(1.0f), "done"));
        double? resumedAt = null;
        _driver.RunUntil(() =>
        {
            // Keeps the time of the first check that finds the mark; later checks do not overwrite
            // it.
            if (_trace.Count > 0)
                resumedAt ??= _driver.Now;
            return resumedAt is not null;
        });

        var elapsed = resumedAt!.Value - start;
        // The wait must not end early nor a whole frame late: at 60 frames a second 1.0 s passes
        // and 1.0167 s fails.
        Assert.InRange(elapsed, 1.0 - 1e-6, 1.0 + 1.0 / 60 - 1e-6);
    }

    [Fact]
    public void Scaled_waits_stop_with_time_scale_zero_and_realtime_waits_do_not()
    {
        _driver.Runtime.Time.TimeScale = 0;
        _host.StartCoroutine(WaitThenMark(new WaitForSeconds(0.5f), "scaled"));
        _host.StartCoroutine(WaitThenMark(new WaitForSecondsRealtime(0.5f), "realtime"));
        // The driver's second passes although scaled time stands still, twice as long as both
        // waits ask for.
        _driver.Seconds(1.0);

        Assert.Equal(["realtime"], _trace);
    }

    [Fact]
    public void Null_resumes_next_frame_and_WaitUntil_resumes_on_the_first_frame_the_condition_holds()
    {
        var flag = false;
        var started = Time.FrameCount;
        var resumedFrame = -1;
        _host.StartCoroutine(WaitThenMark(null!, "next"));
        _host.StartCoroutine(Until());

        IEnumerator Until()
        {
            yield return new WaitUntil(() => flag);
            resumedFrame = Time.FrameCount;
        }

        _driver.Frame();
        Assert.Equal(["next"], _trace);
        _driver.Frames(3);
        Assert.Equal(-1, resumedFrame);
        flag = true;
        _driver.Frame();
        // The first frame resumes the null wait, the next three find the flag false, and the fifth
        // is the first to find it true.
        Assert.Equal(started + 5, resumedFrame);
    }

    [Fact]
    public void A_routine_waits_for_another_routine_and_for_an_async_operation()
    {
        var op = new TestOperation();
        _host.StartCoroutine(Outer(op));

        IEnumerator Outer(AsyncOperation operation)
        {
            // Three kinds of wait in a row: a started coroutine, a bare enumerator that the
            // runtime runs as a nested routine, and an operation. Each must end before the next
            // mark is made.
            yield return _host.StartCoroutine(WaitThenMark(new WaitForSeconds(0.2f), "inner"));
            _trace.Add("after inner");
            yield return Nested();
            _trace.Add("after nested");
            yield return operation;
            _trace.Add("after op");
        }

        IEnumerator Nested()
        {
            yield return null;
            _trace.Add("nested");
        }

        _driver.Seconds(1);
        // The operation is still open after a second, so "after op" is missing here and comes one
        // frame after Finish.
        Assert.Equal(["inner", "after inner", "nested", "after nested"], _trace);
        op.Finish();
        _driver.Frame();
        Assert.Equal("after op", _trace[^1]);
    }

    private sealed class TestOperation : AsyncOperation
    {
        public void Finish() => MarkDone();
    }

    [Fact]
    public void StopCoroutine_and_StopAllCoroutines_end_routines()
    {
        var a = _host.StartCoroutine(WaitThenMark(new WaitForSeconds(0.1f), "a"));
        // Kept in a variable because stopping by enumerator needs the same instance that was
        // started; a second call of WaitThenMark would make another one.
        var routineB = WaitThenMark(new WaitForSeconds(0.1f), "b");
        _host.StartCoroutine(routineB);
        _host.StartCoroutine(WaitThenMark(new WaitForSeconds(0.1f), "c"));

        _host.StopCoroutine(a);
        _host.StopCoroutine(routineB);
        _driver.Seconds(0.5);
        Assert.Equal(["c"], _trace);
        // A stopped routine counts as done, although it never reached its mark.
        Assert.True(a!.IsDone);

        _host.StartCoroutine(WaitThenMark(new WaitForSeconds(0.1f), "d"));
        _host.StopAllCoroutines();
        _driver.Seconds(0.5);
        Assert.Equal(["c"], _trace);
        Assert.Equal(0, _driver.Runtime.RoutineCount);
    }

    [Theory]
    [InlineData("deactivate parent")]
    [InlineData("destroy")]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed(string how)
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform).AddComponent<Host>();
        child.StartCoroutine(WaitThenMark(new WaitForSeconds(0.5f), "ran"));
        _driver.Frame();

        if (how == "destroy")
            EngineObject.Destroy(child.GameObject);
        else
            parent.SetActive(false);
        // 0.2 s and then 1 s are well past the wait of 0.5 s. A routine that was only paused would
        // go on after the reactivation and leave its mark, so the empty trace shows that it was
        // ended.
        _driver.Seconds(0.2);
        parent.SetActive(true);
        _driver.Seconds(1);

        Assert.Empty(_trace);
        Assert.Equal(0, _driver.Runtime.RoutineCount);
    }

    [Fact]
    public void Disabling_only_the_component_keeps_its_routines_running()
    {
        _host.StartCoroutine(WaitThenMark(new WaitForSeconds(0.1f), "ran"));
        // The component's own switch does not touch its routines; deactivating or destroying its
        // object does.
        _host.Enabled = false;
        _driver.Seconds(0.5);
        Assert.Equal(["ran"], _trace);
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_is_refused_with_an_error()
    {
        _host.GameObject.SetActive(false);
        // The refusal is a null result and a logged error, not an exception, so callers that use
        // the coroutine must expect null.
        var co = _host.StartCoroutine(WaitThenMark(null!, "x"));
        Assert.Null(co);
        Assert.Contains(_driver.Log.Messages(LogType.Error), m => m.Contains("inactive", StringComparison.Ordinal));
    }

    [Fact]
    public void An_exception_inside_a_routine_is_logged_and_ends_only_that_routine()
    {
        _host.StartCoroutine(Throws());
        _host.StartCoroutine(WaitThenMark(new WaitForSeconds(0.1f), "other"));

        static IEnumerator Throws()
        {
            // Yields first, so the exception comes in a later frame, where the runtime is running
            // the routine, and not within StartCoroutine.
            yield return null;
            throw new InvalidOperationException("routine failed");
        }

        _driver.Seconds(0.5);
        Assert.Equal(["other"], _trace);
        Assert.Contains(_driver.Log.Messages(LogType.Error), m => m.Contains("routine failed", StringComparison.Ordinal));
    }
}
