/*
 * Serves one client by two loops that RunAsync starts and winds up. ReceiveLoop gathers a whole
 * message, Handle parses it and finds its id, and Run carries it out without holding up the next
 * read, so replies may come in another order than the requests. Replies and listener values meet
 * in Send, which puts finished bytes in the bounded outbox; SendLoop writes them to the socket one
 * by one. The listeners table ties each number chosen by the client to its engine subscription
 * until unlisten or the end of the connection. Cancelling ended stops both loops.
 */
using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using IdolArcade.Cloud.Remote;

namespace IdolArcade.Server;

/// <summary>
/// One client's database connection: JSON requests in, replies and listener values out, on one
/// WebSocket. Every operation runs on the engine as the token's account, through the engine's own
/// path and value checks; a malformed, oversized or unknown request is answered with an error and
/// changes nothing.
/// </summary>
internal sealed class DatabaseSession(WebSocket socket, CloudDatabase db, CloudCaller caller, ILogger logger, IDatabaseRules? rules = null, JudgedWriteLimit? limit = null)
{
    /// <summary>
    /// The limit is 1,048,576 bytes for a whole message, not for one frame: exactly that many pass,
    /// one more is refused.
    /// </summary>
    public const int MaxMessageBytes = 1 << 20;
    private const int MaxQueuedOut = 20_000;
    private const int MaxListeners = 2_000;

    /// <summary>
    /// Wait mode is what makes TryWrite return false on a full queue; the drop modes would lose a
    /// message and report success, and Send could not notice the slow client.
    /// </summary>
    private readonly Channel<byte[]> outbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(MaxQueuedOut) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    /// <summary>
    /// Keyed by the client's "sub" number. Query and handler are kept together because
    /// unsubscribing needs the very pair that subscribed.
    /// </summary>
    private readonly Dictionary<long, (Query Query, EventHandler<ValueChangedEventArgs> Handler)> listeners = [];
    private readonly CancellationTokenSource ended = new();

