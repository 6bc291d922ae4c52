// Throughput and latency of the database engine on its durable SQLite store (WAL, synchronous=FULL).
//   dotnet run -c Release --project bench/IdolArcade.Cloud.Bench [-- --quick]
// --quick runs each measurement for a short time (the whole run stays under a minute).
using System.Diagnostics;
using System.Globalization;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using Microsoft.Data.Sqlite;

var quick = args.Contains("--quick");
var seconds = quick ? 1.5 : 5.0;
// The random suffix gives each run an empty folder of its own, so counters start from nothing and
// parallel runs do not meet.
var folder = Path.Combine(Path.GetTempPath(), "cloud-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
Console.WriteLine($"cloud engine bench ({(quick ? "quick" : "full")}), {Environment.ProcessorCount} cores, store: {folder}, " +
    $"large object threshold {AppContext.GetData("GCLOHThreshold") ?? AppContext.GetData("System.GC.LOHThreshold") ?? "default"}");

try
{
    // Stays open until the try block ends, so it is disposed before the finally block deletes the
    // folder. The second-engine test further down relies on it still being open.
    await using var db = CloudDatabase.OpenSqlite(folder);
    var root = db.Root(CloudCaller.Admin);

    Console.WriteLine();
    Console.WriteLine("Transactional increments of one counter (committed per second)");
    foreach (var threads in new[] { 1, 4, 16 })
    {
        // A fresh counter for each thread count, so its final value can be compared directly with
        // the number of increments reported.
        var counter = root.Child($"bench/counter{threads}");
        var (done, elapsed) = RunThreads(threads, seconds, () => Check(counter.RunTransactionAsync(Increment).GetAwaiter().GetResult().Committed));
        // Reading the counter back shows that each reported commit was applied exactly once; a
        // lost or doubled increment stops the benchmark.
        var stored = (long)(await counter.GetValueAsync()).Value!;
        if (stored != done) throw new InvalidOperationException($"counter is {stored}, {done} increments were reported");
        Console.WriteLine($"  {threads,2} threads, one at a time each   {Rate(done, elapsed)}");
    }
    foreach (var threads in new[] { 1, 4, 16 })
    {
        var counter = root.Child($"bench/pipelined{threads}");
        const int window = 64;
        // One pass of the body is a whole window of 64 transactions, so the returned count is in
        // batches: 100 batches must leave the counter at 6,400. That comparison also catches a
        // transaction that finished without committing, since the body only waits.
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
            // The number is shared by all threads, so it is taken atomically. The remainder limits
            // the store to 5,000 paths; set 5,001 overwrites the path of set 1.
            var n = Interlocked.Increment(ref next);
            root.Child($"bench/sets{threads}/{n % 5000}").SetValueAsync(n).GetAwaiter().GetResult();
        });
        Console.WriteLine($"  {threads,2} threads, one at a time each   {Rate(done, elapsed)}");
    }
    {
        // Four threads with 256 writes each keep at most 1,024 pending at once, well below the
        // 5,000 paths they rotate through.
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
    // Keys are padded to six digits so that their text order is also their numeric order: 000002
    // sorts before 000010, while 2 would sort after 10.
    await big.UpdateChildrenAsync(Enumerable.Range(0, 1000).ToDictionary(i => i.ToString("D6", CultureInfo.InvariantCulture), object? (i) =>
        new Dictionary<string, object?> { ["Nic"] = "이름" + i, ["Lev"] = i, ["P"] = i * 1.5, ["On"] = i % 2 == 0 }));
    var reads = quick ? 300 : 2000;
    // The first line is the cost of getting a snapshot alone; the next three add a different way
    // of reading its contents, so the difference between lines is the cost of that reading.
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
    // No round writes -1, so an event that arrives before the first round matches nothing and is
    // ignored.
    long expect = -1, stamp = 0;
    void Handler(object? s, ValueChangedEventArgs e)
    {
        // Only the value of the current round counts; an event for another value must not release
        // the waiting loop. Stored integers come back as long, hence the pattern.
        if (e.Snapshot?.Value is long v && v == Volatile.Read(ref expect))
        {
            // The time is stored before the release, so the loop reads this round's stamp once it
            // wakes.
            Volatile.Write(ref stamp, Stopwatch.GetTimestamp());
            arrived.Release();
        }
    }
    watched.ValueChanged += Handler;
    var latencies = new List<double>();
    var rounds = quick ? 300 : 2000;
    for (var i = 0; i < rounds; i++)
    {
        // Must be set before the write starts, or the event could arrive while the old value is
        // still expected, be dropped, and leave the loop to time out.
        Volatile.Write(ref expect, i);
        var t0 = Stopwatch.GetTimestamp();
        _ = watched.SetValueAsync(i);
        if (!arrived.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("no event");
        // Measured up to the stamp taken in the handler, so the time this thread needs to wake
        // from the semaphore is not included.
        latencies.Add(Stopwatch.GetElapsedTime(t0, Volatile.Read(ref stamp)).TotalMicroseconds);
    }
    watched.ValueChanged -= Handler;
    Report("  one listener, one write at a time ", latencies);

    Console.WriteLine();
    Console.WriteLine("A small read while 8 writers store subtrees of 100 records (each writer waits for its own)");
    {
        await root.Child("bench/small").SetValueAsync("x");
        var stop = false;
        var writers = Enumerable.Range(0, 8).Select(w => new Thread(() =>
        {
            var subtree = Enumerable.Range(0, 100).ToDictionary(i => "r" + i, object? (i) => new Dictionary<string, object?> { ["n"] = i, ["s"] = "값" + i });
            // Each writer cycles through 50 subtrees under its own number, so writers do not
            // overwrite each other and the store stops growing in leaves.
            for (var i = 0; !Volatile.Read(ref stop); i++)
                root.Child($"bench/subtrees/{w}/{i % 50}").SetValueAsync(subtree).GetAwaiter().GetResult();
        }) { IsBackground = true }).ToList();
        writers.ForEach(t => t.Start());
        // Gives the writers time to build up load before the reads are timed.
        Thread.Sleep(200);
        var small = root.Child("bench/small");
        Report("  GetValueAsync of a leaf           ", Measure(quick ? 2000 : 10000, () => small.GetValueAsync().GetAwaiter().GetResult()));
        // Writers look at the flag between writes, so each finishes the write it is in before Join
        // returns.
        Volatile.Write(ref stop, true);
        writers.ForEach(t => t.Join());
    }

    Console.WriteLine();
    Console.WriteLine("One caller waiting for each durable write: the engine against raw SQLite with the same settings");
    {
        var rawFile = Path.Combine(folder, "raw.db");
        // Without pooling, disposing the connection really closes the file instead of keeping it
        // open for reuse.
        using var raw = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = rawFile, Pooling = false }.ToString());
        raw.Open();
        // Locking mode, journal mode and sync level are set before the table exists, so all later
        // commits run under them. FULL makes SQLite sync the WAL on each commit, which is the cost
        // being compared.
        foreach (var sql in new[] { "PRAGMA locking_mode=EXCLUSIVE;", "PRAGMA journal_mode=WAL;", "PRAGMA synchronous=FULL;",
                     "CREATE TABLE leaves (path TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID;" })
        {
            using var c = raw.CreateCommand();
            c.CommandText = sql;
            c.ExecuteNonQuery();
        }
        using var put = raw.CreateCommand();
        // The upsert is needed because paths repeat after 5,000 writes; a plain insert would then
        // break the primary key.
        put.CommandText = "INSERT INTO leaves (path, kind, value) VALUES ($p, 2, $v) ON CONFLICT (path) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        var pp = put.Parameters.Add("$p", SqliteType.Text);
        var pv = put.Parameters.Add("$v", SqliteType.Integer);
        // the engine's store alone, committing the same one put the engine hands it: what is left is the engine's own path
        using var store = new SqliteCloudStorage(Path.Combine(folder, "store-alone.db"));
        // the engine letting the caller's thread commit its own write when nothing else is on its way
        var callerFolder = Path.Combine(folder, "caller-commits");
        Directory.CreateDirectory(callerFolder);
        await using var callerDb = CloudDatabase.OpenSqlite(callerFolder, new CloudDatabaseOptions { CommitOnCallerThread = true });
        var callerRoot = callerDb.Root(CloudCaller.Admin);
        // Short rounds taken in turn, so all three see the same disk (its speed drifts on a shared machine).
        var (engineDone, rawDone, storeDone, callerDone) = (0L, 0L, 0L, 0L);
        var (engineTime, rawTime, storeTime, callerTime) = (TimeSpan.Zero, TimeSpan.Zero, TimeSpan.Zero, TimeSpan.Zero);
        // A plain increment is enough here: each RunThreads call below uses one thread and joins
        // it before the next begins.
        var next = 0L;
        // Eight rounds of a quarter of the time give each of the four contenders twice the
        // configured seconds: 10 s in a full run, 3 s with --quick.
        for (var round = 0; round < 8; round++)
        {
            var (e, et) = RunThreads(1, seconds / 4, () =>
            {
                var n = ++next;
                root.Child($"bench/single/{n % 5000}").SetValueAsync(n).GetAwaiter().GetResult();
            });
            var (r, rt) = RunThreads(1, seconds / 4, () =>
            {
                var n = ++next;
                using var tx = raw.BeginTransaction();
                // The command is reused, so it has to be attached to the new transaction on each
                // pass.
                put.Transaction = tx;
                pp.Value = $"bench/single/{n % 5000}";
                pv.Value = n;
                put.ExecuteNonQuery();
                tx.Commit();
            });
            var (st, stt) = RunThreads(1, seconds / 4, () =>
            {
                var n = ++next;
                store.Commit([StorageChange.Put($"bench/single/{n % 5000}", n)], []);
            });
            (engineDone, engineTime, rawDone, rawTime) = (engineDone + e, engineTime + et, rawDone + r, rawTime + rt);
            var (c, ct) = RunThreads(1, seconds / 4, () =>
            {
                var n = ++next;
                callerRoot.Child($"bench/single/{n % 5000}").SetValueAsync(n).GetAwaiter().GetResult();
            });
            (storeDone, storeTime, callerDone, callerTime) = (storeDone + st, storeTime + stt, callerDone + c, callerTime + ct);
        }
        var engineRate = engineDone / engineTime.TotalSeconds;
        var rawRate = rawDone / rawTime.TotalSeconds;
        Console.WriteLine($"  engine SetValueAsync              {Rate(engineDone, engineTime)}");
        Console.WriteLine($"  raw SQLite commit of one row      {Rate(rawDone, rawTime)}");
        // Rates are divided, so 0.80 means the engine reaches 80% of the speed of raw SQLite.
        Console.WriteLine($"  ratio engine / raw                {engineRate / rawRate,10:F2}");
        Console.WriteLine($"  the store's commit alone          {Rate(storeDone, storeTime)}");
        Console.WriteLine($"  ratio store / raw                 {storeDone / storeTime.TotalSeconds / rawRate,10:F2}");
        Console.WriteLine($"  engine, caller's thread commits   {Rate(callerDone, callerTime)}");
        Console.WriteLine($"  ratio caller commits / raw        {callerDone / callerTime.TotalSeconds / rawRate,10:F2}");
    }

    Console.WriteLine();
    Console.WriteLine("A large write and a small one queued behind it");
    foreach (var megabytes in new[] { 1, 10 })
    {
        // A leaf is a 7-character key and a 90-character value, 97 characters in all, so 10,000
        // leaves come to about 1 MB.
        var leaves = megabytes * 10_000;
        var bigValue = Enumerable.Range(0, leaves).ToDictionary(i => "k" + i.ToString("D6", CultureInfo.InvariantCulture), object? (_) => new string('x', 90));
        var sw = Stopwatch.StartNew();
        // Not awaited, so that the small write is issued while the large one is still under way.
        // The clock starts before both.
        var bigWrite = root.Child($"bench/large{megabytes}").SetValueAsync(bigValue);
        var after = root.Child("bench/after").SetValueAsync(megabytes);
        string outcome;
        try
        {
            await after;
            // The time is taken as soon as the small write is done, before waiting for the large
            // one. If the large one is then refused, the catch replaces this text with the
            // refusal.
            outcome = $"small write done after {sw.Elapsed.TotalMilliseconds,8:F1} ms";
            await bigWrite;
        }
        catch (CloudException e)
        {
            outcome = $"refused: {e.Kind}";
        }
        Console.WriteLine($"  {megabytes,2} MB in {leaves:N0} leaves      {outcome}");
        try
        {
            // Awaiting a finished task again rethrows its exception, so a refusal already caught
            // above is reported here with its message.
            await bigWrite;
        }
        catch (CloudException e)
        {
            Console.WriteLine($"     the large write: {e.Kind}: {e.Message}");
        }
    }

    Console.WriteLine();
    Console.WriteLine("A second engine on the same folder");
    {
        var sw = Stopwatch.StartNew();
        try
        {
            // The first engine still holds the folder, so the expected outcome is the exception;
            // the time shows how long the refusal takes.
            CloudDatabase.OpenSqlite(folder).Dispose();
            Console.WriteLine("  opened (unexpected)");
        }
        catch (CloudException e)
        {
            Console.WriteLine($"  refused after {sw.Elapsed.TotalMilliseconds,8:F1} ms: {e.Message}");
        }
    }

    // The same with a store that does no I/O, to show what is engine and what is the disk.
    Console.WriteLine();
    Console.WriteLine("For comparison, the engine alone (memory store, no fsync)");
    await using (var mem = CloudDatabase.Open(new MemoryCloudStorage()))
    {
        var counter = mem.Root(CloudCaller.Admin).Child("c");
        var (done, elapsed) = RunThreads(16, seconds, () => Check(counter.RunTransactionAsync(Increment).GetAwaiter().GetResult().Committed));
        Console.WriteLine($"  16 threads, one at a time each   {Rate(done, elapsed)} increments");
    }

    Console.WriteLine();
    Console.WriteLine("Opening a database of 400,000 leaves");
    {
        var openFolder = Path.Combine(folder, "open");
        // The filling engine is disposed at the end of this block, so the opens below start from a
        // closed database.
        await using (var fill = CloudDatabase.OpenSqlite(openFolder))
        {
            var users = fill.Root(CloudCaller.Admin).Child("Users");
            for (var chunk = 0; chunk < 40; chunk++)
            {
                var update = new Dictionary<string, object?>();
                // Each chunk covers 2,500 users, chunk 1 being users 2,500 to 4,999. Forty chunks
                // of four-field records make 100,000 users and 400,000 leaves. User 42 is stored
                // under 42/user000042, the path read back below.
                for (var u = chunk * 2500; u < (chunk + 1) * 2500; u++)
                    update[$"{u % 100:D2}/user{u:D6}"] = new Dictionary<string, object?> { ["Nic"] = "팬" + u, ["Lev"] = u % 50, ["Coin"] = u * 3L, ["On"] = u % 2 == 0 };
                await users.UpdateChildrenAsync(update);
            }
        }
        var opens = new List<double>();
        for (var i = 0; i < 3; i++)
        {
            var sw = Stopwatch.StartNew();
            await using var again = CloudDatabase.OpenSqlite(openFolder);
            var first = await again.Root(CloudCaller.Admin).Child("Users/42/user000042/Nic").GetValueAsync();
            // Recorded before the engine is disposed at the end of the pass, so closing is not
            // measured. That disposal also frees the folder for the next open.
            opens.Add(sw.Elapsed.TotalMicroseconds);
            if (first.Value as string != "팬42") throw new InvalidOperationException("the reopened database lost a value");
        }
        Report("  open and read one value           ", opens);
    }
}
finally
{
    Directory.Delete(folder, recursive: true);
}
return 0;

