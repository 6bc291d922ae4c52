// Throughput and latency of the database engine on its durable SQLite store (WAL, synchronous=FULL).
//   dotnet run -c Release --project bench/IdolArcade.Cloud.Bench [-- --quick]
// --quick runs each measurement for a short time (the whole run stays under a minute).
using System.Diagnostics;
using System.Globalization;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;

var quick = args.Contains("--quick");
var seconds = quick ? 1.5 : 5.0;
var folder = Path.Combine(Path.GetTempPath(), "cloud-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
Console.WriteLine($"cloud engine bench ({(quick ? "quick" : "full")}), {Environment.ProcessorCount} cores, store: {folder}");

try
{
    await using var db = CloudDatabase.OpenSqlite(folder);
    var root = db.Root(CloudCaller.Admin);

    Console.WriteLine();
    Console.WriteLine("Transactional increments of one counter (committed per second)");
    foreach (var threads in new[] { 1, 4, 16 })
    {
        var counter = root.Child($"bench/counter{threads}");
        var (done, elapsed) = RunThreads(threads, seconds, () => Check(counter.RunTransactionAsync(Increment).GetAwaiter().GetResult().Committed));
        var stored = (long)(await counter.GetValueAsync()).Value!;
        if (stored != done) throw new InvalidOperationException($"counter is {stored}, {done} increments were reported");
        Console.WriteLine($"  {threads,2} threads, one at a time each   {Rate(done, elapsed)}");
    }
    foreach (var threads in new[] { 1, 4, 16 })
    {
        var counter = root.Child($"bench/pipelined{threads}");
        const int window = 64;
        var (batches, elapsed) = RunThreads(threads, seconds, () =>
        {
            var pending = new Task<TransactionResult>[window];
            for (var i = 0; i < window; i++) pending[i] = counter.RunTransactionAsync(Increment);
            Task.WaitAll(pending);
        });
        var stored = (long)(await counter.GetValueAsync()).Value!;
        if (stored != batches * window) throw new InvalidOperationException($"counter is {stored}, {batches * window} increments were reported");
        Console.WriteLine($"  {threads,2} threads, {window} in flight each    {Rate(stored, elapsed)}");
    }

    Console.WriteLine();
    Console.WriteLine("Plain sets to distinct paths (committed per second)");
    foreach (var threads in new[] { 1, 16 })
    {
        var next = 0L;
        var (done, elapsed) = RunThreads(threads, seconds, () =>
        {
            var n = Interlocked.Increment(ref next);
            root.Child($"bench/sets{threads}/{n % 5000}").SetValueAsync(n).GetAwaiter().GetResult();
        });
        Console.WriteLine($"  {threads,2} threads, one at a time each   {Rate(done, elapsed)}");
    }
    {
        const int window = 256;
        var next = 0L;
        var (batches, elapsed) = RunThreads(4, seconds, () =>
        {
            var pending = new Task[window];
            for (var i = 0; i < window; i++)
            {
                var n = Interlocked.Increment(ref next);
                pending[i] = root.Child($"bench/setsp/{n % 5000}").SetValueAsync(new Dictionary<string, object?> { ["n"] = n, ["at"] = ServerValue.Timestamp });
            }
            Task.WaitAll(pending);
        });
        Console.WriteLine($"   4 threads, {window} in flight each   {Rate(batches * window, elapsed)}");
    }

    Console.WriteLine();
    Console.WriteLine("Reading a node of 1,000 children (each a record of 4 fields)");
    var big = root.Child("bench/big");
    await big.UpdateChildrenAsync(Enumerable.Range(0, 1000).ToDictionary(i => i.ToString("D6", CultureInfo.InvariantCulture), object? (i) =>
        new Dictionary<string, object?> { ["Nic"] = "이름" + i, ["Lev"] = i, ["P"] = i * 1.5, ["On"] = i % 2 == 0 }));
    var reads = quick ? 300 : 2000;
    Report("  GetValueAsync (snapshot)          ", Measure(reads, () => big.GetValueAsync().GetAwaiter().GetResult()));
    Report("  GetValueAsync + Value (all values)", Measure(reads, () => _ = big.GetValueAsync().GetAwaiter().GetResult().Value));
    Report("  GetValueAsync + Children walk     ", Measure(reads, () =>
    {
        foreach (var c in big.GetValueAsync().GetAwaiter().GetResult().Children) _ = c.Child("Lev").Value;
    }));
    Report("  GetValueAsync + GetRawJsonValue   ", Measure(reads, () => big.GetValueAsync().GetAwaiter().GetResult().GetRawJsonValue()));
    Report("  LimitToLast(50) + Value           ", Measure(reads, () => _ = big.LimitToLast(50).GetValueAsync().GetAwaiter().GetResult().Value));

    Console.WriteLine();
    Console.WriteLine("Listener notification latency (write started -> handler running; includes the durable commit)");
    var watched = root.Child("bench/watched");
    var arrived = new SemaphoreSlim(0);
    long expect = -1, stamp = 0;
    void Handler(object? s, ValueChangedEventArgs e)
    {
        if (e.Snapshot?.Value is long v && v == Volatile.Read(ref expect))
        {
            Volatile.Write(ref stamp, Stopwatch.GetTimestamp());
            arrived.Release();
        }
    }
    watched.ValueChanged += Handler;
    var latencies = new List<double>();
    var rounds = quick ? 300 : 2000;
    for (var i = 0; i < rounds; i++)
    {
        Volatile.Write(ref expect, i);
        var t0 = Stopwatch.GetTimestamp();
        _ = watched.SetValueAsync(i);
        if (!arrived.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("no event");
        latencies.Add(Stopwatch.GetElapsedTime(t0, Volatile.Read(ref stamp)).TotalMicroseconds);
    }
    watched.ValueChanged -= Handler;
    Report("  one listener, one write at a time ", latencies);

    // The same with a store that does no I/O, to show what is engine and what is the disk.
    Console.WriteLine();
    Console.WriteLine("For comparison, the engine alone (memory store, no fsync)");
    await using (var mem = CloudDatabase.Open(new MemoryCloudStorage()))
    {
        var counter = mem.Root(CloudCaller.Admin).Child("c");
        var (done, elapsed) = RunThreads(16, seconds, () => Check(counter.RunTransactionAsync(Increment).GetAwaiter().GetResult().Committed));
        Console.WriteLine($"  16 threads, one at a time each   {Rate(done, elapsed)} increments");
    }
}
finally
{
    Directory.Delete(folder, recursive: true);
}
return 0;

static TransactionOutcome Increment(MutableData d)
{
    d.Value = (d.Value is long n ? n : 0L) + 1;
    return TransactionOutcome.Success(d);
}

static void Check(bool ok)
{
    if (!ok) throw new InvalidOperationException("not committed");
}

// Runs body in a loop on that many dedicated threads for the given time; returns the loop count.
static (long Count, TimeSpan Elapsed) RunThreads(int threads, double seconds, Action body)
{
    long count = 0;
    var stop = false;
    using var start = new Barrier(threads + 1);
    var list = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
    {
        start.SignalAndWait();
        while (!Volatile.Read(ref stop))
        {
            body();
            Interlocked.Increment(ref count);
        }
    }) { IsBackground = true }).ToList();
    list.ForEach(t => t.Start());
    start.SignalAndWait();
    var sw = Stopwatch.StartNew();
    Thread.Sleep(TimeSpan.FromSeconds(seconds));
    Volatile.Write(ref stop, true);
    list.ForEach(t => t.Join());
    return (Interlocked.Read(ref count), sw.Elapsed);
}

static List<double> Measure(int n, Action body)
{
    for (var i = 0; i < Math.Min(50, n); i++) body();
    var times = new List<double>(n);
    for (var i = 0; i < n; i++)
    {
        var t0 = Stopwatch.GetTimestamp();
        body();
        times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
    }
    return times;
}

static string Rate(long n, TimeSpan elapsed) => $"{n / elapsed.TotalSeconds,10:N0} /s";

static void Report(string name, List<double> micros)
{
    micros.Sort();
    double P(double q) => micros[Math.Min(micros.Count - 1, (int)(q * micros.Count))];
    Console.WriteLine($"{name}  median {P(0.5) / 1000,7:F3} ms   p99 {P(0.99) / 1000,7:F3} ms");
}
