namespace IdolArcade.Community;

/// <summary>What a community write did.</summary>
public enum CommunityResult
{
    /// <summary>Written.</summary>
    Done,
    /// <summary>The connection or the store failed; nothing was written, the player may try again.</summary>
    Failed,
    /// <summary>The post or comment is gone; nothing was written.</summary>
    Gone,
    /// <summary>This player already did it (a report of a post).</summary>
    Already,
    /// <summary>Refused before any write: a record that does not match where it was listed, or not the player's own.</summary>
    Refused,
    /// <summary>Refused before any write: a comment that is empty or too long.</summary>
    BadText,
}

/// <summary>
/// A post read: the record, or none with whether the read failed or the post is not there; and whether it
/// was reported often enough to be hidden from players.
/// </summary>
public readonly record struct FeedRead(Feed? Feed, bool Failed, bool Hidden = false);

/// <summary>What a deletion did; <paramref name="Picture"/> tells whether a picture file was removed, absent or left behind.</summary>
public readonly record struct DeleteResult(CommunityResult Result, PictureRemoval Picture);

public enum PictureRemoval
{
    /// <summary>The post had no picture.</summary>
    None,
    Removed,
    /// <summary>The file could not be removed (or its author id cannot name a folder); the post is gone all the same.</summary>
    Left,
}