static TransactionOutcome Increment(MutableData d)
{
    // A missing value, or one that is not a long, counts as 0, so the first increment stores 1.
    // The result depends only on the value passed in, which keeps a repeated run correct.
    d.Value = (d.Value is long n ? n : 0L) + 1;
    return TransactionOutcome.Success(d);
}

static void Check(bool ok)
{
    // Runs on the worker threads of RunThreads, where nothing catches it, so one uncommitted
    // increment ends the process.
    if (!ok) throw new InvalidOperationException("not committed");
}

// Runs body in a loop on that many dedicated threads for the given time; returns the loop count.
static (long Count, TimeSpan Elapsed) RunThreads(int threads, double seconds, Action body)
{
    long count = 0;
    var stop = false;
    // The extra participant is the calling thread. Nobody passes until all threads are up, so
    // creating them is not part of the measured time.
    using var start = new Barrier(threads + 1);
    var list = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
    {
        start.SignalAndWait();
        while (!Volatile.Read(ref stop))
        {
            // A pass that is running when the flag is set still completes and is counted, so the
            // count holds only finished work.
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
    // The elapsed time is read after the joins, so it includes those last passes and the rate is
    // not inflated by work done after the sleep.
    return (Interlocked.Read(ref count), sw.Elapsed);
}

static List<double> Measure(int n, Action body)
{
    // Up to 50 untimed calls warm up the code first, so with n = 300 the body runs 350 times.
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
    // Sorts the caller's list in place, and needs at least one value.
    micros.Sort();
    // Picks the value at that fraction of the sorted list: for 2,000 values p99 is index 1980, and
    // for the 3 opens the median is index 1 and p99 the slowest. The minimum keeps the index
    // inside the list if q reaches 1.
    double P(double q) => micros[Math.Min(micros.Count - 1, (int)(q * micros.Count))];
    Console.WriteLine($"{name}  median {P(0.5) / 1000,7:F3} ms   p99 {P(0.99) / 1000,7:F3} ms");
}
