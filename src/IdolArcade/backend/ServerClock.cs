using IdolArcade.App;
using IdolArcade.Cloud.Database;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Ranking;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Backend;

/// <summary>
/// The server's clock on the device: the server's time read once (by transaction, so it is this player's own
/// write), then advanced by the monotonic counter; read again when the game comes back to the front and when
/// the wall clock and the counter drift apart (the machine slept). The day watch raises the change of date.
/// Its frame tasks run on <paramref name="owner"/>; main loop only, except <see cref="GetTimeStamp"/>.
/// </summary>
/// <param name="elapsed">the monotonic time of the game</param>
/// <param name="utcNow">the wall clock</param>
/// <param name="running">whether the backend is still set up (the watch ends when it is not)</param>
public sealed class ServerClock(Component owner, IBackendSession session, Func<TimeSpan> elapsed, Func<DateTime> utcNow, Func<bool> running, ILogger log)
{
    // the server's milliseconds count from the epoch in UTC; the game's clock reads them in its own zone
    private static readonly DateTime Epoch9 = RankClock.FromUtc(DateTime.UnixEpoch);

    // the server's time at a moment of the monotonic clock, advanced by that clock
    private DateTime serverBase;
    private TimeSpan monotonicAtBase;
    private bool timer_Running;

    /// <summary>Raised on the main loop when the server clock enters a new date.</summary>
    public event Action? DayChanged;


    /// <summary>
    /// The server's time in milliseconds. The write and the read are one transaction on "Time"/P, so
    /// the value is this player's own write even when another player shares P. The counted retry: with a
    /// network, up to <see cref="CountedCalls.MaxRetry"/> further attempts, then -1; without one, the network notice and
    /// a new attempt when it is back.
    /// </summary>
    public async Task<long> GetTimeStamp()
    {
        var uid = session.MyUID;
        var p = uid.Length >= 2 ? uid[..2] : uid.PadRight(2, '0');
        var calls = new SessionCalls(session, log);
        for (var attempt = 0; ; attempt++)
        {
            var read = await calls.Read("GetTimeStamp", () => session.Ref("Time/" + p).RunTransactionAsync(d =>
            {
                d.Value = ServerValue.Timestamp;
                return TransactionOutcome.Success(d);
            })).ConfigureAwait(false);
            if (read is { Ok: true, Value: { Committed: true, Snapshot.Value: long ms } }) return ms;
            log.LogWarning("server time not read");
            if (session.Link.Network.IsReachable)
            {
                if (attempt >= CountedCalls.MaxRetry) return -1;
                continue;
            }
            session.NetworkTrouble();
            if (!await session.WhenReachable().ConfigureAwait(false)) return -1;
        }
    }

    /// <summary>Sets <see cref="ServerTime"/> from the server; keeps trying, with back-off, until it has.</summary>
    public async Task GetServerTime()
    {
        var attempt = 0;
        while (true)
        {
            var received = await GetTimeStamp();
            if (received >= 0)
            {
                Now = Epoch9.AddMilliseconds(received);
                return;
            }
            // a clock from -1 would put hearts, weeks and ad days in 1970: wait for the real one
            log.LogWarning("server time unavailable; trying again");
            session.NetworkTrouble();
            await session.Pause(Backoff.After(attempt++));
        }
    }

    // the date the day-change watch last saw; a new server time restarts the watch from its own date
    private DateTime watchedDate;

    /// <summary>The server's time now; the least time until it has been read. Setting it starts the day watch.</summary>
    public DateTime Now
    {
        get => timer_Running ? serverBase + (elapsed() - monotonicAtBase) : DateTime.MinValue;
        set
        {
            SetClock(value);
            watchedDate = value.Date;
            if (!timer_Running) owner.StartTask(UpdateCurTime());
        }
    }

    // the wall clock when the server clock was last set: the monotonic counter stops while the machine
    // sleeps and the wall clock does not, so the two drifting apart means the server clock is behind
    private DateTime wallAtBase;

    private void SetClock(DateTime value)
    {
        serverBase = value;
        monotonicAtBase = elapsed();
        wallAtBase = utcNow();
    }

    /// <summary>The monotonic and wall clocks may drift this far apart before the server time is read again.</summary>
    public static readonly TimeSpan ClockDriftLimit = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Raised on the main loop when the server time was read again and moved the clock: the server time the
    /// game believed before, and the one it has now. What counts down on game time recounts from its stamps.
    /// </summary>
    public event Action<DateTime, DateTime>? ServerTimeMoved;

    private bool resyncing;

    /// <summary>The game came back to the front (the machine may have slept): the server time is read again.</summary>
    public void OnResumed()
    {
        if (timer_Running) owner.Run(ResyncServerTime);
    }

    /// <summary>
    /// Reads the server time again without waiting for it; a day that changed meanwhile is raised by the
    /// watch as any other. A read that fails leaves the clock as it was, for the next drift check.
    /// </summary>
    public async Task ResyncServerTime()
    {
        if (resyncing || !timer_Running) return;
        resyncing = true;
        try
        {
            var received = await GetTimeStamp();
            if (received < 0 || !timer_Running) return;
            var before = Now;
            SetClock(Epoch9.AddMilliseconds(received));
            log.LogInformation("server time read again; the clock moved {Seconds:F0} s", (Now - before).TotalSeconds);
            ServerTimeMoved?.Invoke(before, Now);
        }
        finally
        {
            resyncing = false;
        }
    }

    private bool ClocksDrifted() =>
        (utcNow() - wallAtBase - (elapsed() - monotonicAtBase)).Duration() > ClockDriftLimit;

    /// <summary>Watches the server clock once a second and raises the day change whenever the date changes.</summary>
    public IEnumerator<object?> UpdateCurTime()
    {
        timer_Running = true;
        watchedDate = Now.Date;
        var second = Wait.Seconds(1f);
        while (true)
        {
            if (!running())
            {
                timer_Running = false;
                yield break;
            }
            if (!resyncing && ClocksDrifted())
            {
                // once per drift: the wall clock counts from the read that follows
                wallAtBase = utcNow() - (elapsed() - monotonicAtBase);
                owner.Run(ResyncServerTime);
            }
            var now = Now.Date;
            if (now != watchedDate)
            {
                watchedDate = now;
                log.LogInformation("day change: {Date:yyyy-MM-dd}", now);
                DayChanged?.Invoke();
            }
            yield return second;
        }
    }
}
