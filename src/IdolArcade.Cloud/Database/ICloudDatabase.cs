namespace IdolArcade.Cloud.Database;

/// <summary>
/// A database the game holds: the embedded <see cref="CloudDatabase"/> or a network client of a server.
/// References from either behave the same; only where the tree lives differs.
/// </summary>
public interface ICloudDatabase : IAsyncDisposable, IDisposable
{
    /// <summary>Milliseconds since the epoch on the database's clock (the server's, for a client).</summary>
    long ServerTimeMs { get; }

    DatabaseReference Root(CloudCaller caller);

    /// <summary>A reference to <paramref name="path"/>; throws <see cref="InvalidPathException"/>.</summary>
    DatabaseReference Reference(CloudCaller caller, string path);

    /// <summary>
    /// Runs <paramref name="update"/> against the current values at several paths at once (null where
    /// absent) and commits every value it changed or none: a vote's points under the ranking and its
    /// coin debit under the player's record. Like a single-path transaction it runs again when any of the
    /// values changed before the commit (up to the same retry limit), must be quick and must not call the
    /// database; <see cref="TransactionOutcome.Abort"/> commits nothing. The references belong to this
    /// database and to one caller (otherwise <see cref="ArgumentException"/>); paths that are equal or lie
    /// one below another fail the Task with InvalidPath.
    /// </summary>
    Task<MultiPathTransactionResult> RunTransactionAsync(IReadOnlyList<DatabaseReference> references, Func<MultiPathData, TransactionOutcome> update);
}
