/*
 * Checks how a listener list behaves when called, including while its own callbacks change it.
 * Lambdas append to a local list or set a flag, so order and omissions can be compared afterwards;
 * failures are looked up in the log inherited from EngineTest.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests;

/// Listener lists: order, changes during a call, a throwing listener.
public class EventListTests : EngineTest
{
    [Fact]
    public void Called_in_order_of_adding()
    {
        var list = new EventList<int>();
        var got = new List<string>();
        list.Add(v => got.Add("a" + v));
        list.Add(v => got.Add("b" + v));
        list.Invoke(1);
        Assert.Equal(new[] { "a1", "b1" }, got);
    }

    [Fact]
    public void Adding_and_removing_during_a_call_is_safe()
    {
        var list = new EventList();
        var got = new List<string>();
        // Declared before being assigned, because self's body refers to self.
        Action? c = null, self = null;
        c = () => got.Add("c");
        self = () => { got.Add("self"); list.Remove(self!); list.Remove(c!); list.Add(() => got.Add("new")); };
        list.Add(self);
        list.Add(c);
        // Only self runs in this call: c is removed before its turn, and the new callback is first
        // called by the next Invoke.
        list.Invoke();
        Assert.Equal(new[] { "self" }, got);
        got.Clear();
        list.Invoke();
        Assert.Equal(new[] { "new" }, got);
        Assert.Equal(1, list.Count);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_rest_run()
    {
        var list = new EventList();
        bool second = false;
        list.Add(() => throw new Exception("listener failed"));
        list.Add(() => second = true);
        // Invoke must not let the exception out, or the test would end here.
        list.Invoke();
        Assert.True(second);
        Assert.Contains(log, l => l.Contains("listener failed"));
    }
}
