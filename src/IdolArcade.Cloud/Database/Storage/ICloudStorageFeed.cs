namespace IdolArcade.Cloud.Database;

/// <summary>
/// A shared store that tells an engine of every commit, in commit order, so the engine brings its tree up
/// to date and notifies its listeners. The store starts watching before the engine's first read, so no
/// change falls between the load and the feed.
/// </summary>
/// <remarks>
/// The engine also learns of the store's state ahead of the feed (its own commits, and reads after a
/// refused guard). To tell which commits such a step already holds, every <see cref="ICloudStorage.Read"/>,
/// <see cref="ICloudStorage.ReadMany"/> and <see cref="ICloudStorage.Commit"/> leaves a mark in
/// <see cref="LastMark"/>, which the engine compares with the commits the feed brings.
/// </remarks>
public interface ICloudStorageFeed
{
    /// <summary>
    /// Calls <paramref name="changed"/> (on any thread, one call at a time, in commit order) for every
    /// commit: other writers' and this store's own.
    /// </summary>
    void Watch(Action<StorageFeedEvent> changed);

    /// <summary>
    /// Where the last read or commit through this store stands: for a read, what it saw; for a commit,
    /// which commit it was (null when it wrote nothing, so no event will come of it).
    /// </summary>
    object? LastMark { get; }

    /// <summary>True when the read that left <paramref name="readMark"/> already saw the commit of <paramref name="e"/>.</summary>
    bool Saw(object readMark, StorageFeedEvent e);
}

/// <summary>One commit as the feed brings it.</summary>
/// <param name="Paths">The subtrees it changed. "" means anything may have changed (the feed was interrupted).</param>
/// <param name="Changes">Its changes, exactly as committed; null when the store only knows the paths, which are then read again.</param>
/// <param name="Mark">The commit, as <see cref="ICloudStorageFeed.LastMark"/> named it after its own commit; null when unknown.</param>
/// <param name="Own">Made through this store (an engine already has it, unless its commit reported a failure).</param>
public sealed record StorageFeedEvent(IReadOnlyList<string> Paths, IReadOnlyList<StorageChange>? Changes, object? Mark, bool Own);
