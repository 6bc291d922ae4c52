namespace IdolArcade.Cloud.Database;

/// <summary>
/// A read of one path, optionally narrowed to the last N children by key. Immutable; every call
/// returns a new query. Children are always in key order, so ordering by key only states it.
/// </summary>
public class Query
{
    internal Query(IDatabaseEngine db, CloudCaller caller, CloudPath path, int? limitToLast)
    {
        Db = db;
        Caller = caller;
        Path = path;
        Limit = limitToLast;
    }

    public CloudCaller Caller { get; }
    public CloudPath Path { get; }

    internal IDatabaseEngine Db { get; }
    internal int? Limit { get; }

    public Query OrderByKey() => new(Db, Caller, Path, Limit);

    /// <summary>Only the last <paramref name="n"/> children in key order.</summary>
    public Query LimitToLast(int n)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(n, 1);
        return new Query(Db, Caller, Path, n);
    }

    /// <summary>The current value, after every write that was started before this call.</summary>
    public Task<DataSnapshot> GetValueAsync() => Db.Read(this);

    /// <summary>
    /// Adding a handler delivers the current value first, then an event for every write that changes
    /// what this query sees. Removing it (from this or an equal query) drops events not yet delivered.
    /// Handlers run on pool threads, one event at a time per handler, in order.
    /// </summary>
    public event EventHandler<ValueChangedEventArgs> ValueChanged
    {
        add => Db.AddListener(this, value);
        remove => Db.RemoveListener(this, value);
    }

    public override string ToString() => Limit is { } n ? $"{Path} (last {n})" : Path.ToString();
}

/// <summary>A path in the database, as seen by one caller.</summary>
public class DatabaseReference : Query
{
    internal DatabaseReference(IDatabaseEngine db, CloudCaller caller, CloudPath path) : base(db, caller, path, null)
    {
    }

    /// <summary>The last key; the empty text for the root.</summary>
    public string Key => Path.Key;
    public DatabaseReference? Parent => Path.Parent is { } p ? new DatabaseReference(Db, Caller, p) : null;
    public DatabaseReference Root => new(Db, Caller, CloudPath.Root);

    /// <summary>A path below this one ("a/b" allowed); throws <see cref="InvalidPathException"/>.</summary>
    public DatabaseReference Child(string relativePath) => new(Db, Caller, Path.Child(relativePath));

    /// <summary>A child with a new push key: unique, and later than every key pushed before. Writes nothing.</summary>
    public DatabaseReference Push() => Child(Db.NextPushKey());

    /// <summary>
    /// Replaces the value (null removes it). Accepted: string, bool, whole numbers (as long), double,
    /// float, <see cref="ServerValue.Timestamp"/>, dictionaries with text keys and lists (keys "0", "1", ...).
    /// </summary>
    public Task SetValueAsync(object? value) => Db.Set(this, () => Values.FromObject(value, Path));

    /// <summary>Replaces the value with a subtree given as JSON text.</summary>
    public Task SetRawJsonValueAsync(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return Db.Set(this, () => Json.Parse(json, Path));
    }

    /// <summary>
    /// Sets several relative paths ("a/b" allowed) at once: all are written or none. A null value
    /// removes that child. Paths may not overlap.
    /// </summary>
    public Task UpdateChildrenAsync(IReadOnlyDictionary<string, object?> updates)
    {
        ArgumentNullException.ThrowIfNull(updates);
        return Db.Update(this, updates);
    }

    public Task RemoveValueAsync() => Db.Set(this, () => null);

    /// <summary>
    /// Runs <paramref name="update"/> against the current value (null when absent) and commits its result
    /// atomically. The function may run more than once: it is run again when the value changed before
    /// the commit. It must be quick and must not call the database.
    /// </summary>
    public Task<TransactionResult> RunTransactionAsync(Func<MutableData, TransactionOutcome> update)
    {
        ArgumentNullException.ThrowIfNull(update);
        return Db.Transaction(this, update);
    }

    public override bool Equals(object? obj) => obj is DatabaseReference r && r.Db == Db && r.Path.Equals(Path) && r.Caller == Caller;
    public override int GetHashCode() => Path.GetHashCode();
}
