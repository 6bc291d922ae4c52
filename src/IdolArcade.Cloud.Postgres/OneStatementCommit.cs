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
    public const string Sql = "SELECT stale, xid, b_kind, b_t, b_i, b_d, b_b, n_kind, n_i, n_d FROM commit_leaves($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, $12, $13, $14, $15, $16, $17, $18, $19, $20, $21, $22, $23, $24, $25, $26, $27)";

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
        // the engine's adds lie apart from everything else the batch writes
        var adds = new List<StorageChange>();
        foreach (var c in changes)
        {
            if (c.Path.Length == 0) return null;
            if (c.Kind == StorageChangeKind.Add)
            {
                adds.Add(c);
                continue;
            }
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
        foreach (var p in puts.Keys.Concat(adds.Select(a => a.Path)))
            foreach (var a in Ancestors(p)) ancestors.Add(a);
        if (puts.Count > 0 || adds.Count > 0) ancestors.Add("");
        var (rLo, rHi) = Ranges(removes);
        var putLeaves = puts.Select(p => new StoredLeaf(p.Key, p.Value)).ToList();
        return
        [
            Value(ordered.Select(g => g.Path).ToArray()), Value(gLo), Value(gHi),
            Value(eGuard.ToArray()), .. Leaves(expected),
            Value(ancestors.ToArray()), Value(removes.ToArray()), Value(rLo), Value(rHi),
            .. Leaves(putLeaves),
            .. AddParameters(adds), Floors(adds),
            Value(channel), Value(payload),
        ];
    }

    /// <summary>The paths of adds, their numbers, and the ranges below them, as four arrays (of <c>add_leaves</c>).</summary>
    public static NpgsqlParameter[] AddParameters(IReadOnlyList<StorageChange> adds)
    {
        var (lo, hi) = Ranges(adds.Select(a => a.Path).ToList());
        return [Value(adds.Select(a => a.Path).ToArray()), Value(adds.Select(a => (long)a.Value!).ToArray()), Value(lo), Value(hi)];
    }

    /// <summary>The adds' floors (null where none), as one array (of <c>short_adds</c>).</summary>
    public static NpgsqlParameter Floors(IReadOnlyList<StorageChange> adds) =>
        new() { Value = adds.Select(a => a.Floor).ToArray(), NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Array | NpgsqlTypes.NpgsqlDbType.Bigint };

    /// <summary>What the adds found and left, from the eight columns (or arrays) <c>add_leaves</c> answers, starting at <paramref name="first"/>.</summary>
    public static List<StoredAdd> Found(NpgsqlDataReader r, int first, bool arrays)
    {
        var found = new List<StoredAdd>();
        if (!arrays)
        {
            while (r.Read()) found.Add(OneFound(r, first, -1));
            return found;
        }
        if (r.IsDBNull(first)) return found;
        var n = r.GetFieldValue<short?[]>(first).Length;
        for (var i = 0; i < n; i++) found.Add(OneFound(r, first, i));
        return found;
    }

    private static StoredAdd OneFound(NpgsqlDataReader r, int first, int index)
    {
        T? At<T>(int column)
        {
            if (index < 0) return r.IsDBNull(first + column) ? default : r.GetFieldValue<T>(first + column);
            return r.GetFieldValue<T?[]>(first + column)[index];
        }
        object? before = At<short?>(0) switch
        {
            1 => At<string>(1),
            2 => At<long?>(2),
            3 => At<double?>(3),
            4 => At<bool?>(4),
            _ => null,
        };
        object after = At<short?>(5) == 3 ? At<double?>(7)!.Value : (object)At<long?>(6)!.Value;
        return new StoredAdd(before, after);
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
