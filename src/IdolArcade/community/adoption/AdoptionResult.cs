namespace IdolArcade.Community;

/// <summary>How an adoption ended.</summary>
public enum AdoptionOutcome
{
    /// <summary>The item is in the game's content, the post marked, the reward and the thank-you written, in one commit.</summary>
    Adopted,
    /// <summary>Reward only: the post marked, the reward and the thank-you written, in one commit; no content.</summary>
    Rewarded,
    /// <summary>Nothing written: not a manager, not a quiz or face, or a record that cannot become content.</summary>
    Refused,
    /// <summary>A face post without a picture: nothing written.</summary>
    NeedPicture,
    /// <summary>The post is no longer there: nothing written.</summary>
    Gone,
    /// <summary>A step failed (connection, file store); the content, the mark and the reward are not written.</summary>
    Failed,
}

/// <summary>What an adoption did: its outcome, the number the item took (adoptions only) and the post as marked.</summary>
public readonly record struct AdoptionResult(AdoptionOutcome Outcome, long? Number = null, Feed? Marked = null)
{
    public bool IsDone => Outcome is AdoptionOutcome.Adopted or AdoptionOutcome.Rewarded;
}
