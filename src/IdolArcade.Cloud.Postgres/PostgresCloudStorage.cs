using System.Text.Json;
using IdolArcade.Cloud.Database;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using NpgsqlTypes;

namespace IdolArcade.Cloud.Postgres;

/// <summary>
/// The engine's tree in PostgreSQL, one row per leaf keyed by path text in the "C" collation, so a
/// subtree is the row itself plus one primary-key range (as in the SQLite store). Several engine
/// processes may share the tables: commits run serializable (retried when PostgreSQL refuses one), so a
/// transaction's guard and its writes are one atomic step even for rows that do not exist yet; each
/// commit announces its paths with NOTIFY, and every other store's listening connection passes them on
/// to its engine, which reloads them.
/// </summary>
public sealed class PostgresCloudStorage : ICloudStorage, ICloudStorageFeed
{
    private const int MaxAttempts = 30;
    // A notification holds under 8000 bytes: a longer commit goes in parts of this size (with room for
    // the header and the transaction id), up to MaxParts; past that only its paths are sent, coarsened
    // to their parents until they fit, and the engines read those again.
    private const int MaxPartBytes = 7000;
    private const int MaxParts = 64;

    private readonly NpgsqlDataSource source;
    // Connections whose every statement is a serializable transaction of its own: one-statement commits.
    private readonly NpgsqlDataSource commits;
    private readonly ILogger logger;
    private readonly string channel;
    private readonly string origin = Guid.NewGuid().ToString("N");
    private readonly object watchGate = new();
    private readonly List<StorageFeedEvent> early = [];
    private readonly CancellationTokenSource stop = new();
    private readonly Thread listener;
    private readonly ManualResetEventSlim listening = new();
    // On the listening thread: a commit whose notification comes in parts.
    private readonly FeedParts parts = new();
    private Action<StorageFeedEvent>? watcher;
    private volatile bool disposed;

