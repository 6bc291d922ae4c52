using IdolArcade.Platform.Scene;
using Microsoft.Extensions.Logging;

namespace IdolArcade.App;

/// <summary>Base of the managers placed in the first scene: one object per class, reached through <see cref="Instance"/>.</summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private static T? instance;
    // Read by any thread that asks for the instance.
    private static volatile bool appIsClosing;

    static Singleton() => AppLifetime.Register(() => appIsClosing = true, () =>
    {
        appIsClosing = false;
        instance = null;
    });

    public static bool AppIsClosing => appIsClosing;

    public static T? Instance
    {
        get
        {
            if (appIsClosing) return null;
            var i = instance;
            if (i == null || i.IsDestroyed)
            {
                AppLog.For("Singleton").LogInformation("{Class} - Instance is Null", typeof(T).Name);
                return null;
            }
            return i;
        }
    }

    /// <summary>The instance without the missing-instance log line (for code that only checks).</summary>
    public static T? InstanceOrNull => appIsClosing || instance is { IsDestroyed: true } ? null : instance;

    protected override void Awake() => instance = (T)this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
