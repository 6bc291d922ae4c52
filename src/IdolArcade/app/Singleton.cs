using IdolArcade.Platform.Scene;
using Microsoft.Extensions.Logging;

namespace IdolArcade.App;

/// <summary>
/// Base of the managers placed in the first scene: one object per class in each running game, reached
/// through <see cref="Instance"/> from code of that game.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private GameApp? owner;

    /// <summary>True when the calling code's game has quit (or there is none).</summary>
    public static bool AppIsClosing => GameApp.Current is not { IsClosed: false };

    /// <summary>The game this object belongs to.</summary>
    protected GameApp? OwnerApp => owner;

    public static T? Instance
    {
        get
        {
            var app = GameApp.Current;
            if (app is not { IsClosed: false }) return null;
            var i = app.Kept<T>();
            if (i == null) AppLog.For("Singleton").LogInformation("{Class} - Instance is Null", typeof(T).Name);
            return i;
        }
    }

    /// <summary>The instance without the missing-instance log line (for code that only checks).</summary>
    public static T? InstanceOrNull => GameApp.Current is { IsClosed: false } app ? app.Kept<T>() : null;

    protected override void Awake()
    {
        owner = GameApp.Of(Scene) ?? GameApp.Current;
        owner?.Keep(typeof(T), this);
    }

    protected override void OnDestroy() => owner?.Forget(typeof(T), this);
}
