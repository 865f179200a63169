/*
 * Checks the queue that runs dispatched actions when Update is called: their order, a failing
 * action, and an action queued by another. The dispatcher can be shared between callers, so each
 * test first calls Update to clear leftovers that would upset its counts.
 */
using Zorrat;

namespace MetagameClient.Tests.Zorrat;

public class QueueDispatcherTests
{
    [Fact]
    public void The_main_queue_runs_actions_in_order_and_logs_a_failing_one()
    {
        var dispatcher = MainQueueDispatcher.Create(true);
        Assert.Same(dispatcher, MainQueueDispatcher.Create(false));
        var logged = new List<string>();
        var previous = MainQueueDispatcher.ErrorLog;
        MainQueueDispatcher.ErrorLog = logged.Add;
        try
        {
            dispatcher.Update();
            var ran = new List<int>();
            dispatcher.Dispatch(() => ran.Add(1));
            dispatcher.Dispatch(() => throw new InvalidOperationException("boom"));
            dispatcher.Dispatch(() => ran.Add(3));

            // The throwing action counts too: three were taken from the queue, though two
            // finished.
            Assert.Equal(3, dispatcher.Update());

            Assert.Equal(new[] { 1, 3 }, ran);
            var line = Assert.Single(logged);
            Assert.StartsWith("Exception ocurred on dispatcher list: ", line);
            Assert.Contains("boom", line);
        }
        finally
        {
            // ErrorLog is static, so it is restored even when an assertion fails.
            MainQueueDispatcher.ErrorLog = previous;
        }
    }

    [Fact]
    public void An_action_queued_while_pumping_waits_for_the_next_pump()
    {
        var dispatcher = MainQueueDispatcher.Create(true);
        dispatcher.Update();
        int runs = 0;
        dispatcher.Dispatch(() => dispatcher.Dispatch(() => runs++));

        dispatcher.Update();
        Assert.Equal(0, runs);
        dispatcher.Update();
        Assert.Equal(1, runs);
    }
}
