using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using IdolArcade.Platform.Scene;

namespace IdolArcade.Platform.Widgets;

/// <summary>
/// A list of listeners a widget calls (a click, a changed value). A failing listener is logged and the
/// others still run, so one broken screen cannot swallow a tap for the rest.
/// </summary>
/// <param name="owner">the widget that raises it; a failure is logged to its scene's loggers</param>
public sealed class UiEvent(Component owner)
{
    private readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        // Listeners may add or remove listeners; run the ones present when the event fired.
        var count = listeners.Count;
        for (var i = 0; i < count && i < listeners.Count; i++)
        {
            try { listeners[i](); }
            catch (Exception e) { Failed(owner, e); }
        }
    }

    // logged where the widget's own game logs, never to another scene's loggers
    internal static void Failed(Component owner, Exception e) =>
        (owner.Scene?.Loggers ?? NullLoggerFactory.Instance).CreateLogger(nameof(UiEvent)).LogError(e, "ui listener failed in {Widget}", owner.GetType().Name);
}

/// <summary>A <see cref="UiEvent"/> that carries a value.</summary>
public sealed class UiEvent<T>(Component owner)
{
    private readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        var count = listeners.Count;
        for (var i = 0; i < count && i < listeners.Count; i++)
        {
            try { listeners[i](value); }
            catch (Exception e) { UiEvent.Failed(owner, e); }
        }
    }
}
