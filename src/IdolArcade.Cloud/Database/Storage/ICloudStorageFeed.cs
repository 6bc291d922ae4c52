namespace IdolArcade.Cloud.Database;

/// <summary>
/// A shared store that tells an engine which paths other writers changed, so the engine reloads them and
/// notifies its listeners. The store starts watching before the engine's first read, so no change falls
/// between the load and the feed.
/// </summary>
public interface ICloudStorageFeed
{
    /// <summary>
    /// Calls <paramref name="changed"/> (on any thread) with paths whose subtrees another writer changed.
    /// "" means "anything may have changed" (the feed was interrupted and changes may have been missed).
    /// Paths that did not change may be included; a change is never left out.
    /// </summary>
    void Watch(Action<IReadOnlyList<string>> changed);
}
