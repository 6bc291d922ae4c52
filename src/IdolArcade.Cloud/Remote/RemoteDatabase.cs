/*
 * Turns database calls into JSON messages over one WebSocket and turns what comes back into
 * results and listener values. Request gives a message a number, parks a waiting task in pending
 * and queues the bytes on the live Connection; SendLoop writes them out, and ReceiveLoop hands
 * incoming text to Dispatch, which completes the task by number or passes the value to a
 * Subscription. ConnectLoop, started by the constructor, opens one connection after another until
 * disposal and lets RunConnection publish each in live and clear it at the end. The field gate
 * guards the state these paths share, so being connected, being registered and being closed are
 * decided together.
 */
using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using IdolArcade.Cloud.Accounts;
using IdolArcade.Cloud.Database;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace IdolArcade.Cloud.Remote;

/// <summary>
/// With the default of 100 retries the function can run 101 times: the first attempt plus 100
/// repeats.
/// </summary>
public sealed class RemoteDatabaseOptions
{
    /// <summary>
    /// How often a transaction runs again after the server's value moved under it. Higher than the
    /// engine's: each round trip is one chance, and a value many clients change at once takes several.
    /// </summary>
    public int MaxTransactionRetries { get; set; } = 100;
    /// <summary>
    /// The back-off starts here and doubles after each pass of the connect loop: 200, 400, 800,
    /// 1600, 3200, then 5000 ms with the defaults.
    /// </summary>
    public TimeSpan ReconnectMin { get; set; } = TimeSpan.FromMilliseconds(200);
    /// <summary>
    /// Caps the back-off before jitter is applied, so a 5 s cap still gives waits from 2.5 s up to
    /// 7.5 s.
    /// </summary>
    public TimeSpan ReconnectMax { get; set; } = TimeSpan.FromSeconds(5);
}

/// <summary>
/// The database on a server, behind the same references as the embedded engine. One WebSocket carries
/// requests, replies and listener values. When it drops, operations in flight fail with Disconnected
/// (none is sent again, so none is applied twice), new ones fail at once until it is back, and the
/// client reconnects with back-off and re-attaches its listeners, which then show the value as it is.
/// A transaction runs its function here, then asks the server to store the result only if the value is
/// still what the function read; otherwise it runs again on the newer value.
/// </summary>
public sealed class RemoteDatabase : ICloudDatabase, IDatabaseEngine
{
    private readonly Uri endpoint;
    private readonly RemoteAuth auth;
    private readonly RemoteDatabaseOptions options;
    private readonly ILogger logger;
    private readonly PushKeys pushKeys;
    /// <summary>
    /// Guards live, pending, subs, byHandler, wake and switching. It is held for short steps
    /// without awaits; the task sources completed under it run their continuations asynchronously,
    /// so no waiter's code runs inside the lock.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// Requests by message number. Dispatch removes an entry when its reply comes, and
    /// RunConnection empties the table when the connection ends, so an entry does not outlive its
    /// connection.
    /// </summary>
    private readonly Dictionary<long, TaskCompletionSource<JsonElement>> pending = [];
    /// <summary>
    /// Listeners by the number the server repeats in "sub". Unlike pending, this table survives a
    /// lost connection and is what RunConnection re-attaches from.
    /// </summary>
    private readonly Dictionary<long, Subscription> subs = [];
    /// <summary>
    /// Finds the subscription again when a caller removes a handler. The value is a list because
    /// the same handler may be added several times for the same path and limit; an empty list is
    /// removed with its key.
    /// </summary>
    private readonly Dictionary<(string Path, int? Limit, EventHandler<ValueChangedEventArgs> Handler), List<Subscription>> byHandler = [];
    private readonly CancellationTokenSource closing = new();
    private readonly Task loop;
    private Connection? live;
    /// <summary>
    /// One counter for requests, subscriptions and listener messages. It goes on across reconnects,
    /// so a number from an earlier connection is not given out again.
    /// </summary>
    private long nextId;
    /// <summary>
    /// Server clock minus local clock in milliseconds; zero until the first "time" reply has been
    /// handled.
    /// </summary>
    private long clockOffsetMs;
    /// <summary>
    /// Completed to cut the reconnect wait short. ConnectLoop replaces it once it has been used.
    /// </summary>
    private TaskCompletionSource wake = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // Set from the start and at each change of account until a connection for that account is up:
    // requests then wait a moment for it instead of going out as the previous account (or failing).
    private TaskCompletionSource? switching = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// The longest a request waits for a connection of the current account before it fails with
    /// Disconnected.
    /// </summary>
    private static readonly TimeSpan SwitchWait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The loop starts last because it uses the fields set above it at once. Construction returns
    /// without waiting for a connection; requests made meanwhile wait on switching.
    /// </summary>
    public RemoteDatabase(Uri server, RemoteAuth auth, RemoteDatabaseOptions? options = null, ILoggerFactory? loggers = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        this.auth = auth ?? throw new ArgumentNullException(nameof(auth));
        this.options = options ?? new RemoteDatabaseOptions();
        logger = (loggers ?? NullLoggerFactory.Instance).CreateLogger<RemoteDatabase>();
        // "db" is resolved as a relative address, so the trailing slash matters: a server path of
        // /api/ gives /api/db, while /api gives /db. Only https becomes wss; other schemes become
        // ws.
        var b = new UriBuilder(new Uri(server, "db")) { Scheme = server.Scheme == "https" ? "wss" : "ws" };
        endpoint = b.Uri;
        // Passed as a function rather than a number, because the clock offset changes once the
        // server has answered.
        pushKeys = new PushKeys(() => ServerTimeMs);
        auth.AccountChanged += OnAccountChanged;
        loop = Task.Run(ConnectLoop);
    }

