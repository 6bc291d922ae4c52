using System.Collections.Immutable;

namespace IdolArcade.Cloud.Database;

/// <summary>
/// An immutable tree node. Absent is null: a branch always has at least one child, so removing the
/// last child makes the parent absent. Writers build new roots that share every untouched subtree,
/// which lets readers and listeners compare by reference first.
/// </summary>
internal abstract class Node
{
}

internal sealed class Leaf : Node
{
    private static readonly Leaf TrueLeaf = new(true);
    private static readonly Leaf FalseLeaf = new(false);

    private Leaf(object value) => Value = value;

    /// <summary>string, long, double, bool, or a placeholder (<see cref="ServerValue"/>) before a write resolves it.</summary>
    public object Value { get; }

    public bool IsTimestamp => ReferenceEquals(Value, ServerValue.Timestamp);
    public bool IsPlaceholder => IsTimestamp || Value is IncrementPlaceholder;

    public static Leaf Of(string value) => new(value);
    public static Leaf Of(long value) => new(value);
    public static Leaf Of(double value) => new(value);
    public static Leaf Of(bool value) => value ? TrueLeaf : FalseLeaf;
    public static readonly Leaf Timestamp = new(ServerValue.Timestamp);
    public static Leaf Of(IncrementPlaceholder increment) => new(increment);

    /// <summary>A leaf for a value read back from storage; null when its type is not one we store.</summary>
    public static Leaf? FromStored(object? value) => value switch
    {
        string s => Of(s),
        long l => Of(l),
        double d when double.IsFinite(d) => Of(d),
        bool b => Of(b),
        _ => null,
    };

    /// <summary>Same kind and same value: 1 and 1.0 differ, because readers see a different type.</summary>
    public static bool SameValue(object a, object b) => (a, b) switch
    {
        (string x, string y) => string.Equals(x, y, StringComparison.Ordinal),
        (long x, long y) => x == y,
        (double x, double y) => x.Equals(y),
        (bool x, bool y) => x == y,
        _ => ReferenceEquals(a, b),
    };
}

internal sealed class Branch : Node
{
    public static readonly IComparer<KeyValuePair<string, Node>> EntryOrder =
        Comparer<KeyValuePair<string, Node>>.Create((a, b) => CloudKeyComparer.Instance.Compare(a.Key, b.Key));

    private ImmutableList<KeyValuePair<string, Node>>? entries;
    // Set while the children are still in storage; dropped once they are loaded.
    private Func<ImmutableList<KeyValuePair<string, Node>>>? load;

    private Branch(ImmutableList<KeyValuePair<string, Node>> entries) => this.entries = entries;

    private Branch(Func<ImmutableList<KeyValuePair<string, Node>>> load) => this.load = load;

    /// <summary>
    /// A branch whose children are read from storage the first time anyone looks at them. The load runs
    /// once; every root that shares this node sees the same children, so a snapshot never changes.
    /// </summary>
    public static Branch Deferred(Func<ImmutableList<KeyValuePair<string, Node>>> load) => new(load);

    /// <summary>Children in key order; a balanced tree, so lookups, inserts and index access are O(log n).</summary>
    public ImmutableList<KeyValuePair<string, Node>> Entries => Volatile.Read(ref entries) ?? Load();

    /// <summary>False while the children are still in storage.</summary>
    public bool IsLoaded => Volatile.Read(ref entries) != null;

    public int Count => Entries.Count;

    private ImmutableList<KeyValuePair<string, Node>> Load()
    {
        lock (this)
        {
            if (entries != null) return entries;
            // A failed load leaves the branch unloaded, so a later look tries again.
            var loaded = load!();
            Volatile.Write(ref entries, loaded);
            load = null;
            return loaded;
        }
    }

    public int IndexOf(string key) => Entries.BinarySearch(new KeyValuePair<string, Node>(key, null!), EntryOrder);

    public Node? Get(string key)
    {
        var i = IndexOf(key);
        return i >= 0 ? Entries[i].Value : null;
    }

    /// <summary>This branch with one child replaced, added or (for null) removed; null when nothing is left.</summary>
    public Branch? With(string key, Node? child)
    {
        var i = IndexOf(key);
        if (child == null)
        {
            if (i < 0) return this;
            return Entries.Count == 1 ? null : new Branch(Entries.RemoveAt(i));
        }
        var entry = new KeyValuePair<string, Node>(key, child);
        return new Branch(i >= 0 ? Entries.SetItem(i, entry) : Entries.Insert(~i, entry));
    }

    public static Branch Single(string key, Node child) =>
        new(ImmutableList.Create(new KeyValuePair<string, Node>(key, child)));

