namespace IdolArcade.Community;

/// <summary>What posting did: <see cref="CommunityResult.Done"/> with the record as stored, or why nothing was stored.</summary>
public readonly record struct PostUpload(CommunityResult Result, Feed? Stored);
