/*
 * Checks that a static field enrolled with StaticReset, and the listeners of MessageDispatcher,
 * are clean when a new runtime starts, and that two runtimes cannot run at once.
 */
using Shimmora.Engine.Core;
using Shimmora.Engine.Messaging;
using Shimmora.Engine.Testing;

namespace Shimmora.Engine.Tests.Core;

[Collection(RuntimeCollection.Name)]
public sealed class StaticResetTests
{
    private static int _counter;

    /// <summary>
    /// The static constructor runs once per process, so the callback is enrolled once and serves
    /// each later start.
    /// </summary>
    static StaticResetTests() => StaticReset.Register(() => _counter = 0);

    [Fact]
    public void Statics_enrolled_for_reset_start_clean_in_every_new_runtime()
    {
        using (TestDriver.Start())
        {
            _counter = 5;
            MessageDispatcher.AddListener("m", _ => _counter++);
            MessageDispatcher.SendMessage("m");
            // 5 set by hand plus one from the listener.
            Assert.Equal(6, _counter);
        }

        using var second = TestDriver.Start();
        Assert.Equal(0, _counter);
        Assert.Equal(0, MessageDispatcher.ListenerCount("m"));
    }

    [Fact]
    public void A_second_runtime_cannot_start_while_one_runs()
    {
        using var first = TestDriver.Start();
        Assert.Throws<InvalidOperationException>(() => TestDriver.Start());
    }
}
