using System.Globalization;

namespace IdolArcade.Cloud.Postgres;

/// <summary>
/// Puts a commit's notification together again when it came in parts, each "~xid~k~n~text" (k from 1 to
/// n). PostgreSQL delivers a transaction's notifications together and in the order sent, so the parts
/// of one commit arrive one after another; anything else in between means notifications were lost, and
/// the caller then reads everything again.
/// </summary>
/// <remarks>Used on the feed's listening thread only.</remarks>
internal sealed class FeedParts
{
    public const char Mark = '~';

    private string? xid;
    private string[]? parts;
    private int next;

    /// <summary>A commit's parts have begun to arrive and not all are in.</summary>
    public bool Pending => parts != null;

    /// <summary>
    /// Takes one part. True with <paramref name="whole"/> set when it was the last one, true with null while
    /// more are to come, false when it does not fit where it came: what was gathered is dropped (a first
    /// part still begins a new commit).
    /// </summary>
    public bool Add(string payload, out string? whole)
    {
        whole = null;
        var fits = TryHeader(payload, out var id, out var k, out var n, out var text);
        if (!fits || (parts != null && (id != xid || n != parts.Length)) || k != next + 1)
        {
            Reset();
            if (!fits || k != 1) return false;
            fits = false;
        }
        if (parts == null)
        {
            xid = id;
            parts = new string[n];
        }
        parts[next++] = text;
        if (next < parts.Length) return fits;
        whole = string.Concat(parts);
        Reset();
        return fits;
    }

    public void Reset()
    {
        xid = null;
        parts = null;
        next = 0;
    }

    private static bool TryHeader(string payload, out string xid, out int k, out int n, out string text)
    {
        xid = text = "";
        k = n = 0;
        var fields = payload.Split(Mark, 5);
        if (fields.Length != 5 || fields[0].Length != 0 || fields[1].Length == 0 ||
            !int.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out k) ||
            !int.TryParse(fields[3], NumberStyles.None, CultureInfo.InvariantCulture, out n) ||
            n < 2 || k < 1 || k > n)
            return false;
        xid = fields[1];
        text = fields[4];
        return true;
    }
}
