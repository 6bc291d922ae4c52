using System.Globalization;

namespace IdolArcade.Cloud.Postgres;

/// <summary>
/// A PostgreSQL snapshot as <c>pg_current_snapshot()</c> gives it ("xmin:xmax:xip,..."): which
/// transactions a read saw.
/// </summary>
internal sealed class Snapshot(ulong xmin, ulong xmax, HashSet<ulong> running)
{
    public static Snapshot Parse(string text)
    {
        var parts = text.Split(':');
        if (parts.Length != 3) throw new FormatException($"not a snapshot: '{text}'");
        var running = new HashSet<ulong>();
        foreach (var x in parts[2].Split(',', StringSplitOptions.RemoveEmptyEntries)) running.Add(ulong.Parse(x, CultureInfo.InvariantCulture));
        return new Snapshot(ulong.Parse(parts[0], CultureInfo.InvariantCulture), ulong.Parse(parts[1], CultureInfo.InvariantCulture), running);
    }

    /// <summary>True when the committed transaction <paramref name="xid"/> is visible in this snapshot.</summary>
    public bool Sees(ulong xid) => xid < xmin || (xid < xmax && !running.Contains(xid));
}
