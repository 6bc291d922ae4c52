/*
 * Drives the app shell through GameFixture and checks its screen stack, back key, on-demand
 * singletons, start-up screen, busy overlay and reward tables. A test acts on a screen or the host
 * and then runs frames with Host.Step, because input and timers are judged by what the frames make
 * of them. Results are read from Manager.UIList, node activity and the texts on screen. Tests that
 * pass start: true run the app's start-up, while the others build just the screens they need. The
 * broken reward tables are loaded from memory, with no fixture.
 */
using IdolArcade.App;
using IdolArcade.Platform.Resources;
using IdolArcade.Tests.Support;

namespace IdolArcade.Tests.App;

public class AppShellTests
{
    // Screens: A and B are full screens, W and V windows. Steps: "show X", "hide X", "back", "destroy X".
    // Expected: the stack bottom to top, then which screens draw ("+" drawn, "-" not).
    public static TheoryData<string, string, string> StackCases => new()
    {
        { "show A; show W; show B", "A W B", "A- B+ W-" },
        { "show A; show W; show B; hide B", "A W", "A+ B- W+" },
        { "show A; show W; hide W", "A", "A+ B- W-" },
        { "show A; show B; show W; hide W", "A B", "A- B+ W-" },
        { "show A; show W; back", "A", "A+ B- W-" },
        { "show A; show W; show V; back", "A W", "A+ B- W+" },
        // shown again while on the stack: it moves to the top, so hiding it uncovers what is below
        { "show A; show B; show A; hide A", "B", "A- B+ W-" },
        { "show A; show W; show A; hide A", "W", "A- B- W+" },
        // a destroyed screen leaves the stack; the back key then reaches the screen below it
        { "show A; show B; destroy B", "A", "A+ W-" },
        { "show A; show W; destroy W; back", "", "A- B-" },
        { "back", "", "A- B- W-" },
    };

