/*
 * Checks that MessageDispatcher calls the listeners of a message type within SendMessage itself,
 * in the order added, and copes with removals made by a listener. No frame is run between sending
 * and checking, so a delivery put off to a later frame would fail.
 */
using Shimmora.Engine.Messaging;
using Shimmora.Engine.Testing;

namespace Shimmora.Engine.Tests.Core;

[Collection(RuntimeCollection.Name)]
public sealed class MessageDispatcherTests : IDisposable
{
    private readonly TestDriver _driver = TestDriver.Start();

    public void Dispose() => _driver.Dispose();

    [Fact]
    public void Messages_reach_listeners_of_their_type_at_once_in_the_order_added()
    {
        var got = new List<string>();
        MessageDispatcher.AddListener("mes_item_list", m => got.Add("1:" + m.Data));
        MessageDispatcher.AddListener("mes_item_list", m => got.Add("2:" + m.Data));
        MessageDispatcher.AddListener("other", m => got.Add("other"));

        MessageDispatcher.SendMessage("mes_item_list", "top_0_1_1");

        Assert.Equal(["1:top_0_1_1", "2:top_0_1_1"], got);
    }

    [Fact]
    public void Removing_listeners_during_a_send_is_safe_and_removed_ones_are_skipped()
    {
        var got = new List<string>();
        // Declared before First, which captures it, and assigned before anything is sent, so the
        // removal gets the real listener.
        Action<Message>? second = null;
        void First(Message m)
        {
            got.Add("first");
            MessageDispatcher.RemoveListener("t", First);
            MessageDispatcher.RemoveListener("t", second!);
        }
        second = _ => got.Add("second");
        MessageDispatcher.AddListener("t", First);
        MessageDispatcher.AddListener("t", second);
        MessageDispatcher.AddListener("t", _ => got.Add("third"));

        // In the first send, First removes itself and second, which is then skipped although its
        // turn was still to come. The second send reaches only third, hence one "first" and two
        // "third".
        MessageDispatcher.SendMessage("t");
        MessageDispatcher.SendMessage("t");

        Assert.Equal(["first", "third", "third"], got);
    }
}
