/*
 * Queues numbered actions from four tasks at once, then checks that a single host frame runs them
 * all on the test's own thread. The workers are waited for before the frame, so all 200 actions
 * are already queued when it starts.
 */
using Quorvia.Core;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Core;

public class MainThreadDispatcherTests : EngineTest
{
    [Fact]
    public void Work_queued_on_other_threads_runs_on_the_main_thread_in_order()
    {
        OpenScene("Test");
        _ = MainThreadDispatcher.Instance;
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int n, int thread)>();
        var workers = Enumerable.Range(0, 4).Select(w => Task.Run(() =>
        {
            // The number carries its worker in the thousands: 2007 is item 7 of worker 2, and 2007
            // / 1000 gives the 2 back.
            for (int i = 0; i < 50; i++) { int n = w * 1000 + i; MainThreadDispatcher.Enqueue(() => ran.Add((n, Environment.CurrentManagedThreadId))); }
        })).ToArray();
        Task.WaitAll(workers);
        host.Frame();

        Assert.Equal(200, ran.Count);
        Assert.All(ran, r => Assert.Equal(mainThread, r.thread));
        // Each producer's items keep their order.
        for (int w = 0; w < 4; w++)
        {
            var mine = ran.Where(r => r.n / 1000 == w).Select(r => r.n).ToList();
            Assert.Equal(mine.OrderBy(x => x), mine);
        }
    }
}
