/*
 * Calls EventManager directly, without a connection, to pin down how long its entries live. A
 * callback is filed under an id until one call of it returns normally, and disposal drops
 * callbacks and route handlers alike.
 */
using System.Text.Json.Nodes;
using Zendra.Client;

namespace Host.Tests.GameClient;

public class EventManagerTests
{
    [Fact]
    public void A_callback_that_throws_stays_filed_and_one_that_returns_is_removed()
    {
        var events = new EventManager();
        int calls = 0;
        events.AddCallBack(5, _ =>
        {
            // Throws on the first call only, so the same callback can show both outcomes.
            if (++calls == 1)
            {
                throw new InvalidOperationException("first call fails");
            }
        });

        Assert.Throws<InvalidOperationException>(() => events.InvokeCallBack(5, new JsonObject()));
        Assert.Throws<InvalidOperationException>(() => events.AddCallBack(5, _ => { }));   // still filed
        events.InvokeCallBack(5, new JsonObject());
        // Nothing is filed under 5 any more, so this call does nothing and the count stays at 2.
        events.InvokeCallBack(5, new JsonObject());
        Assert.Equal(2, calls);
        events.AddCallBack(5, _ => { });   // the id is free again
    }

    [Fact]
    public void Id_0_and_empty_callbacks_file_nothing()
    {
        var events = new EventManager();
        // Would throw out of InvokeCallBack below if id 0 were filed.
        events.AddCallBack(0, _ => throw new InvalidOperationException());
        events.AddCallBack(1, null);
        events.InvokeCallBack(0, new JsonObject());
        events.InvokeCallBack(1, new JsonObject());
        // A taken id is refused with an exception, so this passes only if the null callback left
        // id 1 free.
        events.AddCallBack(1, _ => { });
    }

    [Fact]
    public void Dispose_drops_callbacks_and_handlers()
    {
        var events = new EventManager();
        int calls = 0;
        events.AddCallBack(2, _ => calls++);
        events.AddOnEvent("r", _ => calls++);
        events.Dispose();
        // Invoking after the disposal finds nothing and does not throw.
        events.InvokeCallBack(2, new JsonObject());
        events.InvokeOnEvent("r", new JsonObject());
        Assert.Equal(0, calls);
    }
}
