using System.Collections.Concurrent;

namespace IdolArcade.Server;

/// <summary>
/// How many writes the rules judge (votes, counters, coins) one account may make: a bucket of
/// <paramref name="burst"/> that refills at <paramref name="perMinute"/> a minute. A write is let in while the
/// bucket holds one and takes it once stored, so a transaction that conflicts and runs again costs one. Per
/// process: each server of a deployment counts its own connections.
/// </summary>
public sealed class JudgedWriteLimit(int burst, int perMinute, TimeProvider clock)
{
    private sealed class Bucket
    {
        public double Tokens;
        public long At;
    }

    private readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);

    public int Burst { get; } = burst > 0 ? burst : throw new ArgumentOutOfRangeException(nameof(burst), burst, "must be at least 1");
    public int PerMinute { get; } = perMinute > 0 ? perMinute : throw new ArgumentOutOfRangeException(nameof(perMinute), perMinute, "must be at least 1");

    /// <summary>How long the account must wait before its next judged write; zero when it may write now.</summary>
    public TimeSpan Wait(string account)
    {
        var b = buckets.GetOrAdd(account, _ => new Bucket { Tokens = Burst, At = clock.GetTimestamp() });
        lock (b)
        {
            Refill(b);
            return b.Tokens >= 1 ? TimeSpan.Zero : TimeSpan.FromMinutes((1 - b.Tokens) / PerMinute);
        }
    }

    /// <summary>Counts one judged write that was stored.</summary>
    public void Took(string account)
    {
        var b = buckets.GetOrAdd(account, _ => new Bucket { Tokens = Burst, At = clock.GetTimestamp() });
        lock (b)
        {
            Refill(b);
            b.Tokens = Math.Max(b.Tokens - 1, -Burst);
        }
    }

    private void Refill(Bucket b)
    {
        var now = clock.GetTimestamp();
        b.Tokens = Math.Min(Burst, b.Tokens + clock.GetElapsedTime(b.At, now).TotalMinutes * PerMinute);
        b.At = now;
    }
}
