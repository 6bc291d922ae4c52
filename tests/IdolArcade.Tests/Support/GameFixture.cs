using System.Numerics;
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Cloud.Accounts;
using IdolArcade.Platform.Time;
using Microsoft.Extensions.Logging;
using IdolArcade.Platform.Hosting;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Tests.Support;

/// <summary>The real game on a temporary data folder, driven headless at 30 frames a second.</summary>
public sealed class GameFixture : IDisposable
{
    private readonly bool ownsFolder;

    public GameFixture(float width = 540, float height = 960, bool start = false, string? dataFolder = null, BackendSettings? backend = null,
        Func<string, ILoggerFactory, Task<CloudServices>>? openCloud = null, ILoggerFactory? loggers = null, IdolArcade.Ads.AdSettings? ads = null)
    {
        ownsFolder = dataFolder == null;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("idolarcade-test-").FullName;
        App = new GameApp(new HostOptions
        {
            DataFolder = DataFolder,
            // the key the credential store keeps outside the data folder stays with the test
            CredentialKeyFolder = Path.Combine(DataFolder, "keys"),
            WindowSize = new Vector2(width, height),
            // a failed call is tried again at once: the tests step game time, not the retry's pause
            Backend = backend ?? new BackendSettings { RetryPause = TimeSpan.Zero },
            Ads = ads ?? new IdolArcade.Ads.AdSettings(),
            Loggers = Notices = new NoticeRecorder(loggers ?? (Environment.GetEnvironmentVariable("IDOLARCADE_TEST_LOG") == "1" ? Microsoft.Extensions.Logging.LoggerFactory.Create(b => b.AddSimpleConsole()) : Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance)),
            // a low password-hashing cost keeps e-mail tests quick; the game uses the standard cost
            Pictures = Pictures,
            Audio = Audio,
            // The rigs seed catalogue, content and other players' records through the player's own account,
            // which the rules refuse; the journeys on the demo world (PlayerJourneyTests) run with the rules.
            OpenCloud = openCloud ?? ((folder, loggers) => CloudServices.OpenEmbeddedAsync(folder, loggers, new AuthOptions { Pbkdf2Iterations = 1_000 }, GameApp.Version, enforceRules: false)),
        });
        // the server clock follows game time, so tests step it
        App.Time = Clocks = new GameTime(App.Scene.Clock);
        Host = new HeadlessHost(App.Scene);
        if (start) App.Start();
    }

    public string DataFolder { get; }

    /// <summary>The game's sound output: what it played.</summary>
    public IdolArcade.Platform.Audio.SilentAudioOutput Audio { get; } = new();

    /// <summary>The notices the backend showed the player.</summary>
    public NoticeRecorder Notices { get; }

    /// <summary>The network the game's pictures come from; a test sets <see cref="PictureNet.Inner"/>.</summary>
    public PictureNet Pictures { get; } = new();
    /// <summary>The machine's clocks follow game time, until a test moves the wall clock on (a machine that slept).</summary>
    public GameTime Clocks { get; }
    public GameApp App { get; }
    public HeadlessHost Host { get; }
    public AppManager Manager => App.AppManager;
    public BackendController Backend => App.Backend;

    /// <summary>Starts game code from the test as the main loop would, so what it awaits comes back to the main loop.</summary>
    public T OnMainLoop<T>(Func<T> start)
    {
        using (App.EnterMainLoop()) return start();
    }

    /// <summary>
    /// Steps frames until a service's task ends (it may wait on the main loop) and gives its answer, after
    /// one more frame for what it posted to the main loop (the device copy).
    /// </summary>
    /// <param name="still">with frames that take no game time (see <see cref="Settle"/>)</param>
    public T Finish<T>(Task<T> task, bool still = false)
    {
        Finish((Task)task, still);
        return task.Result;
    }

    /// <inheritdoc cref="Finish{T}(Task{T}, bool)"/>
    public void Finish(Task task, bool still = false)
    {
        Assert.True(still ? Settle(() => task.IsCompleted) : StepUntil(() => task.IsCompleted), "the task did not end");
        if (still) App.Frame(0f);
        else Host.Step();
        task.GetAwaiter().GetResult();
    }

