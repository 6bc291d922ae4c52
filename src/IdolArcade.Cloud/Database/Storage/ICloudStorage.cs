namespace IdolArcade.Cloud.Database;

/// <summary>
/// Where the tree is kept: one row per leaf, addressed by its path text ("a/b/c"; "" is the root).
/// The engine keeps the authoritative tree in memory and hands the store only net changes, so a back
/// end needs no knowledge of JSON or of the tree beyond path prefixes.
/// </summary>
/// <remarks>
/// Called only from the engine's writer thread (and once at open), never concurrently.
/// A back end must make <see cref="Commit"/> atomic and durable: when it returns, every change is on
/// stable storage; when it throws or reports a stale guard, nothing was written.
/// </remarks>
public interface ICloudStorage : IDisposable
{
    /// <summary>
    /// True when writers outside this engine may change the rows (a server shared by several engine
    /// processes). The engine then sends a guard with every transaction and reloads what went stale.
    /// </summary>
    bool IsShared { get; }

    /// <summary>
    /// Why this store can only be read (<see cref="StorageFault.None"/> when it can be written). The
    /// engine then refuses every write at once with that fault instead of queuing it.
    /// </summary>
    StorageFault ReadOnlyReason => StorageFault.None;

    /// <summary>
    /// Streams every leaf at <paramref name="under"/> or below it (everything for ""), in ordinal
    /// order of path text. Rows the back end cannot decode go to <paramref name="problem"/> and are skipped.
    /// </summary>
    void Read(string under, Action<StoredLeaf> leaf, Action<StorageProblem> problem);

    /// <summary>
    /// <see cref="Read"/> for several subtrees that do not overlap, in one go: a shared store reads them
    /// in one snapshot and one round trip. Leaves come in any order of subtree.
    /// </summary>
    void ReadMany(IReadOnlyList<string> unders, Action<StoredLeaf> leaf, Action<StorageProblem> problem)
    {
        foreach (var under in unders) Read(under, leaf, problem);
    }

    /// <summary>
    /// Checks the guards, then applies the changes in order, all in one atomic, durable transaction.
    /// Returns the guards that no longer hold; if any is returned, nothing was written. An add with a
    /// <see cref="StorageChange.Floor"/> that the stored value cannot take comes back the same way, as a
    /// guard of its path with nothing expected.
    /// </summary>
    IReadOnlyList<StorageGuard> Commit(IReadOnlyList<StorageChange> changes, IReadOnlyList<StorageGuard> guards);

    /// <summary>
    /// True when <see cref="Commit"/> takes <see cref="StorageChangeKind.Add"/>: a shared store then adds to
    /// the value it holds inside the commit, so engines that increment one counter need no guard on it and
    /// do not refuse each other's commits.
    /// </summary>
    bool TakesAdds => false;

    /// <summary>
    /// After a <see cref="Commit"/> on this thread that wrote: for each of its adds, in order, the leaf
    /// value the store held there (null when none) and the one it left.
    /// </summary>
    IReadOnlyList<StoredAdd> LastAdds => [];
}

/// <summary>What an add found (a leaf value, or null for none) and what it stored.</summary>
public readonly record struct StoredAdd(object? Before, object After);

/// <summary>A stored leaf: <see cref="Value"/> is a string, long, double or bool.</summary>
public readonly record struct StoredLeaf(string Path, object Value);

/// <summary>A row that could not be read; the engine logs it and goes on without it.</summary>
public readonly record struct StorageProblem(string? Path, string Reason);

public enum StorageChangeKind
{
    /// <summary>Insert or replace the leaf at the path.</summary>
    Put,
    /// <summary>Delete the leaf at the path and every leaf below it.</summary>
    Remove,
    /// <summary>
    /// Add a whole number (<see cref="StorageChange.Value"/>, a long) to the number stored at the path, as
    /// <see cref="ServerValue.Increment(long)"/> does (the number alone where none is stored), leaving a
    /// leaf there. Only for a store whose <see cref="ICloudStorage.TakesAdds"/> is true. With a
    /// <see cref="StorageChange.Floor"/> the store refuses the commit when the number it holds (0 for none or
    /// not a number) plus the floor is below 0.
    /// </summary>
    Add,
}

/// <param name="Floor">
/// For an add: the lowest the batch's running sum of its increments there goes (0 or less), when the
/// count must stay whole from 0 at every step; null when it need not.
/// </param>
public readonly record struct StorageChange(StorageChangeKind Kind, string Path, object? Value, long? Floor = null)
{
    public static StorageChange Put(string path, object value) => new(StorageChangeKind.Put, path, value);
    public static StorageChange Remove(string path) => new(StorageChangeKind.Remove, path, null);
    public static StorageChange Add(string path, long delta, long? floor = null) => new(StorageChangeKind.Add, path, delta, floor);

    /// <summary>Whether a floored add would take <paramref name="stored"/> (a leaf value, or null) below 0.</summary>
    public bool Short(object? stored) => Floor is { } f && stored switch
    {
        long n => (Int128)n + f < 0,
        double d => d + f < 0,
        _ => f < 0,
    };
}

/// <summary>
/// "The leaves at and below <see cref="Path"/> are still exactly <see cref="Expected"/>": what a
/// transaction read. A shared back end checks it inside the commit (for example reading the rows
/// with SELECT ... FOR UPDATE) and reports it stale instead of writing.
/// </summary>
public sealed class StorageGuard(string path, IReadOnlyList<StoredLeaf> expected)
{
    public string Path { get; } = path;
    /// <summary>In ordinal order of path text.</summary>
    public IReadOnlyList<StoredLeaf> Expected { get; } = expected;

    /// <summary>Compares the leaves a back end read (in any order) with <see cref="Expected"/>.</summary>
    public bool Matches(IEnumerable<StoredLeaf> actual)
    {
        var want = new Dictionary<string, object>(Expected.Count, StringComparer.Ordinal);
        foreach (var e in Expected) want[e.Path] = e.Value;
        var seen = 0;
        foreach (var a in actual)
        {
            if (!want.TryGetValue(a.Path, out var v) || !Leaf.SameValue(v, a.Value)) return false;
            seen++;
        }
        return seen == want.Count;
    }
}

/// <summary>Path-text helpers shared by back ends.</summary>
public static class StoragePaths
{
    /// <summary>True when <paramref name="path"/> is <paramref name="under"/> or below it.</summary>
    public static bool IsUnder(string path, string under) =>
        under.Length == 0 ||
        (path.StartsWith(under, StringComparison.Ordinal) && (path.Length == under.Length || path[under.Length] == '/'));

    /// <summary>
    /// The half-open range [low, high) of path texts strictly below <paramref name="under"/> in byte or
    /// ordinal order: "/" and "0" are adjacent, so every text starting with under + "/" and nothing else
    /// lies in it. Lets a back end delete or read a subtree with one index range. The root has no
    /// such range: everything is below it.
    /// </summary>
    public static (string Low, string High) BelowRange(string under) => under.Length == 0
        ? throw new ArgumentException("everything lies below the root", nameof(under))
        : (under + "/", under + "0");

    /// <summary>Storage kind codes for a value column that carries its own type.</summary>
    public static int KindOf(object value) => value switch
    {
        string => 1,
        long => 2,
        double => 3,
        bool => 4,
        _ => throw new ArgumentException($"values of type {value.GetType().Name} are not stored", nameof(value)),
    };
}
