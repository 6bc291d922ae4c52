using System.Numerics;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using Microsoft.Extensions.Logging;

namespace IdolArcade.App;

/// <summary>The game as a host sees it: build it, start it, run frames, quit.</summary>
public sealed partial class GameApp
{
    public GameApp(HostOptions options)
    {
        Options = options;
        Scene = new UiScene(options.WindowSize, options.TextMetrics, options.Loggers);
        // code after an await begun on the main loop comes back to it
        Scene.Context = new MainLoopContext(Scene.MainThread);
        Logger = options.Loggers.CreateLogger("GameApp");
        using (EnterMainLoop()) Initialise();
    }

    public HostOptions Options { get; }
    public UiScene Scene { get; }
    public ILogger Logger { get; }

    /// <summary>True once the quit path ran.</summary>
    public bool HasQuit { get; private set; }

    public void Frame(float deltaSeconds) => Scene.RunFrame(deltaSeconds);

    /// <summary>Whether work for the screens is still coming in: pictures on their way, or answers queued for the main loop.</summary>
    public bool IsBusy => Scene.MainThread.PendingCount > 0 || Kept<Images.ImageService>()?.IsLoading == true;

    /// <summary>
    /// Makes the main loop's context current for a call from the host between frames, so what the call
    /// starts and awaits continues on the main loop. Frames and input enter it by themselves.
    /// </summary>
    public MainLoopContext.Scope EnterMainLoop() => Scene.Context!.Enter();

    public void Resize(Vector2 windowSize) => Scene.Resize(windowSize);

    /// <summary>Files dropped on the window, from any thread: handed to the picture picker on the main loop.</summary>
    public void DropFiles(IReadOnlyList<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var copy = paths.Where(static p => !string.IsNullOrWhiteSpace(p)).ToArray();
        if (copy.Length == 0) return;
        Scene.MainThread.Enqueue(() => Photos.GalleryPicker.HandleDrop(copy));
    }

    partial void Initialise();
}