    [Theory]
    [MemberData(nameof(StackCases))]
    public void Screen_stack_follows_show_hide_and_back(string steps, string stack, string drawn)
    {
        using var f = new GameFixture();
        var screens = new Dictionary<string, TestScreen>
        {
            ["A"] = f.Screen("A", isCanvas: true),
            ["B"] = f.Screen("B", isCanvas: true),
            ["W"] = f.Screen("W", isCanvas: false),
            ["V"] = f.Screen("V", isCanvas: false),
        };
        f.Host.Step();
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            var parts = step.Split(' ');
            switch (parts[0])
            {
                case "show": screens[parts[1]].Show(); break;
                case "hide": screens[parts[1]].Hide(); break;
                case "destroy": screens[parts[1]].Node.Destroy(); break;
                case "back": f.Host.PressBack(); break;
            }
            // A frame runs after each step, so a back press is handled before the next step
            // changes the stack.
            f.Host.Step();
        }
        // UIList runs from bottom to top, and an emptied stack joins to "", which is what the
        // cases without remaining screens expect.
        Assert.Equal(stack, string.Join(' ', f.Manager.UIList.Select(u => u.Node.Name)));
        foreach (var mark in drawn.Split(' '))
        {
            var s = screens[mark[..1]];
            // Groups as (mark is '+') == (screen is drawn). Drawn needs both an active node and a
            // shown canvas, so "A-" holds when either is false. Cases that destroy a screen leave
            // it out of their marks.
            Assert.True(mark[1] == '+' == (s.Node.ActiveInHierarchy && s.IsCanvasShown), $"{mark} after '{steps}'");
        }
    }

    [Fact]
    public void Back_key_with_a_window_on_top_hides_only_the_window()
    {
        using var f = new GameFixture();
        var a = f.Screen("A", isCanvas: true);
        var w = f.Screen("W", isCanvas: false);
        a.Show();
        w.Show();
        f.Host.PressBack();
        f.Host.Step();
        // The press goes to the top of the stack alone: the window counts one and the screen under
        // it none.
        Assert.Equal((0, 1), (a.BackPresses, w.BackPresses));
        Assert.True(a.Node.ActiveSelf);
        // a tap on the screen below reaches it now that the window is gone
        f.Host.Step();
        Assert.Same(a.Node, f.Host.TapAt(new(270, 480)));
    }

    [Fact]
    public void Back_key_is_ignored_while_onConfirm_is_set()
    {
        using var f = new GameFixture();
        var a = f.Screen("A", isCanvas: true);
        a.Show();
        f.Manager.onConfirm = true;
        f.Host.PressBack();
        // Two frames, so that a press merely put off to the next frame would be counted as well.
        f.Host.Step(2);
        Assert.Equal(0, a.BackPresses);
    }

    [Fact]
    public void SingletonPrefab_made_from_many_threads_exists_once_and_is_recreated_after_destroy()
    {
        using var f = new GameFixture();
        var seen = new IntroLoadingCanvas?[16];
        // The barrier lets no thread go on until 16 have arrived, so the first requests for the
        // instance collide as closely as possible. Dedicated threads are used because the barrier
        // would hold up pool workers until enough of them existed.
        using (var start = new Barrier(seen.Length))
        {
            var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() =>
            {
                start.SignalAndWait();
                // Each thread writes its own slot, so the array needs no lock; the Join below
                // makes the writes visible to the checks.
                seen[i] = IntroLoadingCanvas.Instance;
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
        }
        Assert.All(seen, s => Assert.Same(seen[0], s));
        // Equal references alone would not reveal a second prefab built by a losing thread and
        // left in the scene, so the nodes are counted too.
        Assert.Single(f.App.Scene.Root.Children, n => n.Name == "IntroLoadingCanvas");
        Assert.False(seen[0]!.Node.ActiveSelf); // made hidden; Show makes it appear

        seen[0]!.Node.Destroy();
        // No frame runs between Destroy and this request, so the destroyed instance must already
        // be given up within the same frame.
        var again = IntroLoadingCanvas.Instance;
        Assert.NotNull(again);
        Assert.NotSame(seen[0], again);
    }

    [Fact]
    public void Instances_are_none_once_the_app_quits()
    {
        using var f = new GameFixture();
        // Creates the instance first, so the null after Quit shows that even an existing one is no
        // longer handed out.
        Assert.NotNull(IntroLoadingCanvas.Instance);
        f.App.Quit();
        Assert.Null(IntroLoadingCanvas.Instance);
        Assert.Null(AppManager.InstanceOrNull);
    }

    /// <summary>
    /// The screen matches by height when height / width is below 1.7. 1836 / 1080 is exactly 1.7
    /// and stays on width, which pins the comparison as strict; 768 / 1024 = 0.75 is a landscape
    /// screen and matches height.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, false)] // 1.78
    [InlineData(1440, 2400, true)]  // 1.67
    [InlineData(1080, 1836, false)] // exactly 1.7
    [InlineData(540, 960, false)]
    [InlineData(1024, 768, true)]
    public void MatchHeight_follows_the_screen_shape(int w, int h, bool match)
    {
        using var f = new GameFixture(w, h, start: true);
        Assert.Equal(match, AppManager.MatchHeight);
        var scaler = IntroLoadingCanvas.Instance!.Node.GetComponent<Platform.Layout.CanvasScaler>()!;
        Assert.Equal(match ? 1f : 0f, scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void Start_shows_the_start_up_screen_at_30_frames_a_second()
    {
        using var f = new GameFixture(start: true);
        f.Host.Step(3);
        Assert.Equal(30, f.App.TargetFrameRate);
        Assert.IsType<IntroLoadingCanvas>(Assert.Single(f.Manager.UIList));
        Assert.EndsWith("%", f.Host.TextOf("progressText"));
        // The number of trailing dots may vary, so they are cut before comparing. Which of the
        // four steps is showing after three frames is left open.
        var step = f.Host.TextOf("descriptionText").TrimEnd('.');
        Assert.Contains(step, new[] { IntroLoadingCanvas.FreeUpDisk, IntroLoadingCanvas.CheckNetwork, IntroLoadingCanvas.ConnectServer, IntroLoadingCanvas.CheckVersion });
        // TextOf reads the text a node holds; this checks that a percentage is also really drawn.
        Assert.Contains(f.Host.DrawnTexts(), t => t.EndsWith('%'));
    }

    [Fact]
    public void Busy_overlay_hides_itself_after_twenty_seconds()
    {
        using var f = new GameFixture(start: true);
        var overlay = AppManager.Loading!;
        overlay.SetActive(true);
        f.Host.StepSeconds(19.5f);
        Assert.True(overlay.ActiveSelf);
        f.Host.StepSeconds(1f);
        Assert.False(overlay.ActiveSelf);

        // shown again: a fresh 20 s, not what was left of an old wait
        overlay.SetActive(true);
        // 10 s pass before the overlay is hidden and shown again, then 15 s more. That is 25 s
        // after the earlier show but 15 s after the latest, so the overlay stays up only if
        // showing it restarts the count.
        f.Host.StepSeconds(10f);
        overlay.SetActive(false);
        overlay.SetActive(true);
        f.Host.StepSeconds(15f);
        Assert.True(overlay.ActiveSelf);
    }

    [Fact]
    public void Reward_tables_ship_with_the_app_and_grow_with_the_round()
    {
        using var f = new GameFixture();
        var m = f.Manager;
        Assert.Equal((20, 20, 5, 5), (m.RoundReward_Coin.Length, m.RoundReward_XP.Length, m.LevelReward_Coin.Length, m.LevelReward_XP.Length));
        Assert.InRange(m.RoundReward_Coin.Sum(), 100, 999);
        // Pairs each entry with its successor, 19 pairs for 20 entries; equal neighbours are
        // allowed, a drop is not.
        Assert.True(m.RoundReward_Coin.Zip(m.RoundReward_Coin.Skip(1)).All(p => p.First <= p.Second));
    }

    /// <summary>
    /// The first text is valid JSON with two entries where 20 are needed; the second breaks off in
    /// the middle, and its message must name the file so that it can be found.
    /// </summary>
    [Theory]
    [InlineData("""{ "RoundReward_Coin": [1,2], "RoundReward_XP": [], "LevelReward_Coin": [], "LevelReward_XP": [] }""", "needs 20 entries")]
    [InlineData("""{ "RoundReward_Coin": [1,2,3""", "layouts/Scene/RewardTables.json")]
    public void Broken_reward_tables_fail_with_a_clear_message(string json, string expected)
    {
        var resources = new MemoryResources().Add(RewardTables.Path, json);
        // ThrowsAny also accepts derived exception types, so the two failures need not share one;
        // the message is what counts.
        var e = Assert.ThrowsAny<Exception>(() => RewardTables.Load(resources));
        Assert.Contains(expected, e.Message);
    }
}
