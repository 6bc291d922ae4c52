namespace IdolArcade.Cloud.Accounts;

/// <summary>
/// Slows down guessing: each e-mail address and each client gets a few free failed sign-ins, then every
/// further failure locks it for twice as long as the one before (up to a cap). Attempts past the free ones
/// run one at a time, so guesses sent in parallel cannot slip through before the first failure is counted.
/// Unknown addresses are counted like known ones, so the throttle tells nothing about which exist.
/// </summary>
internal sealed class SignInThrottle
{
    // past this many remembered keys, forgotten ones are pruned before another is added
    private const int PruneAbove = 10_000;

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly AuthOptions options;

    public SignInThrottle(AuthOptions options) => this.options = options;

    /// <summary>Takes a turn for both keys, or throws <see cref="AuthErrorKind.TooManyAttempts"/> with when to try again.</summary>
    public void Enter(string emailKey, string client, long nowMs)
    {
        lock (entries)
        {
            if (entries.Count > PruneAbove) Prune(nowMs);
            var email = Get("e:" + emailKey, nowMs);
            var source = Get("c:" + client, nowMs);
            var wait = Math.Max(Wait(email, options.SignInFreeFailures, nowMs), Wait(source, options.SignInClientFreeFailures, nowMs));
            if (wait > 0)
                throw new AuthException(AuthErrorKind.TooManyAttempts, "too many failed sign-ins; wait and try again")
                {
                    RetryAfter = TimeSpan.FromMilliseconds(wait),
                };
            email.InFlight++;
            source.InFlight++;
        }
    }

    /// <summary>Ends the turn taken by <see cref="Enter"/>; <paramref name="failed"/> counts it against both keys.</summary>
    public void Leave(string emailKey, string client, bool failed, long nowMs)
    {
        lock (entries)
        {
            var email = Get("e:" + emailKey, nowMs);
            var source = Get("c:" + client, nowMs);
            email.InFlight = Math.Max(0, email.InFlight - 1);
            source.InFlight = Math.Max(0, source.InFlight - 1);
            if (failed)
            {
                Fail(email, options.SignInFreeFailures, nowMs);
                Fail(source, options.SignInClientFreeFailures, nowMs);
            }
            else
            {
                // the right password clears the address; the client keeps its count, or one own account would
                // let it reset its guesses at other addresses
                email.Failures = 0;
                email.LockedUntilMs = 0;
            }
        }
    }

    private Entry Get(string key, long nowMs)
    {
        if (entries.TryGetValue(key, out var e))
        {
            if (e.InFlight == 0 && Forgotten(e, nowMs))
            {
                e.Failures = 0;
                e.LockedUntilMs = 0;
            }
            return e;
        }
        e = new Entry();
        entries[key] = e;
        return e;
    }

    private bool Forgotten(Entry e, long nowMs) => nowMs - e.LastFailureMs > (long)options.SignInFailureMemory.TotalMilliseconds;

    private long Wait(Entry e, int free, long nowMs)
    {
        if (nowMs < e.LockedUntilMs) return e.LockedUntilMs - nowMs;
        // past the free failures (or with the free ones all taken by attempts still running): one at a time
        if (e.InFlight > 0 && e.Failures + e.InFlight >= free) return (long)options.SignInDelay.TotalMilliseconds;
        return 0;
    }

    private void Fail(Entry e, int free, long nowMs)
    {
        e.Failures++;
        e.LastFailureMs = nowMs;
        if (e.Failures < free) return;
        var doublings = Math.Min(e.Failures - free, 30);
        var delay = Math.Min(options.SignInDelay.TotalMilliseconds * Math.Pow(2, doublings), options.SignInMaxDelay.TotalMilliseconds);
        e.LockedUntilMs = Math.Max(e.LockedUntilMs, nowMs + (long)delay);
    }

    private void Prune(long nowMs)
    {
        foreach (var (key, e) in entries.ToList())
            if (e.InFlight == 0 && nowMs >= e.LockedUntilMs && Forgotten(e, nowMs))
                entries.Remove(key);
    }

    private sealed class Entry
    {
        public int Failures;
        public int InFlight;
        public long LockedUntilMs;
        public long LastFailureMs;
    }
}
