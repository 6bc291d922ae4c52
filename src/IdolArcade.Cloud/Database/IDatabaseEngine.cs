namespace IdolArcade.Cloud.Database;

/// <summary>
/// What references, queries and snapshots ask of the database they belong to. The embedded engine
/// answers from its own tree; a network client answers through a server, behind the same API.
/// </summary>
internal interface IDatabaseEngine
{
    Task<DataSnapshot> Read(Query q);
    Task Set(DatabaseReference r, Func<Node?> make);
    Task Update(DatabaseReference r, IReadOnlyDictionary<string, object?> updates);
    Task<TransactionResult> Transaction(DatabaseReference r, Func<MutableData, TransactionOutcome> update);
    void AddListener(Query q, EventHandler<ValueChangedEventArgs>? handler);
    void RemoveListener(Query q, EventHandler<ValueChangedEventArgs>? handler);
    string NextPushKey();

    /// <summary>Listener events posted (positive) or delivered and dropped (negative), for idle waits.</summary>
    void CountDeliveries(int delta);
    void HandlerFailed(Query q, Exception e);
}
