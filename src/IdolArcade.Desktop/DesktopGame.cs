using System.Diagnostics;
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Platform.Input;
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using SysVector2 = System.Numerics.Vector2;

namespace IdolArcade.Desktop;

/// <summary>
/// The native window: feeds mouse, keyboard and typed text to the scene, runs one scene frame per
/// window frame, and executes the scene's draw list. In screenshot or gallery mode it renders off-screen
/// into PNG files and closes.
/// </summary>
public sealed class DesktopGame : Game
{
    private readonly LaunchOptions launch;
    private readonly BackendSettings backend;
    private readonly string dataFolder;
    private readonly string assetsFolder;
    private readonly ILoggerFactory loggers;
    private readonly ILogger logger;
    private readonly string picturesFolder;
    /// <summary>The shared server to play on; null runs the embedded engine.</summary>
    private readonly Uri? server;
    private readonly GraphicsDeviceManager graphics;
    // set once the main screen shows: the demo world's second stage waits for it
    private readonly TaskCompletionSource mainScreen = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private FontLibrary? fonts;
    private DrawListRenderer? renderer;
    private SoundEffectAudioOutput? audio;
    private GameApp? app;
    private MouseState lastMouse;
    private readonly Queue<Keys> pressedKeys = new();
    private int frames;
    private static readonly TimeSpan FastStartLimit = TimeSpan.FromSeconds(5);
    // what the window shows now: a frame that would draw the same is not drawn or presented again
    private readonly IdolArcade.Platform.Graphics.DrawListSnapshot shown = new();
    // the picture on screen, kept on the device: a frame that changes a little redraws only that and copies it out
    private RenderTarget2D? picture;
    private readonly List<IdolArcade.Platform.Graphics.PixelArea> changed = new();
    private IdolArcade.Platform.Graphics.FrameChange change;
    private int shownWidth, shownHeight;
    private FramePacer? pacer;
    private bool paced;
    private int stopAsked;
    private bool stopping;
    private int galleryIndex = -1;
    private int galleryFrames;
    private readonly IdolArcade.Ads.AdSettings ads;
    private readonly Stopwatch memoryClock = Stopwatch.StartNew();
    private readonly QuietTrim quietTrim = new(TrimQuiet);
    private TimeSpan nextSweep;
    private int presentsOwed;
    private bool trimAfterPresents;
    private bool collectAsked;
    private Task? collecting;
    // the demo world's second stage while it runs
    private volatile Task seeding = Task.CompletedTask;

    public DesktopGame(LaunchOptions launch, BackendSettings backend, string dataFolder, string assetsFolder, ILoggerFactory loggers,
        string picturesFolder = "", Uri? server = null, IdolArcade.Ads.AdSettings? ads = null)
    {
        this.ads = ads ?? new();
        this.picturesFolder = picturesFolder;
        this.server = server;
        this.launch = launch;
        this.backend = backend;
        this.dataFolder = dataFolder;
        this.assetsFolder = assetsFolder;
        this.loggers = loggers;
        logger = loggers.CreateLogger("Desktop");
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = launch.Width,
            PreferredBackBufferHeight = launch.Height,
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "IdolArcade";
        Content.RootDirectory = assetsFolder;
    }

    /// <summary>Set when the run failed in a way the exit code should report.</summary>
    public int ExitCode { get; private set; }

    private bool Offscreen => launch.ScreenshotFile != null || launch.GalleryDir != null;

