namespace IdolArcade.Community;

/// <summary>Why a draft cannot be posted; nothing is written for any of them.</summary>
public enum PostProblem
{
    None,
    /// <summary>No board (or one whose key cannot name a path) was chosen.</summary>
    NeedBoard,
    /// <summary>A quiz's question, right answer or a wrong answer is blank after trimming.</summary>
    MissingChoice,
    /// <summary>Two of a quiz's answers are the same after trimming.</summary>
    DuplicateChoice,
    NeedPicture,
    /// <summary>A face post still shows the prompt entry.</summary>
    NeedAnswer,
    /// <summary>A profile post still shows the prompt entry.</summary>
    NeedProfileTarget,
    /// <summary>The member entry does not name this board's group or one of its members.</summary>
    WrongMember,
    TooLong,
}