    /// <summary>True while the connection to the server is up.</summary>
    public bool IsConnected => Volatile.Read(ref live) != null;

    /// <summary>Raised on the pool when the connection comes up (true) or drops (false).</summary>
    public event Action<bool>? ConnectionChanged;

    /// <summary>
    /// Can jump forwards or backwards when a new connection measures the offset again, so it is no
    /// basis for measuring elapsed time.
    /// </summary>
    public long ServerTimeMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + Interlocked.Read(ref clockOffsetMs);

    public DatabaseReference Root(CloudCaller caller)
    {
        ArgumentNullException.ThrowIfNull(caller);
        return new DatabaseReference(this, caller, CloudPath.Root);
    }

    public DatabaseReference Reference(CloudCaller caller, string path)
    {
        ArgumentNullException.ThrowIfNull(caller);
        return new DatabaseReference(this, caller, CloudPath.Parse(path));
    }

    /// <summary>Completes once the connection is up for the current account (for tools that must not start while it is down).</summary>
    public async Task WaitConnectedAsync(TimeSpan timeout)
    {
        // Polls every 50 ms. The state is checked before the deadline, so a connection that is
        // already up satisfies even a zero timeout.
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            // Starts a switch if the live connection belongs to another account, so the check
            // below cannot accept that one.
            NoticeAccount();
            lock (gate)
            {
                // Both tests are needed: RunConnection also puts a connection for an outdated
                // account in live, but clears switching only when the accounts match.
                if (live != null && switching == null) return;
            }
            if (DateTime.UtcNow > until) throw new CloudException(CloudErrorKind.Disconnected, $"no connection to {endpoint} within {timeout.TotalSeconds:0} s");
            await Task.Delay(50).ConfigureAwait(false);
        }
    }

    // ---- the engine's side of references ----

    string IDatabaseEngine.NextPushKey() => pushKeys.Next();

    /// <summary>
    /// Sends one "get" and parses the reply. A path without a value gives a snapshot around a null
    /// node, not an error; the limit is sent only if the query has one.
    /// </summary>
    async Task<DataSnapshot> IDatabaseEngine.Read(Query q)
    {
        var reply = await Request(w =>
        {
            w.WriteString("op", "get");
            w.WriteString("path", q.Path.Text);
            if (q.Limit is { } n) w.WriteNumber("limit", n);
        }).ConfigureAwait(false);
        return new DataSnapshot(this, q.Caller, q.Path, NodeOf(reply, q.Path));
    }

    /// <summary>
    /// Builds the value and turns it into JSON text before the request, so a value that cannot be
    /// stored fails as InvalidData with nothing sent. Writing null is an ordinary set with a null
    /// node.
    /// </summary>
    async Task IDatabaseEngine.Set(DatabaseReference r, Func<Node?> make)
    {
        // Hands the task back to the caller before make runs, so the conversion does not hold up
        // the call itself.
        await Task.Yield();
        Node? node;
        try
        {
            node = make();
        }
        catch (Exception e) when (e is CloudException or InvalidPathException)
        {
            throw CloudException.From(e, CloudErrorKind.InvalidData);
        }
        var value = Wire.Write(node);
        await Request(w =>
        {
            w.WriteString("op", "set");
            w.WriteString("path", r.Path.Text);
            w.WritePropertyName("value");
            w.WriteRawValue(value, skipInputValidation: true);
        }).ConfigureAwait(false);
    }

    async Task IDatabaseEngine.Update(DatabaseReference r, IReadOnlyDictionary<string, object?> updates)
    {
        // The dictionary is read after this point, so the caller must leave it unchanged until the
        // task completes.
        await Task.Yield();
        // All entries are converted before one message carries them together: a single bad path or
        // value fails the whole update before anything goes out.
        var values = new List<(string Relative, string Json)>(updates.Count);
        try
        {
            foreach (var (relative, value) in updates)
                values.Add((relative, Wire.Write(Values.FromObject(value, r.Path.Child(relative)))));
        }
        catch (Exception e) when (e is CloudException or InvalidPathException)
        {
            throw CloudException.From(e, CloudErrorKind.InvalidData);
        }
        await Request(w =>
        {
            w.WriteString("op", "update");
            w.WriteString("path", r.Path.Text);
            w.WriteStartObject("values");
            foreach (var (relative, json) in values)
            {
                w.WritePropertyName(relative);
                w.WriteRawValue(json, skipInputValidation: true);
            }
            w.WriteEndObject();
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// The one-path case of Transact. The ownership test compares references, so a MutableData kept
    /// from an earlier attempt is refused even if its content is equal.
    /// </summary>
    async Task<TransactionResult> IDatabaseEngine.Transaction(DatabaseReference r, Func<MutableData, TransactionOutcome> update)
    {
        var (committed, nodes) = await Transact([r.Path], false,
            values => update(new MutableData(values[0], r.Path)),
            (outcome, values) => outcome.Data is { } d && ReferenceEquals(d.Owner, values[0])).ConfigureAwait(false);
        return new TransactionResult(committed, new DataSnapshot(this, r.Caller, r.Path, nodes[0]));
    }

    /// <inheritdoc/>
    public async Task<MultiPathTransactionResult> RunTransactionAsync(IReadOnlyList<DatabaseReference> references, Func<MultiPathData, TransactionOutcome> update)
    {
        var paths = MultiPathReferences.Paths(this, references, update);
        // The first reference's caller is used for all snapshots in the result.
        var caller = references[0].Caller;
        await Task.Yield();
        try
        {
            // Runs before the first read, so paths that are refused cost no round trip and fail as
            // InvalidPath.
            MultiPathReferences.CheckApart(paths, "transaction");
        }
        catch (InvalidPathException e)
        {
            throw CloudException.From(e, CloudErrorKind.InvalidPath);
        }
        var (committed, nodes) = await Transact(paths, true,
            values => update(new MultiPathData(values)),
            (outcome, values) => outcome.All is { } all && ReferenceEquals(all.Values, values)).ConfigureAwait(false);
        // Snapshots come back in the order of the paths, because Transact keeps one node per path
        // at the same index.
        return new MultiPathTransactionResult(committed, [.. paths.Select((p, i) => new DataSnapshot(this, caller, p, nodes[i]))]);
    }

    /// <summary>
    /// Runs the function here on the values read, then asks the server to store its results only if
    /// every value is still what it read; on a mismatch it runs again on the server's values. Returns
    /// whether it committed and the values at the paths afterwards.
    /// </summary>
    private async Task<(bool Committed, Node?[] Nodes)> Transact(CloudPath[] paths, bool multi,
        Func<TransactionValue[], TransactionOutcome> run, Func<TransactionOutcome, TransactionValue[], bool> owns)
    {
        // Used inside quotes in the error texts: paths a and b read as 'a', 'b'.
        var described = string.Join("', '", paths.Select(p => p.Text));
        // One "get" per path, all under way together. If one fails, the transaction fails before
        // its function has run.
        var reads = await Task.WhenAll(paths.Select(p => Request(w =>
        {
            w.WriteString("op", "get");
            w.WriteString("path", p.Text);
        }))).ConfigureAwait(false);
        var current = new Node?[paths.Length];
        for (var i = 0; i < paths.Length; i++) current[i] = NodeOf(reads[i], paths[i]);
        // Each pass runs the function once and sends at most one "cas". It ends by commit, by the
        // function's own abort, by an exception or by too many conflicts.
        for (var conflicts = 0; ; conflicts++)
        {
            // The reads need not be one moment's values: the server commits only if all of them still hold.
            var values = new TransactionValue[paths.Length];
            // Made afresh for each attempt, so neither changes nor read marks of a failed attempt
            // carry over, and the ownership test below can tell attempts apart.
            for (var i = 0; i < paths.Length; i++) values[i] = new TransactionValue(paths[i], current[i]);
            TransactionOutcome outcome;
            try
            {
                outcome = run(values);
            }
            catch (Exception e)
            {
                // Data and path errors keep their own kind or become InvalidData; anything else
                // the function throws becomes TransactionAborted with the cause attached. Either
                // way nothing is sent and there is no retry.
                throw e is CloudException or InvalidPathException
                    ? CloudException.From(e, CloudErrorKind.InvalidData)
                    : new CloudException(CloudErrorKind.TransactionAborted, $"the transaction function for '{described}' threw {e.GetType().Name}: {e.Message}", e);
            }
            // The function chose not to commit: nothing is stored, and the caller gets the values
            // this attempt started from.
            if (!outcome.IsSuccess) return (false, current);
            if (!owns(outcome, values))
                throw new CloudException(CloudErrorKind.InvalidData, $"TransactionOutcome.Success must be given the {(multi ? nameof(MultiPathData) : nameof(MutableData))} that this transaction's function received");
            // A value the function never looked at does not decide it: that step stores whatever is there
            // now, so an increment of a counter many players change needs no retry.
            var steps = new (string Path, bool Read, string? Expect, string Value)[paths.Length];
            // Must come after the function has run, since Read and Root reflect what it did. The
            // expectation comes from current, the value as it was read, and not from Root, which
            // holds the result.
            for (var i = 0; i < paths.Length; i++)
                steps[i] = (paths[i].Text, values[i].Read, current[i] is { } n ? Json.Write(n) : null, Wire.Write(values[i].Root));
            var reply = await Request(w =>
            {
                w.WriteString("op", "cas");
                w.WriteStartArray("steps");
                foreach (var (path, read, expect, value) in steps)
                {
                    w.WriteStartObject();
                    w.WriteString("path", path);
                    // A null expectation is written as JSON null and means that nothing was there
                    // when read. That differs from leaving "expect" out, which makes the step
                    // unconditional.
                    if (read) w.WriteString("expect", expect);
                    w.WritePropertyName("value");
                    w.WriteRawValue(value, skipInputValidation: true);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }).ConfigureAwait(false);
            // The values are required on a conflict as well as on a commit, since they are the
            // input of the next attempt and save reading the paths again.
            var now = NodesOf(reply, paths);
            // Anything but a literal true counts as a conflict, including a reply without
            // "committed".
            if (reply.TryGetProperty("committed", out var c) && c.ValueKind == JsonValueKind.True) return (true, now);
            // With a limit of 100 this throws when conflicts is 100, after the 101st refused
            // attempt, and the message says 101.
            if (conflicts >= options.MaxTransactionRetries)
                throw new CloudException(CloudErrorKind.MaxRetries, $"the transaction on '{described}' conflicted {conflicts + 1} times; gave up");
            current = now;
            // The pause is 0 to 2 ms after the first conflict, 0 to 4 after the second and 0 to 64
            // after the sixth. From the seventh on it is 0 to 100, as 2 << 6 is 128 and gets
            // capped; limiting the shift to 6 also keeps it from overflowing.
            await Task.Delay(ConflictPause(conflicts)).ConfigureAwait(false);
        }
    }

    /// <summary>Others got there first: step aside a random moment that grows, so the contenders spread out.</summary>
    private static int ConflictPause(int conflicts) => Random.Shared.Next(0, 1 + Math.Min(100, 2 << Math.Min(conflicts, 6)));

    /// <summary>
    /// Matches values to paths by position, so a list of another length is refused rather than
    /// paired wrongly. Each value is JSON text inside a string, the number 5 arriving as "5", or
    /// JSON null for nothing there.
    /// </summary>
    private static Node?[] NodesOf(JsonElement reply, CloudPath[] paths)
    {
        if (!reply.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() != paths.Length)
            throw new CloudException(CloudErrorKind.Storage, "the server's answer to a transaction does not hold one value per path");
        var nodes = new Node?[paths.Length];
        var i = 0;
        foreach (var v in list.EnumerateArray())
        {
            if (v.ValueKind is not (JsonValueKind.Null or JsonValueKind.String)) throw new CloudException(CloudErrorKind.Storage, "the server's value is not JSON text");
            nodes[i] = v.ValueKind == JsonValueKind.Null ? null : Json.Parse(v.GetString()!, paths[i]);
            i++;
        }
        return nodes;
    }

    /// <summary>
    /// Registers the listener and, if connected, asks the server for its values. A null handler is
    /// ignored.
    /// </summary>
    void IDatabaseEngine.AddListener(Query q, EventHandler<ValueChangedEventArgs>? handler)
    {
        if (handler == null) return;
        var sub = new Subscription(Interlocked.Increment(ref nextId), new Listener(this, q, handler));
        Connection? c;
        lock (gate)
        {
            // Checked under the gate that DisposeAsync also holds, so a listener is either
            // registered in time to be ended there or told here that the database is closed.
            if (closing.IsCancellationRequested)
            {
                sub.Listener.PostError(CloudErrorKind.Disconnected, "the database is closed");
                return;
            }
            subs[sub.Id] = sub;
            var key = (q.Path.Text, q.Limit, handler);
            if (!byHandler.TryGetValue(key, out var list)) byHandler[key] = list = [];
            list.Add(sub);
            // Taken in the same lock as the registration. RunConnection sets live and copies subs
            // in one lock too, so a new listener is announced on a connection either here or by
            // the re-attach, not by both and not by neither.
            c = live;
        }
        // While down, the connection attaches it when it comes back.
        c?.Send(Listen(sub));
    }

    /// <summary>
    /// Undoes one AddListener with the same path, limit and handler, the latest first. Removing
    /// something that was not added does nothing.
    /// </summary>
    void IDatabaseEngine.RemoveListener(Query q, EventHandler<ValueChangedEventArgs>? handler)
    {
        if (handler == null) return;
        Subscription sub;
        Connection? c;
        lock (gate)
        {
            var key = (q.Path.Text, q.Limit, handler);
            if (!byHandler.TryGetValue(key, out var list)) return;
            sub = list[^1];
            list.RemoveAt(list.Count - 1);
            // Keeps the rule that a list in byHandler has at least one element, which the list[^1]
            // above depends on.
            if (list.Count == 0) byHandler.Remove(key);
            subs.Remove(sub.Id);
            c = live;
        }
        // Values still on their way find no entry in subs and are dropped by Dispatch; this call
        // deals with the listener itself.
        sub.Listener.Remove();
        // While disconnected there is nothing to send: the listener has left subs, so the next
        // connection does not attach it. The message number is not in pending, so a reply to it is
        // ignored.
        c?.Send(Message(w =>
        {
            w.WriteNumber("id", Interlocked.Increment(ref nextId));
            w.WriteString("op", "unlisten");
            w.WriteNumber("sub", sub.Id);
        }));
    }

    void IDatabaseEngine.CountDeliveries(int delta)
    {
    }

    void IDatabaseEngine.HandlerFailed(Query q, Exception e) => logger.LogError(e, "A value listener on '{Path}' threw", q.Path.Text);

    // ---- requests ----

    private async Task<JsonElement> Request(Action<Utf8JsonWriter> body)
    {
        // Common path of all operations: wait out a change of account, register, send, then wait
        // for the reply. An "error" in the reply becomes a CloudException, so callers see
        // successful replies only.
        await Task.Yield();
        var id = Interlocked.Increment(ref nextId);
        var tcs = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        NoticeAccount();
        Task? connecting;
        lock (gate) connecting = switching?.Task;
        if (connecting != null)
        {
            try
            {
                // Ends when a matching connection is up, after SwitchWait, or at disposal.
                // Completion does not prove there is a connection, because disposal completes the
                // task too and the connection may have dropped again; hence the check of live
                // below.
                await connecting.WaitAsync(SwitchWait, closing.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is TimeoutException or OperationCanceledException)
            {
                throw new CloudException(CloudErrorKind.Disconnected, "no connection to the server");
            }
        }
        Connection? c;
        lock (gate)
        {
            if (closing.IsCancellationRequested) throw new CloudException(CloudErrorKind.Disconnected, "the database is closed");
            c = live ?? throw new CloudException(CloudErrorKind.Disconnected, "no connection to the server");
            // Registered before sending, so a quick reply finds its entry, and in the lock that
            // checked live. RunConnection clears live and pending together, so a request either
            // sees no connection or is failed by that cleanup and cannot be left waiting.
            pending[id] = tcs;
        }
        c.Send(Message(w =>
        {
            w.WriteNumber("id", id);
            body(w);
        }));
        // Has no timeout of its own: it ends with the reply or with the connection.
        var reply = await tcs.Task.ConfigureAwait(false);
        if (reply.TryGetProperty("error", out var error))
        {
            // An error name this client does not know is reported as Storage.
            var kind = Enum.TryParse<CloudErrorKind>(error.GetString(), out var k) ? k : CloudErrorKind.Storage;
            throw new CloudException(kind, reply.TryGetProperty("message", out var m) ? m.GetString() ?? "" : "the server refused the request");
        }
        return reply;
    }

    /// <summary>
    /// A missing "value" and a JSON null both mean that nothing is stored there. Any other value
    /// must be a string holding JSON text, which is parsed for the given path.
    /// </summary>
    private static Node? NodeOf(JsonElement reply, CloudPath at)
    {
        if (!reply.TryGetProperty("value", out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new CloudException(CloudErrorKind.Storage, "the server's value is not JSON text");
        return Json.Parse(v.GetString()!, at);
    }

    private static byte[] Message(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            write(w);
            w.WriteEndObject();
        }
        // Read after the using block, because disposing the writer flushes its last bytes into the
        // buffer.
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Each call takes a new message number but repeats the subscription's own, so the server's
    /// values still find the same entry after a reconnect.
    /// </summary>
    private byte[] Listen(Subscription sub) => Message(w =>
    {
        w.WriteNumber("id", Interlocked.Increment(ref nextId));
        w.WriteString("op", "listen");
        w.WriteNumber("sub", sub.Id);
        w.WriteString("path", sub.Listener.Query.Path.Text);
        if (sub.Listener.Query.Limit is { } n) w.WriteNumber("limit", n);
    });

    // ---- the connection ----

    /// <summary>
    /// The account's change event may come after a sign-in has returned: a request made in between must not
    /// go out on the connection of the account before (as nobody, say), so it starts the switch itself.
    /// </summary>
    private void NoticeAccount()
    {
        // Without a live connection there is nothing to replace: ConnectLoop reads the current
        // account at each attempt. A null account matches a connection opened as nobody.
        var account = auth.CurrentAccount;
        Connection? c;
        lock (gate) c = live;
        if (c != null && c.AccountId != account?.Id && !closing.IsCancellationRequested) OnAccountChanged(account);
    }

    private void OnAccountChanged(CloudAccount? account)
    {
        // The server knows the caller by the connection's token: a new account needs a new connection.
        lock (gate)
        {
            // Reached both from the event and from NoticeAccount; once a connection for the
            // account is up, the later call has no effect.
            if (live?.AccountId == account?.Id) return;
            // An existing source is kept, so requests already waiting on it are released by the
            // same connection as new ones.
            switching ??= new(TaskCreationOptions.RunContinuationsAsynchronously);
            wake.TrySetResult();
        }
        // Aborting makes RunConnection fail what is pending and return, after which ConnectLoop
        // opens the next connection without the usual wait, as wake is set.
        Volatile.Read(ref live)?.Abort();
    }

    private async Task ConnectLoop()
    {
        var backoff = options.ReconnectMin;
        while (!closing.IsCancellationRequested)
        {
            Task wakeUp;
            // Taken before the account is read. If the account changes during the attempt, this
            // task is already complete and the wait at the end of the pass is skipped.
            lock (gate) wakeUp = wake.Task;
            string? token = null;
            var account = auth.CurrentAccount?.Id;
            try
            {
                token = await auth.AccessTokenAsync().ConfigureAwait(false);
            }
            catch (AuthException e)
            {
                logger.LogInformation("No access token for the database ({Kind}); trying again", e.Kind);
            }
            var socket = new ClientWebSocket();
            // Signed out: connected as nobody, which may read (the version check before a sign-in).
            if (token != null) socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
            socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(20);
            try
            {
                // Ten seconds for opening only; the running connection is not bound by it. Timeout
                // and disposal both surface as OperationCanceledException, and the catch block
                // tells them apart by closing.
                using (var connectTimeout = CancellationTokenSource.CreateLinkedTokenSource(closing.Token))
                {
                    connectTimeout.CancelAfter(TimeSpan.FromSeconds(10));
                    await socket.ConnectAsync(endpoint, connectTimeout.Token).ConfigureAwait(false);
                }
                // A connection without a token is labelled null. If an account is signed in but
                // its token could not be had, RunConnection therefore finds the connection
                // outdated and drops it.
                var c = new Connection(socket, token == null ? null : account);
                await RunConnection(c).ConfigureAwait(false);
                backoff = options.ReconnectMin;
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
            {
                if (closing.IsCancellationRequested) break;
                logger.LogInformation("No connection to {Server}: {Message}; trying again in {Ms} ms", endpoint, e.Message, (int)backoff.TotalMilliseconds);
            }
            finally
            {
                // A ClientWebSocket can connect once, so every attempt gets a new one and gives it
                // up here.
                socket.Dispose();
            }
            if (closing.IsCancellationRequested) break;
            // Back-off with jitter, so clients that lost one server do not all come back in the same instant.
            var wait = TimeSpan.FromMilliseconds(backoff.TotalMilliseconds * (0.5 + Random.Shared.NextDouble()));
            // The cast to Task is required: SuppressThrowing is not accepted on a Task with a
            // result.
            await ((Task)Task.WhenAny(wakeUp, Task.Delay(wait, closing.Token))).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            lock (gate)
            {
                // A completed wake left in place would skip every later wait and make the loop
                // spin while the server is down. A wake that arrives just now is not lost, since
                // the next pass reads the account again.
                if (wake.Task.IsCompleted) wake = new(TaskCreationOptions.RunContinuationsAsynchronously);
            }
            backoff = TimeSpan.FromMilliseconds(Math.Min(backoff.TotalMilliseconds * 2, options.ReconnectMax.TotalMilliseconds));
        }
    }

    /// <summary>
    /// Runs one connection from publishing it to failing what it left unanswered. It returns once
    /// both the send and the receive loop have ended.
    /// </summary>
    private async Task RunConnection(Connection c)
    {
        var sender = c.SendLoop(closing.Token);
        var started = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var timeId = Interlocked.Increment(ref nextId);
        var time = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        List<Subscription> attach;
        bool stale;
        // One step for others: whoever sees live also finds the time request registered, and a
        // request released by switching finds live already set.
        lock (gate)
        {
            pending[timeId] = time;
            live = c;
            attach = [.. subs.Values];
            // The account may have changed since the token was fetched. In that case switching
            // stays as it is, so waiting requests are not let through on this connection.
            stale = c.AccountId != auth.CurrentAccount?.Id;
            if (!stale)
            {
                switching?.TrySetResult();
                switching = null;
            }
        }
        // The account changed while this connection was being opened: open one for the new account.
        if (stale) c.Abort();
        c.Send(Message(w =>
        {
            w.WriteNumber("id", timeId);
            w.WriteString("op", "time");
        }));
        foreach (var s in attach) c.Send(Listen(s));
        Raise(true);
        var receiver = ReceiveLoop(c);
        // Takes the server's time as that of the middle of the round trip. Sent at 1000 and
        // answered at 1100 gives a local 1050; a server time of 5050 then makes the offset 4000.
        // Without an answer the earlier offset stays.
        _ = time.Task.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && t.Result.TryGetProperty("time", out var ms) && ms.TryGetInt64(out var server))
            {
                var local = (started + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()) / 2;
                Interlocked.Exchange(ref clockOffsetMs, server - local);
            }
        }, TaskScheduler.Default);
        try
        {
            // Either loop ending means the connection is finished. Abort then makes the other one
            // end, and both are awaited so that nothing still reads or writes when the cleanup
            // runs.
            await Task.WhenAny(receiver, sender).ConfigureAwait(false);
            c.Abort();
            await receiver.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            await sender.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        }
        finally
        {
            List<TaskCompletionSource<JsonElement>> failed;
            lock (gate)
            {
                // Cleared together with pending, so no request can register between the two steps
                // and miss its failure.
                live = null;
                failed = [.. pending.Values];
                pending.Clear();
            }
            // Sent but not answered: the server may or may not have applied it, so it is never sent again.
            var error = new CloudException(CloudErrorKind.Disconnected, "the connection to the server was lost");
            foreach (var t in failed) t.TrySetException(error);
            Raise(false);
        }
        // A receive error is passed on as WebSocketException, a type ConnectLoop catches and
        // retries after; an orderly close by the server returns normally.
        if (receiver.IsFaulted) throw new WebSocketException(receiver.Exception!.InnerException?.Message ?? "the connection failed");
    }

    private void Raise(bool up)
    {
        // Copied first, so a handler removed between test and call causes no null call. It runs on
        // the pool so that a slow subscriber does not hold up the connection.
        var handler = ConnectionChanged;
        if (handler != null) ThreadPool.UnsafeQueueUserWorkItem(_ => handler(up), null);
    }

    /// <summary>
    /// Puts messages together from chunks of up to 16 KiB: one of 40,000 bytes takes at least three
    /// receives. Dispatch runs here one message at a time, so values are handled in the order they
    /// arrive.
    /// </summary>
    private async Task ReceiveLoop(Connection c)
    {
        var buffer = new byte[16 * 1024];
        var message = new ArrayBufferWriter<byte>();
        while (c.Socket.State == WebSocketState.Open)
        {
            message.Clear();
            WebSocketReceiveResult r;
            do
            {
                r = await c.Socket.ReceiveAsync(buffer, closing.Token).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close) return;
                message.Write(buffer.AsSpan(0, r.Count));
            }
            while (!r.EndOfMessage);
            // The span points into the buffer that the next pass clears, so Dispatch must copy
            // what it keeps.
            Dispatch(message.WrittenSpan);
        }
    }

    private void Dispatch(ReadOnlySpan<byte> text)
    {
        JsonElement m;
        try
        {
            using var doc = JsonDocument.Parse(text.ToArray(), new JsonDocumentOptions { MaxDepth = CloudPath.MaxDepth + 8 });
            // Cloned because the document is disposed on leaving this block while the element
            // lives on in the waiting request.
            m = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            logger.LogWarning("The server sent a message that is not JSON");
            return;
        }
        // A message with "sub" and no "id" is a listener value; one with both is treated as a
        // reply. The value is delivered outside the gate, so parsing it does not block requests.
        if (m.TryGetProperty("sub", out var subElement) && subElement.TryGetInt64(out var subId) && !m.TryGetProperty("id", out _))
        {
            Subscription? sub;
            lock (gate) subs.TryGetValue(subId, out sub);
            sub?.Deliver(this, m);
            return;
        }
        if (m.TryGetProperty("id", out var idElement) && idElement.TryGetInt64(out var id))
        {
            TaskCompletionSource<JsonElement>? t;
            lock (gate)
            {
                // Replies to "listen" and "unlisten" have no entry in pending and are dropped here
                // without notice.
                if (pending.Remove(id, out t)) t.TrySetResult(m);
            }
            return;
        }
        logger.LogWarning("The server refused a message: {Message}", m.TryGetProperty("message", out var why) ? why.GetString() : "(no reason)");
    }

    /// <summary>
    /// Takes out exactly this subscription, where RemoveListener takes the latest of its key.
    /// Afterwards it is not attached again on reconnect.
    /// </summary>
    internal void Forget(Subscription sub)
    {
        lock (gate)
        {
            subs.Remove(sub.Id);
            var key = (sub.Listener.Query.Path.Text, sub.Listener.Query.Limit, sub.Listener.Handler);
            if (byHandler.TryGetValue(key, out var list) && list.Remove(sub) && list.Count == 0) byHandler.Remove(key);
        }
    }

    /// <summary>One listener as the server knows it; re-attached under the same number after a reconnect.</summary>
    internal sealed class Subscription(long id, Listener listener)
    {
        /// <summary>
        /// The JSON text of the last value, compared as text; null stands for no value at the path.
        /// </summary>
        private string? last;
        /// <summary>
        /// Separates "nothing delivered yet" from "the last value was null", so a first null still
        /// reaches the handler.
        /// </summary>
        private bool delivered;

        public long Id { get; } = id;
        public Listener Listener { get; } = listener;

        /// <summary>
        /// Handles one server message for this listener. An error ends the subscription: it is
        /// forgotten first, then the handler is told. A value is posted unless it repeats the last
        /// one.
        /// </summary>
        public void Deliver(RemoteDatabase db, JsonElement m)
        {
            if (m.TryGetProperty("error", out var error))
            {
                var kind = Enum.TryParse<CloudErrorKind>(error.GetString(), out var k) ? k : CloudErrorKind.Storage;
                db.Forget(this);
                Listener.PostError(kind, m.TryGetProperty("message", out var why) ? why.GetString() ?? "" : "the server ended the listener");
                return;
            }
            var raw = m.TryGetProperty("value", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            lock (this)
            {
                // A re-attached listener hears the value again; it is news only when it changed meanwhile.
                if (delivered && raw == last) return;
                delivered = true;
                last = raw;
            }
            var q = Listener.Query;
            Node? node;
            try
            {
                node = raw == null ? null : Json.Parse(raw, q.Path);
            }
            catch (CloudException e)
            {
                db.logger.LogWarning("The server sent a value for '{Path}' that does not parse: {Message}", q.Path.Text, e.Message);
                return;
            }
            Listener.Post(new DataSnapshot(db, q.Caller, q.Path, node));
        }
    }

    /// <summary>
    /// One socket with its queue of outgoing messages. It is used for a single connection; a
    /// reconnect creates a new one.
    /// </summary>
    private sealed class Connection(ClientWebSocket socket, string? accountId)
    {
        /// <summary>The account whose token opened it; null for a connection as nobody.</summary>
        public string? AccountId { get; } = accountId;

        /// <summary>
        /// Unbounded, so Send returns at once, even under the pressure of many callers. The single
        /// reader is SendLoop, which also keeps the socket to one send at a time, as WebSocket
        /// requires.
        /// </summary>
        private readonly Channel<byte[]> outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });

        public ClientWebSocket Socket { get; } = socket;

        /// <summary>In call order: a read sent after a write is answered after it.</summary>
        public void Send(byte[] message) => outbox.Writer.TryWrite(message);

        /// <summary>
        /// May be called repeatedly and from several threads. Messages sent afterwards are dropped
        /// by TryWrite; their requests are failed by RunConnection's cleanup.
        /// </summary>
        public void Abort()
        {
            outbox.Writer.TryComplete();
            Socket.Abort();
        }

        /// <summary>
        /// Ends when Abort completes the queue, on cancellation or when a send fails; RunConnection
        /// treats each of these as the end of the connection.
        /// </summary>
        public async Task SendLoop(CancellationToken cancel)
        {
            await foreach (var m in outbox.Reader.ReadAllAsync(cancel).ConfigureAwait(false))
                await Socket.SendAsync(m, WebSocketMessageType.Text, true, cancel).ConfigureAwait(false);
        }
    }

    // ---- closing ----

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>
    /// Stops the loop, waits for it, then tells the remaining listeners. A second call returns at
    /// once, without waiting for the first.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        List<Subscription> ended;
        lock (gate)
        {
            if (closing.IsCancellationRequested) return;
            // Cancelled under the gate, where AddListener and Request test it, so nothing can be
            // registered after the tables are cleared.
            closing.Cancel();
            ended = [.. subs.Values];
            subs.Clear();
            byHandler.Clear();
            wake.TrySetResult();
            // Lets waiting requests go on to the closed check, where they fail with Disconnected.
            switching?.TrySetResult();
        }
        auth.AccountChanged -= OnAccountChanged;
        Volatile.Read(ref live)?.Abort();
        // By the end of the loop RunConnection has failed the pending requests and the receive
        // loop has stopped, so no value is posted to a listener after the error below.
        await loop.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        foreach (var s in ended) s.Listener.PostError(CloudErrorKind.Disconnected, "the database is closed");
    }
}
