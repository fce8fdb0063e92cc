/*
 * Puts fake screens through the start-up queue and checks, from a shared log of names and a count
 * of end calls, that each screen waits for the one before it to call back.
 */
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;

namespace ParcelDrop.Tests;

/// The queue of screens shown one after another at start-up.
public class UiQueueTests : GameTest
{
    sealed class Step(List<string> log, string name, bool callsBack = true, int times = 1) : UITask
    {
        public override void Execute(Action callback)
        {
            log.Add(name);
            if (!callsBack) return;
            // With times at 2 the step reports its end twice. The queue must ignore the second
            // call, or "c" would be logged twice or the end counted twice.
            for (int i = 0; i < times; i++) callback();
        }
    }

    [Fact]
    public void Steps_run_in_order_one_after_another_and_the_end_is_called_once()
    {
        var log = new List<string>();
        int ends = 0;
        new UiTaskQueue().AddTask(new Step(log, "a")).AddTask(new Step(log, "b", times: 2)).AddTask(new Step(log, "c")).Execute(() => ends++);
        Assert.Equal(new[] { "a", "b", "c" }, log);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_step_that_never_calls_back_holds_the_rest()
    {
        var log = new List<string>();
        // Execute is also called without an end action here.
        new UiTaskQueue().AddTask(new Step(log, "a", callsBack: false)).AddTask(new Step(log, "b")).Execute();
        Assert.Equal(new[] { "a" }, log);
    }

    [Fact]
    public void With_nothing_to_show_the_start_up_queue_ends_at_once()
    {
        new GameObject("Game").AddComponent<Game>();
        int ends = 0;
        GameUI.BuildStartupQueue().Execute(() => ends++);
        Assert.Equal(1, ends);
    }
}
