using IdolArcade.Backend;
using IdolArcade.Cloud.Accounts;
using IdolArcade.Cloud.Database;
using IdolArcade.Cloud.Files;
using IdolArcade.Main;
using IdolArcade.Tests.Support;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.Main;

/// <summary>The machine sleeps: the monotonic counter and game time stand still while the server's clock goes on.</summary>
public class ClockResumeTests
{
    private long engineOffsetMs;

    // the engine's clock follows game time as the game's own does, plus what a test moves it on
    private GameFixture StartWithEngineClock()
    {
        GameFixture f = null!;
        var startMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        f = new GameFixture(openCloud: (folder, loggers) =>
        {
            var auth = AuthService.OpenSqlite(folder, new AuthOptions { Pbkdf2Iterations = 1_000 }, loggers);
            var db = CloudDatabase.OpenSqlite(folder, new CloudDatabaseOptions
            {
                Clock = () => startMs + (long)(f.App.Scene.Clock.Time * 1000) + Interlocked.Read(ref engineOffsetMs),
            }, loggers);
            return Task.FromResult(new CloudServices(auth, db, FileStore.Open(Path.Combine(folder, "files"), null, loggers)));
        });
        f.StartToMain();
        return f;
    }

    private void Sleep(GameFixture f, TimeSpan span, bool wallMoves)
    {
        Interlocked.Add(ref engineOffsetMs, (long)span.TotalMilliseconds);
        if (wallMoves) f.Clocks.WallOffset += span;
    }

    // minutes asleep, hearts before, whether the wall clock shows the sleep or only the window's return does, hearts after
    [Theory]
    [InlineData(10, 2, true, 4)]
    [InlineData(10, 2, false, 4)]
    [InlineData(60, 2, true, 5)]
    [InlineData(3, 4, true, 4)]   // less than the countdown left: no heart yet, the countdown goes on
    public void Hearts_due_while_the_machine_slept_arrive_when_it_wakes(int minutes, int hearts, bool wallMoves, int expected)
    {
        using var f = StartWithEngineClock();
        var main = Home;
        main.StopAllTasks();
        main.energyTimer_Running = false;
        main.privateUser.Energy = hearts;
        main.privateUser.LastEnergyUsedTime = f.Backend.ServerTime.Ticks;
        main.RefillByTime(f.Backend.ServerTime);
        f.Host.StepSeconds(5);

        var moved = false;
        f.Backend.Clock.ServerTimeMoved += (_, _) => moved = true;
        Sleep(f, TimeSpan.FromMinutes(minutes), wallMoves);
        if (!wallMoves) f.Backend.Clock.OnResumed();
        Assert.True(f.StepUntil(() => moved), "the server time was not read again");
        f.Host.Step();
        Assert.Equal(expected, main.Energy);
        if (expected < MainCanvas.RefillCap)
        {
            Assert.True(main.energyTimer_Running);
            // one countdown only: a second heart does not come a second later
            var before = main.Energy;
            f.Host.StepSeconds(2);
            Assert.Equal(before, main.Energy);
        }
    }

    [Fact]
    public void A_day_that_changed_while_the_machine_slept_is_raised_when_it_wakes()
    {
        using var f = StartWithEngineClock();
        var days = 0;
        f.Backend.Clock.DayChanged += () => days++;
        var now = f.Backend.ServerTime;
        Sleep(f, now.Date.AddDays(1) - now + TimeSpan.FromMinutes(5), wallMoves: true);
        Assert.True(f.StepUntil(() => days > 0), "the new day was not raised");
        f.Host.StepSeconds(3);
        Assert.Equal(1, days);
    }

    [Fact]
    public void Clocks_that_agree_read_no_server_time()
    {
        using var f = StartWithEngineClock();
        var moved = 0;
        f.Backend.Clock.ServerTimeMoved += (_, _) => moved++;
        f.Host.StepSeconds(20);
        Assert.Equal(0, moved);
    }
}