    protected override void Initialize()
    {
        base.Initialize();
        fonts = FontLibrary.Load(assetsFolder);
        renderer = new DrawListRenderer(GraphicsDevice, fonts, loggers.CreateLogger("Renderer"));
        var metrics = new FontTextMetrics(fonts);
        shown.TextMetrics = metrics;
        // a reset device may have lost the kept picture: the next frame draws it whole
        GraphicsDevice.DeviceReset += (_, _) => shown.Invalidate();
        // before the first sound opens the device: a machine without one then logs the output's one line only
        AlsaMessages.Silence();
        audio = new SoundEffectAudioOutput(loggers.CreateLogger("Audio"));
        app = new GameApp(new HostOptions
        {
            DataFolder = dataFolder,
            WindowSize = new SysVector2(launch.Width, launch.Height),
            Loggers = loggers,
            Audio = Offscreen ? new IdolArcade.Platform.Audio.SilentAudioOutput() : audio,
            TextMetrics = metrics,
            AssetsFolder = assetsFolder,
            Backend = backend,
            Ads = ads,
            PrepareArt = true,
            OpenCloud = server == null ? OpenWithDemoWorld : (_, l) => Task.FromResult(CloudServices.OpenRemote(server, l)),
            Exit = Exit,
            PicturesFolder = picturesFolder,
            Gallery = launch.GalleryDir != null ? DemoGallery.Make(GameApp.GalleryContentGroups) : null,
        });
        // drawing them takes a couple of seconds: only the gallery, which shows them at once, waits; otherwise
        // they wait for the main screen, so they do not compete with a first launch's seeding
        if (launch.GalleryDir != null) WriteSamplePictures();
        else app.Started += () => _ = WriteSamplePicturesAfterSeedingAsync();
        app.Started += () => mainScreen.TrySetResult();
        app.Started += () => _ = CollectAfterStartupAsync();
        Exiting += (_, _) => mainScreen.TrySetCanceled();
        pacer = new FramePacer(Math.Max(1, app.TargetFrameRate));
        // the window paces its frames itself (FramePacer); off-screen runs keep real time too, so background work (the
        // backend) has its real share of each frame; until the main screen is up, frames run back to back so each
        // start-up step follows the last at once
        IsFixedTimeStep = false;
        paced = Offscreen;
        app.Started += () => paced = true;
        Window.ClientSizeChanged += (_, _) => OnResize();
        // a window brought back to the front may have lost what it showed
        Activated += (_, _) => shown.Invalidate();
        // the machine may have slept while the window was away: the server time is read again
        Activated += (_, _) => app?.Backend?.Clock.OnResumed();
        Deactivated += (_, _) => shown.Invalidate();
        Window.TextInput += OnTextInput;
        // dropped files go to the picture picker when it is open
        Window.FileDrop += (_, e) => app?.DropFiles(e.Files);
        // keys arrive as events, so a press shorter than a frame still counts
        Window.KeyDown += (_, e) => pressedKeys.Enqueue(e.Key);
        Exiting += (_, _) => app?.Quit();
        // a song does not go on behind another window
        Deactivated += (_, _) => audio?.StopAll();
        if (launch.ExitAfterStart)
        {
            app.Started += () =>
            {
                var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
                Console.WriteLine($"started in {(long)since.TotalMilliseconds} ms");
                app.Quit();
            };
        }
        if (launch.GalleryDir != null)
        {
            Directory.CreateDirectory(launch.GalleryDir);
            app.StartForGallery();
        }
        else
        {
            app.Start();
        }
    }

    public const string MissingContentTitle = "안내";
    public const string MissingContentBody = "저장된 데이터 중 일부 컨텐츠를 찾을 수 없습니다.\n있는 컨텐츠로 게임을 시작합니다.";

    /// <summary>The embedded engine; a fresh data folder gets the demo world first.</summary>
    private async Task<CloudServices> OpenWithDemoWorld(string folder, ILoggerFactory loggerFactory)
    {
        var services = await CloudServices.OpenEmbeddedAsync(folder, loggerFactory, appVersion: GameApp.Version);
        // only a folder never seeded (or whose seeding was cut short) is seeded: a played folder keeps its data
        var state = await IdolArcade.World.WorldSeeder.StateAsync(services.Database);
        // the games' content is made behind the main screen on a quarter of the cores, so the game keeps its
        // frames and the heap stays small
        var contentParallel = Math.Max(1, Environment.ProcessorCount / 4);
        switch (state)
        {
            case IdolArcade.World.WorldState.OtherData:
                logger.LogWarning("the data folder holds data but no demo world; it is not seeded");
                return services;
            case IdolArcade.World.WorldState.ContentPending:
                FinishContent(Task.Run(async () =>
                {
                    await mainScreen.Task.ConfigureAwait(false);
                    return await IdolArcade.World.WorldSeeder.ResumeContentAsync(services.Database, services.Files, null, contentParallel).ConfigureAwait(false);
                }), Stopwatch.StartNew());
                return services;
            case IdolArcade.World.WorldState.Seeded:
                var missing = await IdolArcade.World.WorldSeeder.MissingContentAsync(services.Database);
                if (missing.Count > 0)
                {
                    // a played folder is never seeded over: the player is told and plays with what is there
                    logger.LogWarning("the demo world misses {Nodes}; the game starts with what is there", string.Join(",", missing));
                    app!.Started += () => NoticeWindow.Instance?.Show(new Notice { Title = MissingContentTitle, Body = MissingContentBody });
                }
                return services;
        }
        var watch = Stopwatch.StartNew();
        // the engine's clock is UTC and the game's server time is that clock in UTC+9: this week's points
        // go under the key the week tab will read
        var week = IdolArcade.Ranking.RankClock.WeekKey(IdolArcade.Ranking.RankClock.FromUtc(DateTime.UtcNow), AppManager.APP_SETTING?.DateFomat ?? IdolArcade.Ranking.RankClock.DefaultFormat);
        var run = await IdolArcade.World.WorldSeeder.StartSeedingAsync(services.Database, services.Files, IdolArcade.World.DemoWorld.DefaultSeed,
            GameApp.Version, week, new OpeningProgress(app!), contentParallel, mainScreen.Task);
        logger.LogInformation("demo world catalogue seeded in {Ms} ms: {Files} files ({MiB:F1} MiB); the games' content follows",
            watch.ElapsedMilliseconds, run.Catalogue.Files, run.Catalogue.Bytes / 1048576.0);
        FinishContent(run.Content, watch);
        return services;
    }

