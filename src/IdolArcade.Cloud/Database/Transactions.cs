namespace IdolArcade.Cloud.Database;

/// <summary>
/// The value a transaction function reads and changes. Children write through to the same value.
/// Valid only while the function runs.
/// </summary>
public sealed class MutableData
{
    private readonly TransactionValue owner;
    private readonly CloudPath path;

    internal MutableData(TransactionValue owner, CloudPath path)
    {
        this.owner = owner;
        this.path = path;
    }

    public string Key => path.Key;

    /// <summary>
    /// The same kinds as <see cref="DataSnapshot.Value"/>; null means absent. Setting validates at once:
    /// a bad key throws <see cref="InvalidPathException"/>, a value that cannot be stored a
    /// <see cref="CloudException"/>, and either fails the transaction unless the function catches it.
    /// </summary>
    public object? Value
    {
        get => Values.ToObject(Node);
        set
        {
            var node = Values.FromObject(value, path);
            owner.Root = Tree.Set(owner.Root, path.Segments, node, owner.At.Depth);
            owner.Stamped |= Tree.HasPlaceholder(node);
        }
    }

    public bool HasChildren => Node is Branch;
    public long ChildrenCount => Node is Branch b ? b.Count : 0;

    public IEnumerable<MutableData> Children =>
        Node is Branch b ? b.Entries.Select(e => new MutableData(owner, path.Child(e.Key))).ToList() : [];

    public MutableData Child(string relativePath) => new(owner, path.Child(relativePath));

    internal TransactionValue Owner => owner;
    // Every look at the value counts as reading it (a network client then makes the commit depend on it).
    private Node? Node
    {
        get
        {
            owner.Read = true;
            return Tree.Get(owner.Root, path.Segments, owner.At.Depth);
        }
    }
    public override string ToString() => $"{path}: {(Node == null ? "(absent)" : Json.Write(Node))}";
}

/// <summary>The value one run of a transaction function works on, rooted at the transaction's path.</summary>
internal sealed class TransactionValue(CloudPath at, Node? root)
{
    public CloudPath At { get; } = at;
    public Node? Root { get; set; } = root;
    /// <summary>A placeholder (timestamp, increment) was set somewhere (stored values never hold one).</summary>
    public bool Stamped { get; set; }
    /// <summary>The function looked at the value; one it never read does not decide the outcome.</summary>
    public bool Read { get; set; }
}

public readonly struct TransactionOutcome
{
    private TransactionOutcome(MutableData data) => Data = data;
    private TransactionOutcome(MultiPathData all) => All = all;

    internal MutableData? Data { get; }
    internal MultiPathData? All { get; }
    public bool IsSuccess => Data != null || All != null;

    /// <summary>Commit <paramref name="data"/> (the value the function was given, as it changed it).</summary>
    public static TransactionOutcome Success(MutableData data) => new(data ?? throw new ArgumentNullException(nameof(data)));

    /// <summary>Commit every value of a multi-path transaction, as the function changed them.</summary>
    public static TransactionOutcome Success(MultiPathData data) => new(data ?? throw new ArgumentNullException(nameof(data)));

    /// <summary>Write nothing; the Task succeeds with <see cref="TransactionResult.Committed"/> false.</summary>
    public static TransactionOutcome Abort() => default;
}

public sealed class TransactionResult
{
    internal TransactionResult(bool committed, DataSnapshot snapshot)
    {
        Committed = committed;
        Snapshot = snapshot;
    }

    public bool Committed { get; }
    /// <summary>The value at the path after the transaction: the committed value, or the current one after an abort.</summary>
    public DataSnapshot Snapshot { get; }
}
