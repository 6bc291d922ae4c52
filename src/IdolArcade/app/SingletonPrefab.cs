using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;

namespace IdolArcade.App;

/// <summary>
/// Base of the screens and windows made on first use from the stored layout named after the class:
/// "Window/" + name when the name contains "Window", else "Canvas/" + name when it contains "Canvas".
/// </summary>
public abstract class SingletonPrefab<T> : UIBase where T : SingletonPrefab<T>
{
    public const string WINDOW = "Window";
    public const string CANVAS = "Canvas";
    public const string ROOT_WINDOW = "Window/";
    public const string ROOT_CANVAS = "Canvas/";

    private GameApp? owner;

    /// <summary>The layout path for this class: its <see cref="ScreenLayoutAttribute"/>, else found from its name.</summary>
    public static string LayoutPath
    {
        get
        {
            if (typeof(T).GetCustomAttributes(typeof(ScreenLayoutAttribute), false) is [ScreenLayoutAttribute named]) return named.Path;
            var name = typeof(T).Name;
            if (name.Contains(WINDOW, StringComparison.Ordinal)) return ROOT_WINDOW + name;
            if (name.Contains(CANVAS, StringComparison.Ordinal)) return ROOT_CANVAS + name;
            return name;
        }
    }

    /// <summary>True when the screen exists (without creating it).</summary>
    public static bool Exists => GameApp.Current?.Kept<T>() != null;

    /// <summary>The screen if it was made, without making it.</summary>
    public static T? InstanceOrNull => GameApp.Current is { IsClosed: false } app ? app.Kept<T>() : null;

    /// <summary>The screen of the calling code's game, made on first use.</summary>
    public static T? Instance
    {
        get
        {
            var app = GameApp.Current;
            if (app is not { IsClosed: false }) return null;
            if (app.Kept<T>() is { } existing) return existing;
            lock (app.ScreenGate)
            {
                if (app.Kept<T>() is { } made) return made;
                var node = app.CreateScreen(LayoutPath);
                var screen = node.GetComponent<T>();
                if (screen == null)
                {
                    node.Destroy();
                    throw new LayoutException($"layout '{LayoutPath}' has no {typeof(T).Name} component on its root");
                }
                // Created hidden: a screen appears through Show.
                screen.HideCanvas();
                node.SetActive(false);
                screen.Claim(app);
                return screen;
            }
        }
    }

    private void Claim(GameApp app)
    {
        owner = app;
        app.Keep(typeof(T), this);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        owner?.Forget(typeof(T), this);
    }
}
