using IdolArcade.App;
using IdolArcade.Cloud;
using IdolArcade.Games;

namespace IdolArcade.Community;

/// <summary>
/// The rules a post must pass before anything is uploaded, the sizes its picture is cut to, and the record
/// built from a draft. Texts are trimmed before they are judged, so a blank answer never passes as filled.
/// </summary>
public static class PostRules
{
    public const int MaxBodyLength = 1000;
    public const int MaxChoiceLength = 100;
    public const int MaxDescLength = 300;
    /// <summary>The largest picture stored, in bytes of JPEG.</summary>
    public const int MaxPictureBytes = 1 << 20;
    /// <summary>A picture's longer side is cut to this (free, profile and quiz posts).</summary>
    public const int PictureSide = 768;
    /// <summary>A face picture is cut to this height.</summary>
    public const int FaceHeight = 512;
    public const int FaceSteps = 4;

    /// <summary>
    /// The first problem of the draft, or <see cref="PostProblem.None"/>. <paramref name="members"/> are the
    /// board's members in order; none when the group's record is not known (then only the prefix is checked).
    /// </summary>
    public static PostProblem Check(PostDraft draft, IReadOnlyList<string>? members)
    {
        if (!CloudPath.IsValidKey(draft.Group)) return PostProblem.NeedBoard;
        if (draft.Body.Trim().Length > MaxBodyLength) return PostProblem.TooLong;
        switch (draft.Kind)
        {
            case FeedType.Quiz:
                string[] choices = [draft.Q.Trim(), draft.R.Trim(), draft.W1.Trim(), draft.W2.Trim(), draft.W3.Trim()];
                if (choices.Any(c => c.Length == 0)) return PostProblem.MissingChoice;
                if (choices.Any(c => c.Length > MaxChoiceLength) || draft.Desc.Trim().Length > MaxDescLength) return PostProblem.TooLong;
                if (choices.Skip(1).Distinct(StringComparer.Ordinal).Count() < 4) return PostProblem.DuplicateChoice;
                return PostProblem.None;
            case FeedType.Face:
                if (!draft.HasPicture) return PostProblem.NeedPicture;
                if (draft.Member.Length == 0) return PostProblem.NeedAnswer;
                return MemberName(draft.Member, draft.Group, members) == null ? PostProblem.WrongMember : PostProblem.None;
            case FeedType.Profile:
                if (!draft.HasPicture) return PostProblem.NeedPicture;
                if (draft.Member.Length == 0) return PostProblem.NeedProfileTarget;
                if (draft.Member == draft.Group) return PostProblem.None;
                return MemberName(draft.Member, draft.Group, members) == null ? PostProblem.WrongMember : PostProblem.None;
            default:
                return PostProblem.None;
        }
    }

    /// <summary>
    /// The member named by an entry "Group_Name" of <paramref name="group"/>; none when the prefix is another
    /// group, the name is empty, or (with the group's members known) it is none of them.
    /// </summary>
    public static string? MemberName(string entry, string group, IReadOnlyList<string>? members)
    {
        var prefix = group + "_";
        if (group.Length == 0 || !entry.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var name = entry[prefix.Length..];
        if (name.Trim().Length == 0) return null;
        if (members != null && !members.Contains(name, StringComparer.Ordinal)) return null;
        return name;
    }

    /// <summary>The error notice the player sees for a problem.</summary>
    public static ErrorNotice Notice(PostProblem problem) => problem switch
    {
        PostProblem.MissingChoice or PostProblem.DuplicateChoice => ErrorNotice.Fail_UploadFeed_NullChoise,
        PostProblem.NeedPicture => ErrorNotice.Fail_NeedImage,
        PostProblem.NeedAnswer or PostProblem.WrongMember => ErrorNotice.Fail_UploadFeed_NullAnswer,
        PostProblem.NeedProfileTarget => ErrorNotice.Fail_ProfileTargetIsNull,
        _ => ErrorNotice.Null,
    };

    /// <summary>
    /// The size a picked picture is stored at: a face picture exactly <see cref="FaceHeight"/> high, any
    /// other with its longer side at most <see cref="PictureSide"/> (never enlarged). The other side is floored, at least 1.
    /// </summary>
    public static (int Width, int Height) FitPicture(FeedType kind, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture has a size");
        if (kind == FeedType.Face) return (Math.Max(1, (int)((long)width * FaceHeight / height)), FaceHeight);
        var longer = Math.Max(width, height);
        if (longer <= PictureSide) return (width, height);
        return width > height
            ? (PictureSide, Math.Max(1, (int)((long)height * PictureSide / width)))
            : (Math.Max(1, (int)((long)width * PictureSide / height)), PictureSide);
    }

    /// <summary>
    /// The record to store for a draft that passed <see cref="Check"/>. An edit keeps the stored post's key,
    /// board, author, date, picture and its <see cref="Feed.Updated"/> mark; a new post takes the author and date given.
    /// </summary>
    public static Feed Build(PostDraft draft, Feed? stored, string uid, string date)
    {
        var feed = stored == null
            ? new Feed { Group = draft.Group, UID = uid, Date = date }
            : new Feed
            {
                Key = stored.Key, Group = stored.Group, UID = stored.UID, Date = stored.Date, Updated = stored.Updated,
                ImageURL = stored.ImageURL, Width = stored.Width, Height = stored.Height,
            };
        feed.Type = (int)draft.Kind;
        feed.BodyTXT = draft.Body.Trim();
        switch (draft.Kind)
        {
            case FeedType.Quiz:
                (feed.Q, feed.R, feed.W1, feed.W2, feed.W3, feed.Desc) =
                    (draft.Q.Trim(), draft.R.Trim(), draft.W1.Trim(), draft.W2.Trim(), draft.W3.Trim(), draft.Desc.Trim());
                break;
            case FeedType.Face:
                feed.R = draft.Member;
                feed.ZoomArr = Enumerable.Range(0, FaceSteps).Select(i => i < draft.ZoomArr.Count && draft.ZoomArr[i] > 0 ? draft.ZoomArr[i] : 1f).ToList();
                feed.PointArr = Enumerable.Range(0, FaceSteps).Select(i => i < draft.PointArr.Count ? draft.PointArr[i] : new FacePoint()).ToList();
                break;
            case FeedType.Profile:
                feed.R = draft.Member;
                break;
        }
        return feed;
    }
}
