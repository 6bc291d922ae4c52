namespace IdolArcade.Cloud.Database;

public enum CloudErrorKind
{
    /// <summary>A path or key is not allowed (bad character, too long, too deep, overlapping update paths).</summary>
    InvalidPath,
    /// <summary>A value or JSON text cannot be stored.</summary>
    InvalidData,
    /// <summary>The storage back end failed; nothing of the write was applied.</summary>
    Storage,
    /// <summary>The database is closed.</summary>
    Disconnected,
    /// <summary>The access rules refuse the operation for this caller.</summary>
    PermissionDenied,
    /// <summary>A transaction function threw.</summary>
    TransactionAborted,
    /// <summary>A transaction kept conflicting with other writers.</summary>
    MaxRetries,
    /// <summary>
    /// The account made more of the writes the rules judge (votes, counters, coins) than the server lets it in a
    /// while; nothing was written, and the message says how long to wait.
    /// </summary>
    RateLimited,
    /// <summary>
    /// The operation was dropped (the database closed while it waited). Such Tasks end canceled
    /// (Task.IsCanceled), not faulted; the kind is there for callers that turn outcomes into errors.
    /// </summary>
    Cancelled,
}

/// <summary>How every failed database Task fails.</summary>
public sealed class CloudException(CloudErrorKind kind, string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>A storage failure (kind <see cref="CloudErrorKind.Storage"/>) whose cause is known.</summary>
    public CloudException(StorageFault fault, string message, Exception? inner = null) : this(CloudErrorKind.Storage, message, inner) =>
        Fault = fault == StorageFault.None ? StorageFault.Other : fault;

    public CloudErrorKind Kind { get; } = kind;

    /// <summary>
    /// For <see cref="CloudErrorKind.Storage"/>, why storage failed (<see cref="StorageFault.Other"/> when
    /// not known); <see cref="StorageFault.None"/> for every other kind.
    /// </summary>
    public StorageFault Fault { get; } = kind == CloudErrorKind.Storage ? StorageFault.Other : StorageFault.None;

    internal DatabaseError ToError() => new(Kind, Message);

    /// <summary>Maps what a conversion or a transaction function threw to the kind a caller can act on.</summary>
    internal static CloudException From(Exception e, CloudErrorKind otherwise) => e switch
    {
        CloudException c => c,
        InvalidPathException p => new CloudException(CloudErrorKind.InvalidPath, p.Message, p),
        _ => new CloudException(otherwise, e.Message, e),
    };
}

public sealed class DatabaseError(CloudErrorKind kind, string message)
{
    public CloudErrorKind Kind { get; } = kind;
    public string Message { get; } = message;
    public override string ToString() => $"{Kind}: {Message}";
}

public sealed class ValueChangedEventArgs : EventArgs
{
    internal ValueChangedEventArgs(DataSnapshot? snapshot, DatabaseError? error)
    {
        Snapshot = snapshot;
        Error = error;
    }

    /// <summary>The query's value now; null only when <see cref="Error"/> is set.</summary>
    public DataSnapshot? Snapshot { get; }
    /// <summary>Set when the listener ends (access refused, database closed); no event follows it.</summary>
    public DatabaseError? Error { get; }
}

/// <summary>Placeholders that the engine replaces when it writes.</summary>
public static class ServerValue
{
    /// <summary>Replaced by the engine's clock in milliseconds since the epoch (a long) when written.</summary>
    public static readonly object Timestamp = new TimestampPlaceholder();

    /// <summary>
    /// Replaced, when written, by the stored number plus <paramref name="delta"/> (by <paramref name="delta"/>
    /// alone where the stored value is absent or not a number). The engine adds it in the commit, so
    /// increments from any number of callers all count without a transaction function; the network client
    /// sends it to the server as it is, so a counter that many players change needs no retries.
    /// </summary>
    public static object Increment(long delta) => new IncrementPlaceholder(delta);

    /// <inheritdoc cref="Increment(long)"/>
    public static object Increment(double delta) => double.IsFinite(delta)
        ? new IncrementPlaceholder(delta)
        : throw new ArgumentOutOfRangeException(nameof(delta), "an increment must be a finite number");

    private sealed class TimestampPlaceholder
    {
        public override string ToString() => "(server timestamp)";
    }
}

/// <summary>A number to add to the stored value when written: a long or a finite double.</summary>
internal sealed class IncrementPlaceholder(object delta)
{
    public object Delta { get; } = delta;

    /// <summary>The stored value plus the delta: whole numbers stay whole unless they would overflow.</summary>
    public Leaf AddTo(Node? current) => (current, Delta) switch
    {
        (Leaf { Value: long c }, long d) => long.MaxValue - Math.Max(0, d) >= c && long.MinValue - Math.Min(0, d) <= c ? Leaf.Of(c + d) : Leaf.Of((double)c + d),
        (Leaf { Value: long c }, double d) => Leaf.Of(c + d),
        (Leaf { Value: double c }, long d) => Leaf.Of(c + d),
        (Leaf { Value: double c }, double d) => Leaf.Of(c + d),
        (_, long d) => Leaf.Of(d),
        (_, double d) => Leaf.Of(d),
        _ => throw new InvalidOperationException(),
    };

    public override string ToString() => $"(server increment by {Delta})";
}

public enum DatabaseOperation
{
    Read,
    /// <summary>Set, update, remove.</summary>
    Write,
    /// <summary>A write through <see cref="DatabaseReference.RunTransactionAsync"/>.</summary>
    Transaction,
}

/// <summary>
/// Access rules, checked by the engine for every read, write and listener against the caller's
/// account. Paths are absolute. Called from any thread; must be quick and must not call the database.
/// </summary>
public interface IDatabaseRules
{
    bool Allows(CloudCaller caller, DatabaseOperation operation, CloudPath path);

    /// <summary>
    /// Why a write or transaction that the paths allow may still not be stored, judged on the writer from
    /// the values before and after it; null when it may. Must be quick.
    /// </summary>
    string? Judge(CloudCaller caller, ProposedChange change) => null;

    /// <summary>Whether <see cref="Judge"/> looks at what a write at <paramref name="path"/> changes.</summary>
    bool Judges(CloudPath path) => false;

    /// <summary>
    /// Whether <see cref="Judge"/> gives the same verdict on adding <paramref name="delta"/> at a judged
    /// <paramref name="path"/> whatever allowed value is stored there; a store may then add it unguarded.
    /// </summary>
    bool AddsBlind(CloudPath path, long delta) => false;

    /// <summary>
    /// Whether the judged <paramref name="path"/> holds a count that must stay whole from 0: a store that
    /// takes adds then refuses a player's add there that would take the stored count below 0, and the write
    /// is judged again on the stored value. <see cref="AddsBlind"/> may count on that for a −1.
    /// </summary>
    bool AddsAboveZero(CloudPath path) => false;
}
