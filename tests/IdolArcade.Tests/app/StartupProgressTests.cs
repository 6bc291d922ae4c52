/*
 * Starts the game against a cloud opening under the test's control and watches what the loading
 * bar shows meanwhile. In the first test the opening callback and the test body take turns through
 * two semaphores: the callback sets a fraction and waits, the test steps frames until the bar has
 * settled on it, then lets the callback go on. The second test uses the fixture's default opening
 * and collects the step texts instead, to show that a launch without reports skips the data-making
 * step.
 */
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Cloud.Accounts;
using IdolArcade.Tests.Support;

namespace IdolArcade.Tests.App;

public class StartupProgressTests
{
    [Fact]
    public void The_bar_follows_a_first_launch_making_its_data_and_never_goes_back()
    {
        // Counts the reports made, while go admits the next one; both start at 0, so neither side
        // can run ahead of the other.
        var reported = new SemaphoreSlim(0);
        var go = new SemaphoreSlim(0);
        // The callback below captures this variable before the fixture exists, so it has to be
        // assigned before Start sets the opening going.
        GameApp? app = null;
        using var f = new GameFixture(openCloud: async (folder, loggers) =>
        {
            // the reports arrive off the main loop and out of order, as the seeding's workers send them
            foreach (var fraction in new[] { 0.2, 0.6, 0.4 })
            {
                app!.OpenProgress = fraction;
                reported.Release();
                await go.WaitAsync();
            }
            app!.OpenProgress = 1;
            return await CloudServices.OpenEmbeddedAsync(folder, loggers, new AuthOptions { Pbkdf2Iterations = 1_000 }, GameApp.Version);
        });
        app = f.App;
        var started = false;
        f.App.Started += () => started = true;
        f.App.Start();

        var screen = () => IntroLoadingCanvas.Instance!;
        var seen = new List<float>();
        // The third report is 0.4, below the 0.6 already shown, so the bar is expected to stay at
        // 0.6.
        foreach (var expected in new[] { 0.2, 0.6, 0.6 })
        {
            // Wait(0) only polls, so frames keep running while the callback gets to its report.
            Assert.True(f.StepUntil(() => reported.Wait(0)), "the opening did not report");
            // The opening fills the stretch of the bar from 0.3 to PreparedValue; a fraction of
            // 0.6 lies six tenths of the way along it.
            var target = 0.3f + (IntroLoadingCanvas.PreparedValue - 0.3f) * (float)expected;
            Assert.True(f.StepUntil(() => Math.Abs(screen().progressValue - target) < 1e-4), $"the bar did not reach {target} for {expected}");
            // the bar creeps towards its value and says what the wait is for
            f.Host.Step(30);
            Assert.Equal(IntroLoadingCanvas.PrepareData, screen().desc);
            Assert.Equal(target, screen().progressValue, 4);
            seen.Add(screen().displayedValue);
            go.Release();
        }
        Assert.True(f.StepUntil(() => started, 30_000), "the start-up did not go on after the opening");
        // A sorted copy equals the list only if no value fell; equal neighbours pass too, hence
        // the strict check that follows.
        Assert.Equal(seen.Order(), seen);
        Assert.True(seen[2] > seen[0], "the bar did not move while the data was made");
    }

    [Fact]
    public void A_launch_that_reports_nothing_keeps_the_fixed_steps()
    {
        using var f = new GameFixture();
        var steps = new List<string>();
        var started = false;
        f.App.Started += () => started = true;
        f.App.Start();
        Assert.True(f.StepUntil(() =>
        {
            // Runs at each check of the condition and adds a text only when it differs from the
            // last, so a step lasting many frames is listed once.
            if (IntroLoadingCanvas.Instance is { } s && (steps.Count == 0 || steps[^1] != s.desc)) steps.Add(s.desc);
            return started;
        }, 30_000));
        Assert.Contains(IntroLoadingCanvas.ConnectServer, steps);
        Assert.DoesNotContain(IntroLoadingCanvas.PrepareData, steps);
        Assert.True(f.App.OpenProgress < 0);
    }
}
