using IdolArcade.Cloud.Database;
using Npgsql;

namespace IdolArcade.Cloud.Postgres;

/// <summary>
/// A commit as one call of the schema's <c>commit_leaves</c> function, sent as a statement of its own
/// (serializable by the connection's default), so the whole commit is one round trip and its row locks
/// are held only while PostgreSQL runs it. It takes the usual shape of a batch: guards that lie apart,
/// and no remove after a put that it covers or lies below. Anything else goes the longer way.
/// </summary>
internal static class OneStatementCommit
{
    public const string Sql = "SELECT stale, xid FROM commit_leaves($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, $12, $13, $14, $15, $16, $17, $18, $19, $20, $21, $22)";

    /// <summary>The call's parameters, or null when the batch needs the longer way.</summary>
    public static NpgsqlParameter[]? Parameters(IReadOnlyList<StorageChange> changes, IReadOnlyList<StorageGuard> guards, string channel, string[] payload)
    {
        var guardPaths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var g in guards)
            if (g.Path.Length == 0 || !guardPaths.Add(g.Path)) return null;
        foreach (var g in guards)
            if (Ancestors(g.Path).Any(guardPaths.Contains)) return null;

        // Removes go before puts in the statement: that is the batch's order only when no put comes
        // before a remove that covers it (or that lies below it).
        var removes = new List<string>();
        var puts = new Dictionary<string, object>(StringComparer.Ordinal);
        var putSoFar = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var c in changes)
        {
            if (c.Path.Length == 0) return null;
            if (c.Kind == StorageChangeKind.Put)
            {
                // the same path again with no remove between: the later value is the one that stands
                puts[c.Path] = c.Value!;
                putSoFar.Add(c.Path);
                continue;
            }
            if (putSoFar.Count > 0)
            {
                var (lo, hi) = StoragePaths.BelowRange(c.Path);
                if (putSoFar.Contains(c.Path) || putSoFar.GetViewBetween(lo, hi).Count > 0 || Ancestors(c.Path).Any(putSoFar.Contains)) return null;
            }
            removes.Add(c.Path);
        }

        var ordered = guards.ToList();
        var (gLo, gHi) = Ranges(ordered.Select(g => g.Path).ToList());
        var eGuard = new List<int>();
        var expected = new List<StoredLeaf>();
        for (var i = 0; i < ordered.Count; i++)
            foreach (var l in ordered[i].Expected)
            {
                eGuard.Add(i + 1);
                expected.Add(l);
            }
        var ancestors = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in puts.Keys)
            foreach (var a in Ancestors(p)) ancestors.Add(a);
        if (puts.Count > 0) ancestors.Add("");
        var (rLo, rHi) = Ranges(removes);
        var putLeaves = puts.Select(p => new StoredLeaf(p.Key, p.Value)).ToList();
        return
        [
            Value(ordered.Select(g => g.Path).ToArray()), Value(gLo), Value(gHi),
            Value(eGuard.ToArray()), .. Leaves(expected),
            Value(ancestors.ToArray()), Value(removes.ToArray()), Value(rLo), Value(rHi),
            .. Leaves(putLeaves),
            Value(channel), Value(payload),
        ];
    }

    /// <summary>Path, kind and the four value columns of each leaf, as six arrays.</summary>
    private static NpgsqlParameter[] Leaves(IReadOnlyList<StoredLeaf> leaves)
    {
        var paths = new string[leaves.Count];
        var kinds = new short[leaves.Count];
        var texts = new string?[leaves.Count];
        var ints = new long?[leaves.Count];
        var reals = new double?[leaves.Count];
        var bools = new bool?[leaves.Count];
        for (var i = 0; i < leaves.Count; i++)
        {
            paths[i] = leaves[i].Path;
            kinds[i] = (short)StoragePaths.KindOf(leaves[i].Value);
            switch (leaves[i].Value)
            {
                case string s: texts[i] = s; break;
                case long l: ints[i] = l; break;
                case double d: reals[i] = d; break;
                case bool b: bools[i] = b; break;
            }
        }
        return [Value(paths), Value(kinds), Value(texts), Value(ints), Value(reals), Value(bools)];
    }

    private static (string[] Lo, string[] Hi) Ranges(IReadOnlyList<string> paths)
    {
        var lo = new string[paths.Count];
        var hi = new string[paths.Count];
        for (var i = 0; i < paths.Count; i++) (lo[i], hi[i]) = StoragePaths.BelowRange(paths[i]);
        return (lo, hi);
    }

    private static NpgsqlParameter Value(object value) => new() { Value = value };

    private static IEnumerable<string> Ancestors(string path)
    {
        for (var i = path.LastIndexOf('/'); i > 0; i = path.LastIndexOf('/', i - 1)) yield return path[..i];
    }
}