    /// <summary>
    /// Returns when the client closes, the connection fails, or either token source is cancelled.
    /// Call it once per object: it leaves the outbox completed and ended cancelled for good.
    /// </summary>
    public async Task RunAsync(CancellationToken aborted)
    {
        using var link = CancellationTokenSource.CreateLinkedTokenSource(aborted, ended.Token);
        var sender = SendLoop(link.Token);
        try
        {
            await ReceiveLoop(link.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The client went away; its listeners go with it.
        }
        finally
        {
            // Subscriptions are removed before the outbox is completed, so the engine is told to
            // stop pushing before the queue stops taking messages.
            lock (listeners)
            {
                foreach (var (q, h) in listeners.Values) q.ValueChanged -= h;
                listeners.Clear();
            }
            outbox.Writer.TryComplete();
            // Completing the channel alone would let SendLoop work through the backlog, perhaps to
            // a client that reads nothing; the cancel stops it at once.
            await ended.CancelAsync();
            try
            {
                // The wait keeps the linked token source, disposed on return, alive until the
                // sender has finished with its token.
                await sender;
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
        }
    }

    private async Task ReceiveLoop(CancellationToken cancel)
    {
        var buffer = new byte[16 * 1024];
        var message = new ArrayBufferWriter<byte>();
        while (socket.State == WebSocketState.Open)
        {
            message.Clear();
            var tooBig = false;
            WebSocketReceiveResult r;
            do
            {
                // A message can arrive in pieces of at most 16,384 bytes, so one of 1 MiB takes 64
                // reads or more.
                r = await socket.ReceiveAsync(buffer, cancel);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
                    return;
                }
                // An oversized message is still read to its end, though not stored past the limit;
                // stopping early would make its remainder look like the next message.
                if (message.WrittenCount + r.Count > MaxMessageBytes) tooBig = true;
                else message.Write(buffer.AsSpan(0, r.Count));
            }
            while (!r.EndOfMessage);
            if (tooBig)
            {
                Reply(null, w => Error(w, CloudErrorKind.InvalidData, $"a message may hold at most {MaxMessageBytes} bytes"));
                continue;
            }
            if (r.MessageType != WebSocketMessageType.Text)
            {
                Reply(null, w => Error(w, CloudErrorKind.InvalidData, "messages are JSON text"));
                continue;
            }
            Handle(message.WrittenMemory.ToArray());
        }
    }

    private void Handle(byte[] text)
    {
        JsonElement m;
        try
        {
            // The 8 extra levels leave room for the request around a value: in a cas a value
            // already lies inside the request object, the steps array and the step object.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = CloudPath.MaxDepth + 8 });
            // The clone outlives the document, which is disposed here while Run may still read the
            // element after an await.
            m = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            Reply(null, w => Error(w, CloudErrorKind.InvalidData, "the message is not JSON"));
            return;
        }
        // TryGetProperty throws on anything but an object, so the kind is tested first; a message
        // such as [1] ends with a null id.
        long? id = m.ValueKind == JsonValueKind.Object && m.TryGetProperty("id", out var idElement) && idElement.TryGetInt64(out var n) ? n : null;
        if (id == null)
        {
            Reply(null, w => Error(w, CloudErrorKind.InvalidData, "every request needs a numeric \"id\""));
            return;
        }
        // Not awaited, so a slow write does not block reading. Run stays on this call until its
        // first unfinished await; listen and unlisten have none, so they are complete before the
        // next message is read.
        _ = Run(id.Value, m);
    }

    private async Task Run(long id, JsonElement m)
    {
        try
        {
            var op = m.TryGetProperty("op", out var o) && o.ValueKind == JsonValueKind.String ? o.GetString() : null;
            // A null account means nobody is signed in; such a caller may still ask for time, get
            // and listen. A new operation that writes must be added to this list.
            if (caller.AccountId == null && op is "set" or "update" or "cas")
                throw new CloudException(CloudErrorKind.PermissionDenied, "sign in before writing");
            switch (op)
            {
                case "time":
                    Reply(id, w => w.WriteNumber("time", db.ServerTimeMs));
                    break;
                case "get":
                {
                    var s = await QueryOf(m).GetValueAsync();
                    Reply(id, w => Value(w, s));
                    break;
                }
                case "set":
                {
                    var r = RefOf(m);
                    // Checked before the write and counted by Took after it, so a write that
                    // throws does not use up the account's limit.
                    var limited = Limited([r.Path]);
                    await r.SetValueAsync(Wire.Read(Required(m, "value")));
                    Took(limited);
                    Reply(id, _ => { });
                    break;
                }
                case "update":
                {
                    var values = Required(m, "values");
                    if (values.ValueKind != JsonValueKind.Object) throw Bad("\"values\" must be an object");
                    var updates = new Dictionary<string, object?>(StringComparer.Ordinal);
                    // JSON allows a name twice and EnumerateObject yields both, so {"a":1,"a":2}
                    // is refused here instead of one value silently winning.
                    foreach (var p in values.EnumerateObject())
                        if (!updates.TryAdd(p.Name, Wire.Read(p.Value))) throw Bad($"update path '{p.Name}' appears twice");
                    var r = RefOf(m);
                    var limited = Limited([.. updates.Keys.Select(k => r.Path.Child(k))]);
                    await r.UpdateChildrenAsync(updates);
                    Took(limited);
                    Reply(id, _ => { });
                    break;
                }
                case "cas":
                {
                    // One step of a client's transaction: commit its values only if what it read is all still there.
                    var steps = Required(m, "steps");
                    if (steps.ValueKind != JsonValueKind.Array || steps.GetArrayLength() == 0) throw Bad("\"steps\" must be a list of at least one {path, expect, value}");
                    // The three lists run in parallel: index i in each belongs to step i, and the
                    // transaction below relies on that.
                    var refs = new List<DatabaseReference>();
                    // null: the client's function never read that path, so any value will do
                    var expected = new List<(bool Any, string? Json)>();
                    var values = new List<object?>();
                    foreach (var step in steps.EnumerateArray())
                    {
                        if (step.ValueKind != JsonValueKind.Object) throw Bad("each step must be an object {path, expect, value}");
                        refs.Add(RefOf(step));
                        // Three cases: no "expect" accepts any value, null demands that nothing is
                        // stored, and text must equal the output of Json.Write character for
                        // character, so spacing and number format count.
                        if (!step.TryGetProperty("expect", out var expect)) expected.Add((true, null));
                        else expected.Add((false, expect.ValueKind == JsonValueKind.Null ? null : expect.ValueKind == JsonValueKind.String ? expect.GetString() : throw Bad("\"expect\" must be JSON text or null")));
                        values.Add(Wire.Read(Required(step, "value")));
                    }
                    // A mismatch aborts without touching storage and answers this server's values; if those are
                    // behind another server's, the client's next try matches them, the engine's guard catches
                    // the stale values in the commit, reloads them, and the function answers the stored ones.
                    var limited = Limited([.. refs.Select(x => x.Path)]);
                    // The engine may call this function again after reloading values, so it only
                    // reads the captured lists and changes nothing but d.
                    var result = await db.RunTransactionAsync(refs, d =>
                    {
                        for (var i = 0; i < d.Count; i++)
                        {
                            if (expected[i].Any) continue;
                            // the commit depends on what was compared, so the engine guards it
                            d[i].Owner.Read = true;
                            if ((d[i].Owner.Root is { } node ? Json.Write(node) : null) != expected[i].Json) return TransactionOutcome.Abort();
                        }
                        // Values are assigned only after each comparison has passed, so an abort
                        // leaves no half-made change.
                        for (var i = 0; i < d.Count; i++) d[i].Value = values[i];
                        return TransactionOutcome.Success(d);
                    });
                    // A mismatch is no exception: the reply says committed false with the current
                    // values, and nothing is counted against the limit.
                    if (result.Committed) Took(limited);
                    Reply(id, w =>
                    {
                        w.WriteBoolean("committed", result.Committed);
                        w.WriteStartArray("values");
                        foreach (var snapshot in result.Snapshots)
                        {
                            if (snapshot.GetRawJsonValue() is { } raw) w.WriteStringValue(raw);
                            else w.WriteNullValue();
                        }
                        w.WriteEndArray();
                    });
                    break;
                }
                case "listen":
                    Listen(id, m);
                    break;
                case "unlisten":
                {
                    var sub = Required(m, "sub").TryGetInt64(out var k) ? k : throw Bad("\"sub\" must be a number");
                    (Query Query, EventHandler<ValueChangedEventArgs> Handler) l;
                    lock (listeners)
                    {
                        if (!listeners.Remove(sub, out l)) l = default;
                    }
                    // An unknown number leaves Query null and is answered like a success, so
                    // repeating an unlisten does no harm.
                    if (l.Query != null) l.Query.ValueChanged -= l.Handler;
                    Reply(id, _ => { });
                    break;
                }
                default:
                    throw Bad($"unknown operation '{op}'");
            }
        }
        catch (Exception e) when (e is CloudException or InvalidPathException or InvalidOperationException)
        {
            // System.Text.Json throws InvalidOperationException when a value has the wrong kind,
            // for example a "sub" sent as text, which is why that type maps to InvalidData.
            var kind = e switch
            {
                CloudException c => c.Kind,
                InvalidPathException => CloudErrorKind.InvalidPath,
                _ => CloudErrorKind.InvalidData,
            };
            Reply(id, w => Error(w, kind, e.Message));
        }
        catch (TaskCanceledException)
        {
            Reply(id, w => Error(w, CloudErrorKind.Cancelled, "the server is closing"));
        }
        catch (ArgumentException e)
        {
            Reply(id, w => Error(w, CloudErrorKind.InvalidData, e.Message));
        }
        catch (Exception e)
        {
            // Every request gets an answer, whatever went wrong inside.
            logger.LogError(e, "A request of account {AccountId} failed", caller.AccountId);
            // The client gets a general sentence; the exception's own details go to the log alone.
            Reply(id, w => Error(w, CloudErrorKind.Storage, "the server could not carry out the request"));
        }
    }

    private void Listen(long id, JsonElement m)
    {
        var sub = Required(m, "sub").TryGetInt64(out var k) ? k : throw Bad("\"sub\" must be a number");
        // Resolved before the table is touched, so a bad path or limit leaves no entry behind.
        var q = QueryOf(m);
        void OnChanged(object? sender, ValueChangedEventArgs e) => Push(sub, e);
        lock (listeners)
        {
            // With 1,999 listeners one more is accepted; with 2,000 the next is refused.
            if (listeners.Count >= MaxListeners) throw new CloudException(CloudErrorKind.InvalidData, $"a connection may hold at most {MaxListeners} listeners");
            if (!listeners.TryAdd(sub, (q, OnChanged))) throw Bad($"listener {sub} exists already");
        }
        // Queued before subscribing, because the subscription may push a first value straight away
        // and the client should see its request confirmed before that.
        Reply(id, _ => { });
        q.ValueChanged += OnChanged;
    }

    /// <summary>
    /// Carries "sub" where a reply carries "id", which is how the client tells the two apart, as in
    /// {"sub":3,"value":"5"}.
    /// </summary>
    private void Push(long sub, ValueChangedEventArgs e) => Send(w =>
    {
        w.WriteStartObject();
        w.WriteNumber("sub", sub);
        if (e.Error != null)
        {
            w.WriteString("error", e.Error.Kind.ToString());
            w.WriteString("message", e.Error.Message);
        }
        else
        {
            Value(w, e.Snapshot!);
        }
        w.WriteEndObject();
    });

    /// <summary>
    /// Whether the write touches what the rules judge and so counts against the account's limit; throws
    /// <see cref="CloudErrorKind.RateLimited"/>, before anything is written, when that limit is reached.
    /// </summary>
    private bool Limited(IReadOnlyList<CloudPath> paths)
    {
        // One judged path among several is enough to bring the whole write under the limit.
        // Managers are exempt.
        if (limit == null || rules == null || caller.IsManager || caller.AccountId is not { } account || !paths.Any(rules.Judges)) return false;
        var wait = limit.Wait(account);
        // Rounded up so that the client is not told to return too early: 12.3 seconds reads as 13.
        if (wait > TimeSpan.Zero)
            throw new CloudException(CloudErrorKind.RateLimited,
                $"this account made more than {limit.PerMinute} votes and counter changes a minute; try again in {Math.Ceiling(wait.TotalSeconds):0} s");
        return true;
    }

    private void Took(bool limited)
    {
        // The null-forgiving marks hold because Limited returns true only after finding both a
        // limit and an account.
        if (limited) limit!.Took(caller.AccountId!);
    }

    private DatabaseReference RefOf(JsonElement m)
    {
        var path = Required(m, "path");
        if (path.ValueKind != JsonValueKind.String) throw Bad("\"path\" must be text");
        // The reference is bound to the caller, so what is done through it runs under that
        // account.
        return db.Reference(caller, path.GetString()!);
    }

    private Query QueryOf(JsonElement m)
    {
        var r = RefOf(m);
        // This limit is the request's own number and hides the write limit of the same name.
        // Missing or null means the whole node.
        if (!m.TryGetProperty("limit", out var limit) || limit.ValueKind == JsonValueKind.Null) return r;
        if (!limit.TryGetInt32(out var n) || n < 1) throw Bad("\"limit\" must be a whole number of at least 1");
        // Keeps the last n children in key order: with keys a, b, c and a limit of 2, b and c are
        // returned.
        return r.OrderByKey().LimitToLast(n);
    }

    /// <summary>
    /// A property that is present with the value null counts as given. The element must be an
    /// object, which Handle ensures for requests and the cas loop for steps.
    /// </summary>
    private static JsonElement Required(JsonElement m, string name) =>
        m.TryGetProperty(name, out var v) ? v : throw Bad($"the request needs \"{name}\"");

    private static CloudException Bad(string message) => new(CloudErrorKind.InvalidData, message);

    private static void Value(Utf8JsonWriter w, DataSnapshot s)
    {
        w.WritePropertyName("value");
        // The stored JSON travels as text inside a string, so a stored 5 is sent as "5", while
        // null means there is no value.
        if (s.GetRawJsonValue() is { } raw) w.WriteStringValue(raw);
        else w.WriteNullValue();
    }

    private static void Error(Utf8JsonWriter w, CloudErrorKind kind, string message)
    {
        // The enum member's name is part of the protocol, so renaming one changes what clients
        // receive.
        w.WriteString("error", kind.ToString());
        w.WriteString("message", message);
    }

    /// <summary>
    /// The body writes only properties, into an object already open, and must close whatever it
    /// opens; an empty body gives {"id":7}.
    /// </summary>
    private void Reply(long? id, Action<Utf8JsonWriter> body) => Send(w =>
    {
        w.WriteStartObject();
        if (id is { } n) w.WriteNumber("id", n);
        else w.WriteNull("id");
        body(w);
        w.WriteEndObject();
    });

    private void Send(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // Disposing the writer flushes it into the buffer, so this using must end before the bytes
        // are read below.
        using (var w = new Utf8JsonWriter(buffer)) write(w);
        // TryWrite does not wait, so an engine callback that pushes a value is not held up by a
        // slow client.
        if (!outbox.Writer.TryWrite(buffer.WrittenSpan.ToArray()))
        {
            // A client that reads nothing while thousands of messages wait is dropped rather than held in memory.
            logger.LogWarning("A client of account {AccountId} fell {Count} messages behind; closing its connection", caller.AccountId, MaxQueuedOut);
            ended.Cancel();
        }
    }

    /// <summary>
    /// Awaiting each send keeps queue order and avoids overlapping sends of queued messages, which
    /// a WebSocket does not support.
    /// </summary>
    private async Task SendLoop(CancellationToken cancel)
    {
        await foreach (var m in outbox.Reader.ReadAllAsync(cancel))
            await socket.SendAsync(m, WebSocketMessageType.Text, true, cancel);
    }
}
