namespace IdolArcade.Cloud.Database;

/// <summary>
/// A store that reads a range of path texts, as an index over the path can. The engine then opens
/// without reading every leaf: a large subtree is read one level at a time, the first time something
/// reads or writes inside it. Only a store that one engine owns (not <see cref="ICloudStorage.IsShared"/>)
/// is read this way, since nobody else may change what is not loaded yet. Called under the engine's
/// storage lock, never concurrently with <see cref="ICloudStorage.Commit"/>.
/// </summary>
public interface IIndexedCloudStorage : ICloudStorage
{
    /// <summary>
    /// Streams the leaves whose path text <c>p</c> has <paramref name="low"/> &lt;= p &lt; <paramref name="high"/>
    /// (no upper bound for null) in ordinal order, at most <paramref name="limit"/> rows (rows given to
    /// <paramref name="problem"/> count too); returns false when there were more.
    /// </summary>
    bool ReadRange(string low, string? high, int limit, Action<StoredLeaf> leaf, Action<StorageProblem> problem);
}
