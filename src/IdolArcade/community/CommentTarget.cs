namespace IdolArcade.Community;

/// <summary>
/// What a comment thread hangs on: a post (by its board and key) or a world cup (by its key). The
/// comment root and the node whose absence means the thing is gone follow from it.
/// </summary>
public sealed record CommentTarget(string Group, string Key, bool IsCup)
{
    public static CommentTarget Post(Feed feed) => new(feed.Group, feed.Key, false);
    public static CommentTarget Post(string group, string key) => new(group, key, false);
    public static CommentTarget Cup(string cupKey) => new("", cupKey, true);

    /// <summary>R: "Data" and "Cnt" live under it.</summary>
    public string Root => IsCup ? "WorldCup/Cmnt/" + Key : Feed.PathOf(Group, Key) + "/Cmnt";

    /// <summary>The node a comment transaction runs on: the post itself (so a deleted post aborts it), or the cup's root.</summary>
    public string Anchor => IsCup ? Root : Feed.PathOf(Group, Key);

    /// <summary>R as seen from <see cref="Anchor"/>.</summary>
    public string FromAnchor => IsCup ? "" : "Cmnt/";

    public string CountPath => Root + "/Cnt";

    /// <summary>Below <see cref="Root"/>: who reported the comment, one marker per player ("Reporters"/key/uid = 1).</summary>
    public static string ReportersOf(string commentKey) => "Reporters/" + commentKey;

    /// <summary>Comments on posts of a group board count as activity; those on the common board and on cups do not.</summary>
    public bool CountsActivity => !IsCup && Group != Feed.COMMON;

    public bool IsValid => Cloud.CloudPath.IsValidKey(Key) && (IsCup || Cloud.CloudPath.IsValidKey(Group));
}