    /// <param name="connectionString">Npgsql connection string; its search path picks the schema the tables live in.</param>
    public PostgresCloudStorage(string connectionString, ILoggerFactory? loggers = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        logger = (loggers ?? NullLoggerFactory.Instance).CreateLogger<PostgresCloudStorage>();
        source = NpgsqlDataSource.Create(connectionString);
        commits = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connectionString)
        {
            Options = (new NpgsqlConnectionStringBuilder(connectionString).Options + " -c default_transaction_isolation=serializable").Trim(),
        }.ConnectionString);
        try
        {
            using var conn = source.OpenConnection();
            PostgresSchema.Ensure(conn);
            using var cmd = new NpgsqlCommand("SELECT current_schema()", conn);
            channel = "leaves_" + (cmd.ExecuteScalar() as string ?? "public");
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
        {
            source.Dispose();
            commits.Dispose();
            throw new CloudException(CloudErrorKind.Storage, $"cannot open the PostgreSQL store: {e.Message}", e);
        }
        listener = new Thread(ListenLoop) { IsBackground = true, Name = "cloud-pg-feed" };
        listener.Start();
        // The engine loads right after this: listen first, so nothing committed meanwhile goes unheard.
        if (!listening.Wait(TimeSpan.FromSeconds(30)))
            logger.LogWarning("The change feed is not listening yet; it will catch up with a full reload");
    }

    public bool IsShared => true;

    public bool TakesAdds => true;

    public IReadOnlyList<StoredAdd> LastAdds { get; private set; } = [];

    /// <summary>Commits retried after PostgreSQL refused them as not serializable (for tests and benchmarks).</summary>
    public long SerializationRetries => Interlocked.Read(ref serializationRetries);
    private long serializationRetries;

    /// <summary>A read's snapshot (<see cref="Snapshot"/>) or a commit's transaction id (text).</summary>
    public object? LastMark { get; private set; }

    public bool Saw(object readMark, StorageFeedEvent e) =>
        e.Mark is string x && ulong.TryParse(x, System.Globalization.CultureInfo.InvariantCulture, out var xid) && ((Snapshot)readMark).Sees(xid);

    public void Watch(Action<StorageFeedEvent> changed)
    {
        List<StorageFeedEvent> pending;
        lock (watchGate)
        {
            watcher = changed;
            pending = [.. early];
            early.Clear();
        }
        foreach (var p in pending) changed(p);
    }

    public void Read(string under, Action<StoredLeaf> leaf, Action<StorageProblem> problem)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        try
        {
            using var conn = source.OpenConnection();
            using var cmd = ReadCommand(conn, under, forUpdate: false);
            ReadInSnapshot(cmd, leaf, problem);
        }
        catch (NpgsqlException e)
        {
            throw new CloudException(CloudErrorKind.Storage, $"reading '{under}' failed: {e.Message}", e);
        }
    }

    public void ReadMany(IReadOnlyList<string> unders, Action<StoredLeaf> leaf, Action<StorageProblem> problem)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (unders.Count == 1 || unders.Any(u => u.Length == 0))
        {
            Read(unders.Count == 1 ? unders[0] : "", leaf, problem);
            return;
        }
        try
        {
            using var conn = source.OpenConnection();
            using var cmd = new NpgsqlCommand(RangesSql(forUpdate: false), conn);
            foreach (var p in RangesParams(unders)) cmd.Parameters.Add(p);
            ReadInSnapshot(cmd, leaf, problem);
        }
        catch (NpgsqlException e)
        {
            throw new CloudException(CloudErrorKind.Storage, $"reading {unders.Count} subtrees failed: {e.Message}", e);
        }
    }

    /// <summary>
    /// Reads the rows together with the statement's snapshot, which says which commits they hold
    /// (<see cref="Saw"/>): one statement, so one snapshot and one round trip.
    /// </summary>
    private void ReadInSnapshot(NpgsqlCommand rows, Action<StoredLeaf> leaf, Action<StorageProblem> problem)
    {
        rows.CommandText = "SELECT s.snap, l.path, l.kind, l.t, l.i, l.d, l.b FROM (SELECT pg_current_snapshot()::text AS snap) s " +
                           "LEFT JOIN LATERAL (" + rows.CommandText + ") l ON true ORDER BY l.path";
        string? snapshot = null;
        ReadRows(rows, leaf, problem, r => snapshot ??= r.GetString(0));
        LastMark = Snapshot.Parse(snapshot!);
    }

    public IReadOnlyList<StorageGuard> Commit(IReadOnlyList<StorageChange> changes, IReadOnlyList<StorageGuard> guards)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        LastMark = null;
        LastAdds = [];
        foreach (var c in changes)
        {
            if (c.Kind == StorageChangeKind.Put) StoragePaths.KindOf(c.Value!);
            if (c.Kind == StorageChangeKind.Add && c.Value is not long) throw new ArgumentException($"an add at '{c.Path}' must be a whole number", nameof(changes));
        }
        var payload = changes.Count == 0 ? [] : Payload(changes);
        var call = OneStatementCommit.Parameters(changes, guards, channel, payload);
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                if (call != null)
                {
                    using var one = commits.OpenConnection();
                    using var cmd = new NpgsqlCommand(OneStatementCommit.Sql, one);
                    // parameters go to one command at a time
                    foreach (var p in call) cmd.Parameters.Add(p.Clone());
                    using var r = cmd.ExecuteReader();
                    r.Read();
                    if (!r.IsDBNull(0))
                    {
                        var numbers = r.GetFieldValue<int[]>(0);
                        var adds = changes.Where(c => c.Kind == StorageChangeKind.Add).ToList();
                        return [.. numbers.Select(n => n > 0 ? guards[n - 1] : new StorageGuard(adds[-n - 1].Path, []))];
                    }
                    LastMark = r.IsDBNull(1) ? null : r.GetString(1);
                    LastAdds = OneStatementCommit.Found(r, 2, arrays: true);
                    return [];
                }
                using var conn = source.OpenConnection();
                using var tx = conn.BeginTransaction(System.Data.IsolationLevel.Serializable);
                var stale = CheckGuards(conn, tx, guards);
                if (stale.Count == 0) stale = ShortAdds(conn, tx, changes);
                if (stale.Count > 0)
                {
                    tx.Rollback();
                    return stale;
                }
                var (xid, found) = Apply(conn, tx, changes, payload);
                tx.Commit();
                LastMark = xid;
                LastAdds = found;
                return [];
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected && attempt < MaxAttempts)
            {
                Interlocked.Increment(ref serializationRetries);
                // Two engines met on the same rows; the loser waits a little and tries again.
                Thread.Sleep(Random.Shared.Next(0, Math.Min(50, 1 << Math.Min(attempt, 6))));
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected)
            {
                // Nothing is wrong with the writes: other engines' commits kept getting in first.
                throw new CloudException(StorageFault.InUse, $"the PostgreSQL commit was refused {MaxAttempts} times by other writers' commits: {e.Message}", e);
            }
            catch (NpgsqlException e)
            {
                throw new CloudException(CloudErrorKind.Storage, $"the PostgreSQL commit failed: {e.Message}", e);
            }
        }
    }

    /// <summary>
    /// Reads every guard's rows (locked for update) in one statement, one round trip however many
    /// transactions the batch holds, and returns the guards that no longer hold.
    /// </summary>
    private static List<StorageGuard> CheckGuards(NpgsqlConnection conn, NpgsqlTransaction tx, IReadOnlyList<StorageGuard> guards)
    {
        var byPath = new Dictionary<string, List<StoredLeaf>>(StringComparer.Ordinal);
        foreach (var g in guards) byPath.TryAdd(g.Path, []);
        // Guards the engine sends lie apart; any others (nested, the root) are checked one by one.
        var apart = byPath.Count == guards.Count && !byPath.ContainsKey("") &&
                    guards.All(g => !Ancestors(g.Path).Any(byPath.ContainsKey));
        if (!apart) return StaleGuards(conn, tx, guards);
        if (guards.Count == 0) return [];
        using (var cmd = new NpgsqlCommand(RangesSql(forUpdate: true), conn, tx))
        {
            foreach (var p in RangesParams([.. byPath.Keys])) cmd.Parameters.Add(p);
            // A row that does not decode makes its guard fail: the engine reloads and skips it.
            ReadRows(cmd,
                l => byPath[Covering(byPath, l.Path)].Add(l),
                p => byPath[Covering(byPath, p.Path ?? "")].Add(new StoredLeaf("", "")));
        }
        return [.. guards.Where(g => !g.Matches(byPath[g.Path]))];
    }

    /// <summary>The floored adds that the stored values cannot take, each as a guard of its path with nothing expected.</summary>
    private static List<StorageGuard> ShortAdds(NpgsqlConnection conn, NpgsqlTransaction tx, IReadOnlyList<StorageChange> changes)
    {
        var adds = changes.Where(c => c.Kind == StorageChangeKind.Add).ToList();
        if (!adds.Any(a => a.Floor != null)) return [];
        using var cmd = new NpgsqlCommand("SELECT short_adds($1, $2)", conn, tx);
        cmd.Parameters.Add(new NpgsqlParameter { Value = adds.Select(a => a.Path).ToArray() });
        cmd.Parameters.Add(OneStatementCommit.Floors(adds));
        return cmd.ExecuteScalar() is int[] numbers ? [.. numbers.Select(n => new StorageGuard(adds[n - 1].Path, []))] : [];
    }

    private static IEnumerable<string> Ancestors(string path)
    {
        for (var i = path.LastIndexOf('/'); i > 0; i = path.LastIndexOf('/', i - 1)) yield return path[..i];
    }

    private static string Covering(Dictionary<string, List<StoredLeaf>> byPath, string path) =>
        byPath.ContainsKey(path) ? path : Ancestors(path).First(byPath.ContainsKey);

    /// <summary>The rows at and below each of several paths ($1), given their ranges ($2, $3): one statement, each an index range scan.</summary>
    private static string RangesSql(bool forUpdate) =>
        "SELECT l.path, l.kind, l.t, l.i, l.d, l.b FROM unnest($1::text[], $2::text[], $3::text[]) AS r(p, lo, hi) " +
        "JOIN leaves l ON l.path = r.p OR (l.path >= r.lo AND l.path < r.hi)" + (forUpdate ? " ORDER BY l.path FOR UPDATE OF l" : "");

    private static NpgsqlParameter[] RangesParams(IReadOnlyList<string> unders)
    {
        var lows = new string[unders.Count];
        var highs = new string[unders.Count];
        for (var i = 0; i < unders.Count; i++) (lows[i], highs[i]) = StoragePaths.BelowRange(unders[i]);
        return [new() { Value = unders.ToArray() }, new() { Value = lows }, new() { Value = highs }];
    }

    private static List<StorageGuard> StaleGuards(NpgsqlConnection conn, NpgsqlTransaction tx, IReadOnlyList<StorageGuard> guards)
    {
        var stale = new List<StorageGuard>();
        foreach (var g in guards)
        {
            var rows = new List<StoredLeaf>();
            using var cmd = ReadCommand(conn, g.Path, forUpdate: true);
            cmd.Transaction = tx;
            // A row that does not decode makes the guard fail: the engine reloads and skips it.
            ReadRows(cmd, rows.Add, _ => rows.Add(new StoredLeaf("", "")));
            if (!g.Matches(rows)) stale.Add(g);
        }
        return stale;
    }

    /// <summary>Writes the changes and announces them; returns the transaction's id, which the announcement carries.</summary>
    private (string? Xid, List<StoredAdd> Found) Apply(NpgsqlConnection conn, NpgsqlTransaction tx, IReadOnlyList<StorageChange> changes, string[] payload)
    {
        using var batch = new NpgsqlBatch(conn, tx);
        // A notification goes out at the commit, so announcing first sends the same, and its id comes back
        // first; the adds (apart from every other change) answer next.
        if (payload.Length > 0)
            batch.BatchCommands.Add(Command("SELECT announce_commit($1, $2)", new NpgsqlParameter { Value = channel }, new NpgsqlParameter { Value = payload }));
        var adds = changes.Where(c => c.Kind == StorageChangeKind.Add).ToList();
        if (adds.Count > 0) batch.BatchCommands.Add(Command("SELECT * FROM add_leaves($1, $2, $3, $4)", OneStatementCommit.AddParameters(adds)));
        // A row at an ancestor of a put would hide the put value: the store keeps the tree shape itself,
        // whatever an engine that has not heard of another's write believes.
        var ancestors = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in changes)
        {
            if (c.Kind == StorageChangeKind.Remove) continue;
            for (var i = c.Path.IndexOf('/'); i > 0; i = c.Path.IndexOf('/', i + 1)) ancestors.Add(c.Path[..i]);
            if (c.Path.Length > 0) ancestors.Add("");
        }
        if (ancestors.Count > 0)
            batch.BatchCommands.Add(Command("DELETE FROM leaves WHERE path = ANY($1)", new NpgsqlParameter { Value = ancestors.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text }));

        var puts = new List<StorageChange>();
        void FlushPuts()
        {
            if (puts.Count == 0) return;
            batch.BatchCommands.Add(UpsertCommand(puts));
            puts = [];
        }
        foreach (var c in changes)
        {
            if (c.Kind == StorageChangeKind.Add) continue;
            if (c.Kind == StorageChangeKind.Put)
            {
                puts.Add(c);
                continue;
            }
            FlushPuts();
            batch.BatchCommands.Add(c.Path.Length == 0
                ? Command("DELETE FROM leaves")
                : Command("DELETE FROM leaves WHERE path = $1 OR (path >= $2 AND path < $3)", Params(c.Path)));
        }
        FlushPuts();
        if (payload.Length == 0)
        {
            batch.ExecuteNonQuery();
            return (null, []);
        }
        using var r = batch.ExecuteReader();
        r.Read();
        var xid = r.GetString(0);
        var found = adds.Count > 0 && r.NextResult() ? OneStatementCommit.Found(r, 0, arrays: false) : [];
        while (r.NextResult())
        {
        }
        return (xid, found);
    }

    private static NpgsqlBatchCommand UpsertCommand(List<StorageChange> run)
    {
        // One statement cannot upsert a row twice: of a path put twice in a run, the later value stands.
        var last = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < run.Count; i++) last[run[i].Path] = i;
        var puts = last.Count == run.Count ? run : [.. run.Where((c, i) => last[c.Path] == i)];
        var paths = new string[puts.Count];
        var kinds = new short[puts.Count];
        var texts = new string?[puts.Count];
        var ints = new long?[puts.Count];
        var reals = new double?[puts.Count];
        var bools = new bool?[puts.Count];
        for (var i = 0; i < puts.Count; i++)
        {
            paths[i] = puts[i].Path;
            kinds[i] = (short)StoragePaths.KindOf(puts[i].Value!);
            switch (puts[i].Value)
            {
                case string s: texts[i] = s; break;
                case long l: ints[i] = l; break;
                case double d: reals[i] = d; break;
                case bool b: bools[i] = b; break;
            }
        }
        return Command(
            "INSERT INTO leaves (path, kind, t, i, d, b) SELECT * FROM unnest($1::text[], $2::smallint[], $3::text[], $4::bigint[], $5::double precision[], $6::boolean[]) " +
            "ON CONFLICT (path) DO UPDATE SET kind = excluded.kind, t = excluded.t, i = excluded.i, d = excluded.d, b = excluded.b",
            new NpgsqlParameter { Value = paths }, new NpgsqlParameter { Value = kinds }, new NpgsqlParameter { Value = texts },
            new NpgsqlParameter { Value = ints }, new NpgsqlParameter { Value = reals }, new NpgsqlParameter { Value = bools });
    }

    private static NpgsqlCommand ReadCommand(NpgsqlConnection conn, string under, bool forUpdate)
    {
        var lockRows = forUpdate ? " FOR UPDATE" : "";
        if (under.Length == 0) return new NpgsqlCommand("SELECT path, kind, t, i, d, b FROM leaves ORDER BY path" + lockRows, conn);
        var cmd = new NpgsqlCommand("SELECT path, kind, t, i, d, b FROM leaves WHERE path = $1 OR (path >= $2 AND path < $3) ORDER BY path" + lockRows, conn);
        foreach (var p in Params(under)) cmd.Parameters.Add(p);
        return cmd;
    }

    private static NpgsqlParameter[] Params(string under)
    {
        var (lo, hi) = StoragePaths.BelowRange(under);
        return [new() { Value = under }, new() { Value = lo }, new() { Value = hi }];
    }

    private static NpgsqlBatchCommand Command(string sql, params NpgsqlParameter[] parameters)
    {
        var c = new NpgsqlBatchCommand(sql);
        foreach (var p in parameters) c.Parameters.Add(p);
        return c;
    }

    /// <param name="first">Called with each row before its leaf, when the leaf's columns follow one column of its own (the snapshot).</param>
    private static void ReadRows(NpgsqlCommand cmd, Action<StoredLeaf> leaf, Action<StorageProblem> problem, Action<NpgsqlDataReader>? first = null)
    {
        using var r = cmd.ExecuteReader();
        var o = first == null ? 0 : 1;
        while (r.Read())
        {
            first?.Invoke(r);
            // the snapshot's row when nothing was found
            if (r.IsDBNull(o)) continue;
            var path = r.GetString(o);
            var kind = r.GetInt16(o + 1);
            object? value = kind switch
            {
                1 when !r.IsDBNull(o + 2) => r.GetString(o + 2),
                2 when !r.IsDBNull(o + 3) => r.GetInt64(o + 3),
                3 when !r.IsDBNull(o + 4) && double.IsFinite(r.GetDouble(o + 4)) => r.GetDouble(o + 4),
                4 when !r.IsDBNull(o + 5) => r.GetBoolean(o + 5),
                _ => null,
            };
            if (value == null) problem(new StorageProblem(path, $"the row of kind {kind} has no value of that kind"));
            else leaf(new StoredLeaf(path, value));
        }
    }

    /// <summary>
    /// The commit for the engines, in the parts of its notification, without its closing transaction id:
    /// its changes when they fit, otherwise only its paths, coarsened to parents until they fit (those are
    /// read again). Parts let a batch of a few hundred writes carry its changes: read again instead, a
    /// coarsened path like "Post" would cost every other engine a read of that whole subtree per commit.
    /// </summary>
    private string[] Payload(IReadOnlyList<StorageChange> changes)
    {
        var paths = changes.Select(c => c.Path).Distinct(StringComparer.Ordinal).ToList();
        var whole = FeedPayload.Split(FeedPayload.Write(origin, paths, changes), MaxPartBytes);
        if (whole.Count <= MaxParts) return [.. whole];
        while (true)
        {
            var text = FeedPayload.Split(FeedPayload.Write(origin, paths, null), MaxPartBytes);
            if (text.Count <= MaxParts) return [.. text];
            var parents = paths.Select(p => p.LastIndexOf('/') is var i and > 0 ? p[..i] : "").Distinct(StringComparer.Ordinal).ToList();
            paths = parents.Count < paths.Count || parents.Any(p => p.Length > 0) ? parents : [""];
        }
    }

    private void ListenLoop()
    {
        var backoff = 100;
        var first = true;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using var conn = source.OpenConnection();
                // parts of a commit heard on a lost connection are covered by the reload below
                parts.Reset();
                conn.Notification += (_, e) => OnNotification(e.Payload);
                using (var cmd = new NpgsqlCommand($"LISTEN \"{channel.Replace("\"", "\"\"", StringComparison.Ordinal)}\"", conn)) cmd.ExecuteNonQuery();
                // Whatever was committed while the feed was down is unknown: reload everything.
                if (!first) Tell(Everything);
                first = false;
                listening.Set();
                backoff = 100;
                // Woken by a notification or by Dispose's cancel. The cancel has been seen to leave the wait
                // asleep once in many closes (the store's close then hung), so the wait also ends each slice.
                while (!stop.IsCancellationRequested) conn.WaitAsync(FeedWaitSliceMs, stop.Token).GetAwaiter().GetResult();
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is NpgsqlException or IOException or InvalidOperationException or TimeoutException)
            {
                if (stop.IsCancellationRequested) break;
                logger.LogWarning("The change feed lost its connection ({Message}); reconnecting in {Ms} ms", e.Message, backoff);
                first = false;
                stop.Token.WaitHandle.WaitOne(backoff);
                backoff = Math.Min(backoff * 2, 5000);
            }
        }
    }

    private const int FeedWaitSliceMs = 1000;
    private static readonly TimeSpan FeedStopLimit = TimeSpan.FromSeconds(10);

    private static readonly StorageFeedEvent Everything = new([""], null, null, Own: false);

    private void OnNotification(string payload)
    {
        if (payload.StartsWith(FeedParts.Mark))
        {
            if (!parts.Add(payload, out var whole))
            {
                logger.LogWarning("A part of a change notification came out of place; reloading everything");
                Tell(Everything);
            }
            if (whole == null) return;
            payload = whole;
        }
        else if (parts.Pending)
        {
            parts.Reset();
            logger.LogWarning("A change notification came in parts with some missing; reloading everything");
            Tell(Everything);
        }
        var e = FeedPayload.Read(payload, origin);
        if (e == null)
        {
            logger.LogWarning("A change notification could not be read; reloading everything");
            Tell(Everything);
            return;
        }
        Tell(e);
    }

    private void Tell(StorageFeedEvent e)
    {
        Action<StorageFeedEvent>? w;
        lock (watchGate)
        {
            w = watcher;
            if (w == null) early.Add(e);
        }
        w?.Invoke(e);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stop.Cancel();
        if (!listener.Join(FeedStopLimit))
            logger.LogWarning("The change feed did not stop within {Seconds} s; closing without it", FeedStopLimit.TotalSeconds);
        source.Dispose();
        commits.Dispose();
        stop.Dispose();
        listening.Dispose();
    }
}
