namespace IdolArcade.Cloud.Database;

/// <summary>
/// The values a multi-path transaction function reads and changes: one <see cref="MutableData"/> per
/// reference it was started with, in that order. Valid only while the function runs.
/// </summary>
public sealed class MultiPathData : IReadOnlyList<MutableData>
{
    private readonly MutableData[] items;

    internal MultiPathData(TransactionValue[] values)
    {
        Values = values;
        items = [.. values.Select(v => new MutableData(v, v.At))];
    }

    internal TransactionValue[] Values { get; }

    public int Count => items.Length;
    public MutableData this[int index] => items[index];

    /// <summary>The value at <paramref name="path"/>, one of the transaction's paths as given.</summary>
    public MutableData this[string path]
    {
        get
        {
            var p = CloudPath.Parse(path);
            foreach (var d in items)
                if (d.Owner.At.Equals(p)) return d;
            throw new KeyNotFoundException($"'{path}' is not one of this transaction's paths");
        }
    }

    public IEnumerator<MutableData> GetEnumerator() => ((IEnumerable<MutableData>)items).GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => items.GetEnumerator();
}

/// <summary>What a multi-path transaction did: committed all its values, or none.</summary>
public sealed class MultiPathTransactionResult
{
    internal MultiPathTransactionResult(bool committed, IReadOnlyList<DataSnapshot> snapshots)
    {
        Committed = committed;
        Snapshots = snapshots;
    }

    public bool Committed { get; }

    /// <summary>
    /// The value at each path after the transaction, in the order of its references: the committed
    /// values, or the current ones after an abort.
    /// </summary>
    public IReadOnlyList<DataSnapshot> Snapshots { get; }
}

/// <summary>The checks both engines make on a multi-path transaction's references.</summary>
internal static class MultiPathReferences
{
    /// <summary>
    /// The references' paths; throws <see cref="ArgumentException"/> for a call that can never be right
    /// (none, another database's, several callers).
    /// </summary>
    public static CloudPath[] Paths(object db, IReadOnlyList<DatabaseReference> references, Delegate update)
    {
        ArgumentNullException.ThrowIfNull(references);
        ArgumentNullException.ThrowIfNull(update);
        if (references.Count == 0) throw new ArgumentException("a transaction needs at least one path", nameof(references));
        var paths = new CloudPath[references.Count];
        for (var i = 0; i < paths.Length; i++)
        {
            var r = references[i] ?? throw new ArgumentException("a reference is null", nameof(references));
            if (!ReferenceEquals(r.Db, db)) throw new ArgumentException($"'{r.Path}' belongs to another database", nameof(references));
            if (r.Caller != references[0].Caller) throw new ArgumentException("every reference of one transaction must be for the same caller", nameof(references));
            paths[i] = r.Path;
        }
        return paths;
    }

    /// <summary>Throws <see cref="InvalidPathException"/> when two paths are equal or one lies below another.</summary>
    public static void CheckApart(IEnumerable<CloudPath> paths, string what)
    {
        var sorted = paths.ToList();
        sorted.Sort(StorageDiff.CompareSegments);
        for (var k = 1; k < sorted.Count; k++)
            if (sorted[k - 1].Contains(sorted[k]))
                throw new InvalidPathException($"{what} paths overlap: '{sorted[k - 1].Text}' and '{sorted[k].Text}'");
    }
}
