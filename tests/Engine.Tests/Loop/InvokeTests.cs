/*
 * Checks repeating invokes on a behaviour by stepping a manual clock and counting callbacks.
 * Schedules belong to the behaviour that made them, and end when cancelled by name, cancelled
 * together, or when their owner is destroyed.
 */
using Gale;

namespace Engine.Tests.Loop;

public sealed class InvokeTests : EngineFixture
{
    private sealed class Host : Behaviour
    {
    }

    [Fact]
    public void Repeating_invoke_calls_after_the_delay_then_every_period_until_cancelled()
    {
        Host host = new GameObject("h").AddComponent<Host>();
        var calls = new List<int>();
        host.InvokeRepeating("Run", () => calls.Add(Time.FrameCount), 0.25f, 0.5f);

        Frames(10, 0.1); // t = 0.1 .. 1.0: due at 0.25, 0.75
        host.CancelInvoke("Run");
        Frames(10, 0.1);

        // Frames end at multiples of 0.1, so 0.25 is first reached in frame 3 and 0.75 in frame 8.
        Assert.Equal([3, 8], calls);
        Assert.False(host.IsInvoking("Run"));
    }

    [Fact]
    public void Cancel_all_stops_every_invoke_and_destruction_cancels_too()
    {
        Host a = new GameObject("a").AddComponent<Host>();
        Host b = new GameObject("b").AddComponent<Host>();
        int countA = 0, countB = 0;
        a.InvokeRepeating("x", () => countA++, 0, 0.1f);
        a.InvokeRepeating("y", () => countA++, 0, 0.1f);
        b.InvokeRepeating("x", () => countB++, 0, 0.1f);

        // With no delay, each schedule runs in this first frame: twice for a, once for b. The five
        // later frames must add nothing.
        Frames(1, 0.1);
        a.CancelInvoke();
        EngineObject.Destroy(b);
        Frames(5, 0.1);

        Assert.Equal(2, countA);
        Assert.Equal(1, countB);
    }

    [Fact]
    public void Two_schedules_under_one_name_both_run()
    {
        Host host = new GameObject("h").AddComponent<Host>();
        int calls = 0;
        // The name is no unique key: the second schedule joins the first instead of replacing it.
        host.InvokeRepeating("Run", () => calls++, 0, 1f);
        host.InvokeRepeating("Run", () => calls++, 0, 1f);

        Frames(1, 0.1);

        Assert.Equal(2, calls);
    }
}
