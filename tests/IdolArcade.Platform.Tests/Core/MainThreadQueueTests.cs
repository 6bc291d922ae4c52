/*
 * Checks that MainThreadQueue takes work from other threads and runs it only where Drain is
 * called. One test fills it from eight threads while draining; the other enqueues and throws from
 * inside queued work.
 */
using IdolArcade.Platform.Tasks;

namespace IdolArcade.Platform.Tests.Core;

public class MainThreadQueueTests
{
    [Fact]
    public void Work_from_many_threads_runs_once_each_on_the_draining_thread_in_per_thread_order()
    {
        var queue = new MainThreadQueue();
        const int threads = 8, each = 2000;
        // The list and wrongThread have no lock; they rely on the queued work running on the
        // draining thread alone.
        var seen = new List<(int Thread, int Index)>();
        var drainThread = Environment.CurrentManagedThreadId;
        var wrongThread = 0;
        using var go = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.Wait();
            for (var i = 0; i < each; i++)
            {
                // The loop variable is shared by the closures made in the loop, so each needs its
                // own copy of the index.
                var (tt, ii) = (t, i);
                queue.Enqueue(() =>
                {
                    if (Environment.CurrentManagedThreadId != drainThread) wrongThread++;
                    seen.Add((tt, ii));
                });
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        go.Set();
        while (workers.Any(w => w.IsAlive)) queue.Drain();
        workers.ForEach(w => w.Join());
        // Picks up work queued after the loop's last Drain had finished.
        queue.Drain();

        Assert.Equal(threads * each, seen.Count);
        Assert.Equal(0, wrongThread);
        foreach (var g in seen.GroupBy(s => s.Thread))
            Assert.Equal(Enumerable.Range(0, each), g.Select(s => s.Index));
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_drain_and_failures_do_not_stop_the_rest()
    {
        var queue = new MainThreadQueue();
        var ran = new List<string>();
        queue.Enqueue(() => { ran.Add("a"); queue.Enqueue(() => ran.Add("later")); });
        queue.Enqueue(() => throw new InvalidOperationException("boom"));
        queue.Enqueue(() => ran.Add("b"));
        // The count includes the action that threw but not the one queued during the drain.
        Assert.Equal(3, queue.Drain());
        Assert.Equal(["a", "b"], ran);
        queue.Drain();
        Assert.Equal(["a", "b", "later"], ran);
    }
}
