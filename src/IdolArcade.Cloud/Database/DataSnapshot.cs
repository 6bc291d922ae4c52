namespace IdolArcade.Cloud.Database;

/// <summary>An immutable view of a query's value at one moment. Cheap to make: it shares the engine's tree.</summary>
public sealed class DataSnapshot
{
    private readonly IDatabaseEngine db;
    private readonly CloudCaller caller;
    private readonly CloudPath path;
    private readonly Node? node;
    private DatabaseReference? reference;
    private object? value;
    private bool valueMade;

    internal DataSnapshot(IDatabaseEngine db, CloudCaller caller, CloudPath path, Node? node)
    {
        this.db = db;
        this.caller = caller;
        this.path = path;
        this.node = node;
    }

    public string Key => path.Key;
    public DatabaseReference Reference => reference ??= new DatabaseReference(db, caller, path);
    public bool Exists => node != null;

    /// <summary>null, string, long, double, bool, or for a subtree an IReadOnlyDictionary&lt;string, object?&gt; in key order.</summary>
    public object? Value
    {
        get
        {
            if (!valueMade)
            {
                value = Values.ToObject(node);
                valueMade = true;
            }
            return value;
        }
    }

    public long ChildrenCount => node is Branch b ? b.Count : 0;
    public bool HasChildren => node is Branch;

    /// <summary>Children in key order.</summary>
    public IEnumerable<DataSnapshot> Children
    {
        get
        {
            if (node is not Branch b) yield break;
            foreach (var e in b.Entries) yield return new DataSnapshot(db, caller, path.Child(e.Key), e.Value);
        }
    }

    /// <summary>The snapshot of a relative path ("a/b" allowed); it does not exist when nothing is there.</summary>
    public DataSnapshot Child(string relativePath)
    {
        var full = path.Child(relativePath);
        return new DataSnapshot(db, caller, full, Tree.Get(node, full.Segments, path.Depth));
    }

    public bool HasChild(string relativePath) => Child(relativePath).Exists;

    /// <summary>The value as JSON text with children in key order; null when absent.</summary>
    public string? GetRawJsonValue() => node == null ? null : Json.Write(node);

    internal Node? Node => node;

    public override string ToString() => $"{path}: {GetRawJsonValue() ?? "(absent)"}";
}
