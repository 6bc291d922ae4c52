using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using Microsoft.Extensions.Logging;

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

    private static readonly Lock syncObj = new();
    private static volatile bool appIsClosing;
    private static Node? gameObject;
    private static volatile T? instance;

    static SingletonPrefab() => AppLifetime.Register(() => appIsClosing = true, () =>
    {
        appIsClosing = false;
        instance = null;
        gameObject = null;
    });

    /// <summary>The node of the created screen, or none.</summary>
    public static Node? GameObject => gameObject;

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
    public static bool Exists => instance is { IsDestroyed: false };

    /// <summary>The screen if it was made, without making it.</summary>
    public static T? InstanceOrNull => appIsClosing || !Exists ? null : instance;

    public static T? Instance
    {
        get
        {
            if (appIsClosing) return null;
            var existing = instance;
            if (existing is { IsDestroyed: false }) return existing;
            lock (syncObj)
            {
                existing = instance;
                if (existing is { IsDestroyed: false }) return existing;
                var app = GameApp.Current;
                if (app == null)
                {
                    AppLog.For("SingletonPrefab").LogError("{Class}: no running app to create the screen in", typeof(T).Name);
                    return null;
                }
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
                gameObject = node;
                instance = screen;
                return screen;
            }
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        lock (syncObj)
        {
            if (ReferenceEquals(instance, this))
            {
                instance = null;
                gameObject = null;
            }
        }
    }
}

/// <summary>Names the stored layout of a screen whose class name does not say where it lives.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ScreenLayoutAttribute(string path) : Attribute
{
    public string Path { get; } = path;
}