    /// <summary>One line when the demo world's second stage ends; a stage cut short by quitting is finished on the next launch.</summary>
    private void FinishContent(Task<IdolArcade.World.SeedResult> content, Stopwatch watch) =>
        seeding = content.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully)
            {
                logger.LogInformation("demo world seeded in {Ms} ms: {Files} more files ({MiB:F1} MiB), {Nodes} content nodes", watch.ElapsedMilliseconds,
                    t.Result.Files, t.Result.Bytes / 1048576.0, t.Result.Nodes);
                Volatile.Write(ref collectAsked, true);
            }
            else
                logger.LogInformation("the demo world's content stopped ({Reason}); it is finished on the next launch", t.Exception?.GetBaseException().Message);
        }, TaskScheduler.Default);

    // long enough for the main screen's first announcements to have come in
    private static readonly TimeSpan StartupSettle = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Start-up (and the demo world's second stage) leave the heap holding pictures' scratch that an idle window
    /// never allocates enough to collect: one collection gives it back, once (docs/performance.md).
    /// </summary>
    private async Task CollectAfterStartupAsync()
    {
        await Task.Delay(StartupSettle).ConfigureAwait(false);
        Volatile.Write(ref collectAsked, true);
    }

    // how often pictures off the screen are looked at
    private static readonly TimeSpan SweepEvery = TimeSpan.FromSeconds(1);
    // no input for this long after a screen changed: the player is reading, not playing
    public static readonly TimeSpan TrimQuiet = TimeSpan.FromSeconds(5);
    // a frame longer than this by pictures coming back is worth a line
    private static readonly TimeSpan NoticedPutBack = TimeSpan.FromMilliseconds(30);
    // the device frees a disposed texture after the next present but one
    private const int PresentsToFree = 2;

    /// <summary>
    /// Once a frame: pictures long off the screen leave the device, and a collection runs when one is asked for
    /// or the window went quiet after a screen changed; after the presents that let the device free what went,
    /// the C heap is trimmed.
    /// </summary>
    private void LookAfterMemory()
    {
        var now = memoryClock.Elapsed;
        if (now >= nextSweep)
        {
            nextSweep = now + SweepEvery;
            var (released, left) = renderer!.Textures.Sweep(now);
            if (released > 0) presentsOwed = PresentsToFree;
            if (left > 0) quietTrim.ScreenChanged();
        }
        if (collecting == null && (Volatile.Read(ref collectAsked) || quietTrim.Due(now, app!.IsBusy)))
        {
            Volatile.Write(ref collectAsked, false);
            collecting = Task.Run(Collect);
        }
        else if (collecting is { IsCompleted: true })
        {
            collecting = null;
            trimAfterPresents = true;
            presentsOwed = PresentsToFree;
        }
    }

    private static void Collect()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // device textures dropped without Dispose give their device copies back from their finalizers
        GC.WaitForPendingFinalizers();
    }

    /// <summary>After a present: once the owed ones are done, the C heap gives back what the device and the collection freed.</summary>
    protected override void EndDraw()
    {
        base.EndDraw();
        if (presentsOwed == 0 || --presentsOwed > 0 || !trimAfterPresents) return;
        trimAfterPresents = false;
        _ = Task.Run(NativeHeap.Trim);
    }

    /// <summary>
    /// After the demo world's second stage, if one runs: the two drawing at once made a first launch's peak (the
    /// largest sample photo's light alone is 72 MiB).
    /// </summary>
    private async Task WriteSamplePicturesAfterSeedingAsync()
    {
        try
        {
            await seeding.ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // said where the stage ends; the photos are written all the same
        }
        await Task.Run(WriteSamplePictures).ConfigureAwait(false);
    }

    /// <summary>The demo world's sample photos, so the picture picker has something on a fresh machine.</summary>
    private void WriteSamplePictures()
    {
        try
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var written = IdolArcade.World.SamplePictures.EnsureIn(Path.Combine(dataFolder, IdolArcade.Photos.PictureFiles.SampleFolderName));
            if (written == 0) return;
            logger.LogInformation("{Count} sample pictures written in {Ms} ms", written, watch.ElapsedMilliseconds);
            Volatile.Write(ref collectAsked, true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the game runs without them: the picker then shows its empty state
            logger.LogWarning("sample pictures could not be written: {Reason}", e.Message);
        }
    }

    private void OnResize()
    {
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        graphics.PreferredBackBufferWidth = b.Width;
        graphics.PreferredBackBufferHeight = b.Height;
        graphics.ApplyChanges();
        shown.Invalidate();
        app?.Resize(new SysVector2(b.Width, b.Height));
    }

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        if (app == null) return;
        // Editing keys arrive as text too; they are handled as keys below.
        if (char.IsControl(e.Character)) return;
        app.Scene.TextInput(e.Character.ToString());
    }

    /// <summary>
    /// From any thread (a signal): the next frame closes the window by the quit path. True the first time,
    /// false once asked already, so a second signal may end the process the usual way.
    /// </summary>
    public bool AskToStop() => Interlocked.Exchange(ref stopAsked, 1) == 0;

    protected override void Update(GameTime gameTime)
    {
        if (Volatile.Read(ref stopAsked) == 1 && !stopping)
        {
            stopping = true;
            logger.LogInformation("asked to stop: quitting");
            Exit();
            return;
        }
        if (app == null) return;
        // a start-up that waits longer (no network, the update notice) waits at the normal frame rate
        if (!paced && gameTime.TotalGameTime > FastStartLimit) paced = true;
        if (paced) pacer!.WaitForFrame();
        var dt = (float)gameTime.ElapsedGameTime.TotalSeconds;
        if (!Offscreen && IsActive) ReadInput();
        app.Frame(Math.Clamp(dt, 0, 0.25f));
        if (!Offscreen) LookAfterMemory();
        base.Update(gameTime);
    }

    private void ReadInput()
    {
        var scene = app!.Scene;
        var mouse = Mouse.GetState();
        var pos = new SysVector2(mouse.X, mouse.Y);
        var inside = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < Window.ClientBounds.Width && mouse.Y < Window.ClientBounds.Height;
        var down = mouse.LeftButton == ButtonState.Pressed;
        var wasDown = lastMouse.LeftButton == ButtonState.Pressed;
        if (down && !wasDown && inside) scene.PointerDown(pos);
        else if (!down && wasDown) scene.PointerUp(pos);
        else if (pos != new SysVector2(lastMouse.X, lastMouse.Y)) scene.PointerMove(pos);
        var wheel = mouse.ScrollWheelValue - lastMouse.ScrollWheelValue;
        if (wheel != 0 && inside) scene.Wheel(pos, wheel / 120f);
        if (down != wasDown || wheel != 0 || pressedKeys.Count > 0) quietTrim.Input(memoryClock.Elapsed);
        lastMouse = mouse;

        while (pressedKeys.TryDequeue(out var key))
        {
            switch (key)
            {
                case Keys.Escape: scene.PressBack(); break;
                case Keys.F9:
                    // simulated outage, so the offline paths can be seen
                    app.Network.IsReachable = !app.Network.IsReachable;
                    logger.LogInformation("network {State}", app.Network.IsReachable ? "back" : "down (simulated)");
                    break;
                case Keys.M when scene.Focused == null:
                    // no sound switch in the settings: M mutes and unmutes everything, a song playing included
                    audio?.Muted = !audio.Muted;
                    logger.LogInformation("sound {State}", audio?.Muted == true ? "muted" : "on");
                    break;
                case Keys.Back: scene.Key(EditKey.Backspace); break;
                case Keys.Delete: scene.Key(EditKey.Delete); break;
                case Keys.Left: scene.Key(EditKey.Left); break;
                case Keys.Right: scene.Key(EditKey.Right); break;
                case Keys.Home: scene.Key(EditKey.Home); break;
                case Keys.End: scene.Key(EditKey.End); break;
                case Keys.Enter: scene.Key(EditKey.Enter); break;
                case Keys.Tab: scene.Key(EditKey.Tab); break;
            }
        }
    }



    /// <summary>Skips drawing and presenting a frame whose draw list would give the picture on screen.</summary>
    protected override bool BeginDraw()
    {
        if (app == null || Offscreen) return base.BeginDraw();
        var pp = GraphicsDevice.PresentationParameters;
        change = pp.BackBufferWidth == shownWidth && pp.BackBufferHeight == shownHeight
            ? shown.Compare(app.Scene.DrawList, changed)
            : IdolArcade.Platform.Graphics.FrameChange.Full;
        if (change == IdolArcade.Platform.Graphics.FrameChange.None && presentsOwed == 0) return false;
        return base.BeginDraw();
    }

    protected override void Draw(GameTime gameTime)
    {
        if (app == null || renderer == null) return;
        if (Offscreen)
        {
            DrawOffscreen();
            return;
        }
        var list = app.Scene.DrawList;
        var pp = GraphicsDevice.PresentationParameters;
        var w = Math.Max(1, pp.BackBufferWidth);
        var h = Math.Max(1, pp.BackBufferHeight);
        if (picture == null || picture.IsDisposed || picture.Width != w || picture.Height != h)
        {
            picture?.Dispose();
            picture = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            change = IdolArcade.Platform.Graphics.FrameChange.Full;
        }
        renderer.Textures.Shown(list);
        GraphicsDevice.SetRenderTarget(picture);
        if (change == IdolArcade.Platform.Graphics.FrameChange.Partial)
        {
            foreach (var area in changed) renderer.Redraw(list, area);
        }
        // an unchanged frame drawn only to present again (the device frees what was let go at a present)
        else if (change != IdolArcade.Platform.Graphics.FrameChange.None)
        {
            var c = list.ClearColor;
            GraphicsDevice.Clear(new Color(c.R, c.G, c.B, c.A));
            renderer.Render(list, w, h);
        }
        GraphicsDevice.SetRenderTarget(null);
        var (putBack, putBackTime) = renderer.Textures.TakePutBack();
        if (putBackTime > NoticedPutBack)
            logger.LogInformation("{Count} pictures put back on the graphics device in {Ms} ms", putBack, (long)putBackTime.TotalMilliseconds);
        // the back buffer holds nothing of the last present, so the whole picture goes out each time
        renderer.Copy(picture);
        shown.Capture(list);
        shownWidth = pp.BackBufferWidth;
        shownHeight = pp.BackBufferHeight;
        base.Draw(gameTime);
    }

    private void DrawOffscreen()
    {
        frames++;
        if (launch.ScreenshotFile != null)
        {
            if (frames < launch.ScreenshotFrames) return;
            Capture(launch.ScreenshotFile);
            Exit();
            return;
        }

        // Gallery: each entry is shown, given a second to settle, then captured.
        var entries = GameApp.GalleryEntries;
        if (galleryIndex < 0)
        {
            if (frames < launch.ScreenshotFrames) return;
            galleryIndex = 0;
            ShowEntry(entries[0]);
            return;
        }
        if (++galleryFrames < 30) return;
        Capture(Path.Combine(launch.GalleryDir!, entries[galleryIndex].Name + ".png"));
        // the whole gallery takes over a minute: each picture says how far it has come
        logger.LogInformation("gallery {Done}/{Count}: {Name}.png", galleryIndex + 1, entries.Count, entries[galleryIndex].Name);
        galleryIndex++;
        if (galleryIndex >= entries.Count)
        {
            Exit();
            return;
        }
        ShowEntry(entries[galleryIndex]);
    }

    private void ShowEntry(GalleryEntry entry)
    {
        galleryFrames = 0;
        try
        {
            app!.ClearWindowsForGallery();
            entry.Show(app);
        }
        catch (Exception e)
        {
            logger.LogError(e, "gallery entry {Name} failed", entry.Name);
            ExitCode = 1;
        }
    }

    private void Capture(string file)
    {
        var w = launch.Width;
        var h = launch.Height;
        using var target = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None);
        GraphicsDevice.SetRenderTarget(target);
        var c = app!.Scene.DrawList.ClearColor;
        GraphicsDevice.Clear(new Color(c.R, c.G, c.B, c.A));
        renderer!.Render(app.Scene.DrawList, w, h);
        GraphicsDevice.SetRenderTarget(null);
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using var stream = File.Create(file);
            target.SaveAsPng(stream, w, h);
            logger.LogInformation("saved {File}", file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogError("could not write {File}: {Reason}", file, e.Message);
            ExitCode = 1;
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            picture?.Dispose();
            renderer?.Dispose();
            fonts?.Dispose();
            audio?.Dispose();
        }
        base.Dispose(disposing);
    }
}