    /// <summary>Steps frames until the condition holds; background completions get real time to arrive.</summary>
    // the budget is generous: the game's tests run side by side, so a background answer may take many frames
    public bool StepUntil(Func<bool> condition, int maxFrames = 20_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Host.Step();
            if (App.Scene.MainThread.PendingCount == 0) Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Steps several games side by side until the condition holds; each one's background answers get real time to arrive.</summary>
    public static void StepAll(Func<bool> done, params GameFixture[] games)
    {
        for (var i = 0; i < 20_000 && !done(); i++)
        {
            foreach (var g in games) g.Host.Step();
            if (games.All(g => g.App.Scene.MainThread.PendingCount == 0)) Thread.Sleep(1);
        }
        Assert.True(done(), "the games did not finish");
    }

    /// <summary>
    /// Waits for the condition with frames that take no game time: for an answer from the backend while
    /// something counts game time (a countdown), which a wait of ordinary frames would move on by as much
    /// as the machine is slow.
    /// </summary>
    public bool Settle(Func<bool> condition, int maxFrames = 20_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            App.Frame(0f);
            if (App.Scene.MainThread.PendingCount == 0) Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>
    /// Runs the start-up until the main screen has loaded. A new player meets the profile window first;
    /// unless <paramref name="closeWelcome"/> is false it is closed as a player would, and the load runs on.
    /// </summary>
    public void StartToMain(bool closeWelcome = true)
    {
        var started = false;
        App.Started += () => started = true;
        App.Start();
        Assert.True(StepUntil(() => started, 30_000), "the start-up did not reach the main screen");
        // the start-up screen goes at its next progress tick; until then it covers the main screen
        Assert.True(StepUntil(() => !IntroLoadingCanvas.Exists));
        if (!closeWelcome) return;
        static bool Welcoming() => IdolArcade.Profile.ProfileWindow.Exists && IdolArcade.Profile.ProfileWindow.Instance!.IsCanvasShown;
        Assert.True(StepUntil(() => Welcoming() || IdolArcade.Main.MainCanvas.Instance!.AllLoaded), "the main screen did not finish loading");
        if (!Welcoming()) return;
        IdolArcade.Profile.ProfileWindow.Instance!.Hide();
        Assert.True(StepUntil(() => IdolArcade.Main.MainCanvas.Instance!.AllLoaded), "the main screen did not finish loading");
    }

    /// <summary>
    /// Sets the player's stored coins, and the device copy with them, as another device or an earlier run
    /// left them: coins change on the server by transaction, so the device copy alone is not what a spend counts from.
    /// </summary>
    public void SetStoredCoins(long coins)
    {
        var write = Backend.CoinRef!.SetValueAsync(coins);
        Assert.True(StepUntil(() => write.IsCompleted) && write.IsCompletedSuccessfully, "the stored coins were not set");
        App.Player.Coins = coins;
    }

    /// <summary>Sets the player's stored hearts and their stamp (now when not given), and the device copy with them.</summary>
    public void SetStoredHearts(int hearts, long? stamp = null)
    {
        var at = stamp ?? Backend.ServerTime.Ticks;
        var write = Backend.MyPrivateUserRef!.UpdateChildrenAsync(new Dictionary<string, object?> { ["Energy"] = hearts, ["LastEnergyUsedTime"] = at });
        Assert.True(StepUntil(() => write.IsCompleted) && write.IsCompletedSuccessfully, "the stored hearts were not set");
        App.Player.Private.LastEnergyUsedTime = at;
        App.Player.Private.Energy = hearts;
    }

    /// <summary>A bare screen or window on the stack rules, without a stored layout.</summary>
    public TestScreen Screen(string name, bool isCanvas)
    {
        var node = App.Scene.Root.CreateChild(name);
        node.Stretch();
        node.AddComponent<Canvas>();
        node.AddComponent(new Image { Color = Platform.Graphics.Color.White });
        var screen = node.AddComponent<TestScreen>();
        screen.isCanvas = isCanvas;
        screen.HideCanvas();
        node.SetActive(false);
        return screen;
    }

    public void Dispose()
    {
        App.Quit();
        // a set-up still opening the folder's databases closes them itself; the folder goes after that
        App.Backend.WhenSetUpEnded.Wait(TimeSpan.FromMinutes(1));
        if (!ownsFolder) return;
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
    }
}

public sealed class TestScreen : UIBase
{
    public int BackPresses;

    public override void OnBackBtn()
    {
        BackPresses++;
        base.OnBackBtn();
    }
}

/// <summary>
/// Clocks that run with game time: the monotonic counter is game time plus what passed between frames, the
/// wall clock that plus an offset a test can move (the machine slept: the wall clock ran on, the counter did not).
/// </summary>
public sealed class GameTime(IdolArcade.Platform.Time.GameClock clock) : TimeProvider
{
    private readonly DateTimeOffset start = DateTimeOffset.UtcNow;
    private TimeSpan passed;
    public TimeSpan WallOffset { get; set; }

    /// <summary>Time goes by between two frames, on both clocks: a frame waits for nothing that counts game time.</summary>
    public void Pass(TimeSpan span) => passed += span;

    public override DateTimeOffset GetUtcNow() => start + TimeSpan.FromSeconds(clock.Time) + passed + WallOffset;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => (long)(clock.Time * TimeSpan.TicksPerSecond) + passed.Ticks;
}
