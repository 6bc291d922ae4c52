using System.Globalization;
using IdolArcade.Backend;
using IdolArcade.Main;
using IdolArcade.Tests.Support;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.Main;

/// <summary>The stamp of a heart change against the countdown on screen, read back as a restart reads it.</summary>
public class HeartStampTests
{
    // hearts when the countdown starts, its seconds counted before one heart is spent, seconds played after
    [Theory]
    [InlineData(4, 290, 0)]    // spent with 00:09 on screen
    [InlineData(4, 290, 20)]   // the heart due meanwhile arrives, the next countdown is under way
    [InlineData(3, 150, 500)]  // hearts 2 → 4 while playing on
    [InlineData(4, 5, 0)]
    [InlineData(5, 0, 30)]     // no countdown before the spend: it starts a full one
    public void A_restart_resumes_the_countdown_where_the_screen_shows_it(int hearts, int counted, int after)
    {
        using var f = new GameFixture();
        f.StartToMain();
        var main = Home;
        main.StopAllTasks();
        main.energyTimer_Running = false;
        f.SetStoredHearts(hearts);
        main.RefillByTime(f.Backend.ServerTime);
        f.Host.StepSeconds(counted);

        Assert.True(f.Finish(f.Backend.AddHearts(-1), still: true));
        f.Host.StepSeconds(after);
        var shown = (main.Energy, Left(main.energyTimeText.Text));

        // the restart: the stored record and the server clock are all it has
        var stored = RecordJson.TryRead<PrivateUser>(Raw(f, MyNode(f) + "/Prvt"))!;
        main.StopAllTasks();
        main.energyTimer_Running = false;
        main.privateUser = stored;
        main.RefillByTime(f.Backend.ServerTime);
        f.Host.Step();
        var restarted = (main.Energy, Left(main.energyTimeText.Text));

        Assert.Equal(shown.Energy, restarted.Energy);
        // within the second the countdown was in; never later than the screen showed
        Assert.InRange(shown.Item2 - restarted.Item2, 0, 1);
    }

    private static int Left(string text)
    {
        Assert.NotEqual(MainCanvas.MAX, text);
        var parts = text.Split(MainCanvas.COLON);
        return int.Parse(parts[0], CultureInfo.InvariantCulture) * 60 + int.Parse(parts[1], CultureInfo.InvariantCulture);
    }
}