    /// <summary>Builds from entries with distinct keys in any order; null when there are none.</summary>
    public static Branch? FromEntries(List<KeyValuePair<string, Node>> entries)
    {
        if (entries.Count == 0) return null;
        entries.Sort(EntryOrder);
        return new Branch(ImmutableList.CreateRange(entries));
    }

    /// <summary>The last <paramref name="n"/> children, sharing their nodes.</summary>
    public Branch LastN(int n) => n >= Count ? this : new Branch(Entries.GetRange(Count - n, n));
}

internal static class Tree
{
    public static Node? Get(Node? node, IReadOnlyList<string> segments, int from = 0)
    {
        for (var i = from; i < segments.Count && node != null; i++)
            node = node is Branch b ? b.Get(segments[i]) : null;
        return node;
    }

    /// <summary>
    /// A root with <paramref name="value"/> at the path (null removes). A leaf on the way is replaced by
    /// a branch; branches left empty disappear. Returns the same root when nothing changes.
    /// </summary>
    public static Node? Set(Node? node, IReadOnlyList<string> segments, Node? value, int index = 0)
    {
        if (index == segments.Count) return value;
        var branch = node as Branch;
        var key = segments[index];
        var child = branch?.Get(key);
        var updated = Set(child, segments, value, index + 1);
        if (ReferenceEquals(updated, child)) return node;
        if (branch == null) return updated == null ? node : Branch.Single(key, updated);
        return branch.With(key, updated);
    }

    /// <summary>Deep equality; shared subtrees are equal by reference, so only changed parts are walked.</summary>
    public static bool Same(Node? a, Node? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is Leaf la && b is Leaf lb) return Leaf.SameValue(la.Value, lb.Value);
        if (a is not Branch ba || b is not Branch bb || ba.Count != bb.Count) return false;
        using var ea = ba.Entries.GetEnumerator();
        using var eb = bb.Entries.GetEnumerator();
        while (ea.MoveNext() && eb.MoveNext())
        {
            if (!string.Equals(ea.Current.Key, eb.Current.Key, StringComparison.Ordinal)) return false;
            if (!Same(ea.Current.Value, eb.Current.Value)) return false;
        }
        return true;
    }

    /// <summary>Reads every deferred branch of a subtree from storage (see <see cref="DeferredTree"/>).</summary>
    public static void LoadAll(Node? node)
    {
        if (node is not Branch b) return;
        foreach (var e in b.Entries) LoadAll(e.Value);
    }

    /// <summary>What a query with a last-N window sees of a node.</summary>
    public static Node? Window(Node? node, int? limitToLast) =>
        limitToLast is { } n && node is Branch b ? b.LastN(n) : node;

    /// <summary>Holds a server-value placeholder somewhere (a timestamp or an increment).</summary>
    public static bool HasPlaceholder(Node? node) => node switch
    {
        Leaf l => l.IsPlaceholder,
        Branch b => b.Entries.Any(e => HasPlaceholder(e.Value)),
        _ => false,
    };

    public static bool HasIncrement(Node? node) => node switch
    {
        Leaf l => l.Value is IncrementPlaceholder,
        Branch b => b.Entries.Any(e => HasIncrement(e.Value)),
        _ => false,
    };

    /// <summary>
    /// Fills in the placeholders of a value about to replace <paramref name="current"/>: a timestamp is
    /// the clock, an increment is added to the number at the same place in <paramref name="current"/>.
    /// </summary>
    public static Node? Resolve(Node? node, long nowMs, Node? current)
    {
        switch (node)
        {
            case Leaf l:
                return l.IsTimestamp ? Leaf.Of(nowMs) : l.Value is IncrementPlaceholder inc ? inc.AddTo(current) : l;
            case Branch b:
                var result = b;
                var below = current as Branch;
                foreach (var e in b.Entries)
                {
                    var r = Resolve(e.Value, nowMs, below?.Get(e.Key));
                    if (!ReferenceEquals(r, e.Value)) result = result.With(e.Key, r)!;
                }
                return result;
            default:
                return null;
        }
    }

    /// <summary>Leaves in depth-first key order with their path texts below <paramref name="prefix"/>.</summary>
    public static void Leaves(Node? node, string prefix, List<StoredLeaf> into)
    {
        switch (node)
        {
            case Leaf l:
                into.Add(new StoredLeaf(prefix, l.Value));
                break;
            case Branch b:
                foreach (var e in b.Entries) Leaves(e.Value, Join(prefix, e.Key), into);
                break;
        }
    }

    public static string Join(string prefix, string key) => prefix.Length == 0 ? key : prefix + "/" + key;
}
