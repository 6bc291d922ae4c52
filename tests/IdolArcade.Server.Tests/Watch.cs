/*
 * Records what a database listener reports as plain texts and lets a test await one of them. The
 * change handler and the wait share one lock over the recorded texts and the waiters, so a value
 * cannot slip in between a look at the last text and the registration of a waiter.
 */
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;

namespace IdolArcade.Server.Tests;

/// <summary>A listener that a test can wait on until it shows a given value (30 s without it fails the test).</summary>
public sealed class Watch : IDisposable
{
    private readonly Query query;
    private readonly object gate = new();
    private readonly List<string> seen = [];
    private readonly List<(string Json, TaskCompletionSource Done)> waiters = [];

    public Watch(Query query)
    {
        this.query = query;
        query.ValueChanged += OnChanged;
    }

    public List<string> Seen
    {
        get
        {
            lock (gate) return [.. seen];
        }
    }

    private void OnChanged(object? sender, ValueChangedEventArgs e)
    {
        // An error or a null JSON value gets a text too, so a test can wait for "absent" like any
        // other value.
        var text = e.Error != null ? "error:" + e.Error.Kind : e.Snapshot!.GetRawJsonValue() ?? "absent";
        lock (gate)
        {
            seen.Add(text);
            // The copy lets the loop remove waiters from the list it was picked from.
            foreach (var w in waiters.Where(w => w.Json == text).ToList())
            {
                w.Done.TrySetResult();
                waiters.Remove(w);
            }
        }
    }

    public async Task UntilAsync(string json)
    {
        Task wait;
        lock (gate)
        {
            // Only the latest text counts: after "1" and then "2", a wait for "1" needs a new "1".
            if (seen.Count > 0 && seen[^1] == json) return;
            // Waiters are completed while the lock is held; asynchronous continuations keep the
            // test's code from running inside it.
            var t = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            waiters.Add((json, t));
            wait = t.Task;
        }
        try
        {
            await wait.WaitAsync(TimeSpan.FromSeconds(30));
        }
        catch (TimeoutException)
        {
            Assert.Fail($"the listener on {query} never showed {json}; it saw: {string.Join(" | ", Seen)}");
        }
    }

    public void Dispose() => query.ValueChanged -= OnChanged;
}

internal static class Refs
{
    public static DatabaseReference Ref(this ICloudDatabase db, string path) => db.Reference(CloudCaller.Admin, path);
}
