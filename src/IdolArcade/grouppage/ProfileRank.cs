using System.Globalization;
using IdolArcade.Community;

namespace IdolArcade.GroupPage;

/// <summary>One ranked profile photo: its likes weighted by how recent the post is.</summary>
public sealed class ProfileRank : IComparable
{
    /// <summary>A post of today weighs this much; each day older one less, down to 0.</summary>
    public const int FreshWeight = 100;

    /// <summary>The forms a post's date is stored in; the settings' date format is tried after them.</summary>
    public static readonly string[] DateForms = ["yyyy-MM-dd h:mm", "yyyy-MM-dd H:mm", "yyyy-MM-dd HH:mm", "yyyy-MM-dd HH:mm:ss", "yyyy-MM-dd"];

    public Feed Feed { get; }
    public int DateWeight { get; }
    public long Like { get; }
    public long Point { get; }

    public ProfileRank(Feed feed, int dateWeight, long like)
    {
        Feed = feed ?? throw new ArgumentNullException(nameof(feed));
        DateWeight = Math.Clamp(dateWeight, 0, FreshWeight);
        Like = Math.Max(0, like);
        Point = (long)Int128.Min((Int128)Like * DateWeight, long.MaxValue);
    }

    /// <summary>The entry for a post and its likes on the server date; none when the post's date does not read.</summary>
    public static ProfileRank? For(Feed feed, long like, DateTime serverDate, string dateFormat)
    {
        ArgumentNullException.ThrowIfNull(feed);
        if (Weight(feed.Date, serverDate, dateFormat) is not { } weight) return null;
        return new ProfileRank(feed, weight, like);
    }

    /// <summary>100 − whole days from the post's day to the server's, within 0 and 100; none for a date that does not read.</summary>
    public static int? Weight(string? date, DateTime serverDate, string dateFormat)
    {
        if (string.IsNullOrWhiteSpace(date)) return null;
        var forms = string.IsNullOrEmpty(dateFormat) ? DateForms : [.. DateForms, dateFormat];
        if (!DateTime.TryParseExact(date.Trim(), forms, CultureInfo.InvariantCulture, DateTimeStyles.None, out var posted)) return null;
        var days = (serverDate.Date - posted.Date).TotalDays;
        return (int)Math.Clamp(FreshWeight - days, 0, FreshWeight);
    }

    public int CompareTo(object? obj) =>
        obj is ProfileRank other ? Point.CompareTo(other.Point) : throw new ArgumentException("Object is not a ProfileRank");

    /// <summary>Highest point first; equal points keep the order they came in.</summary>
    public static List<ProfileRank> Sort(IEnumerable<ProfileRank> entries) => entries.OrderByDescending(e => e.Point).ToList();
}
