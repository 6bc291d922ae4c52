/*
 * Checks that an exception in one listener of a widget event neither stops the listeners after it
 * nor shows up in another scene's log. Each scene gets its own logger that keeps lines in a list,
 * and a table entry puts a widget on the scene's box and returns a function that adds listeners to
 * it. The test adds a failing and a counting listener, taps the box and then reads both logs.
 */
using System.Numerics;
using IdolArcade.Platform.Hosting;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Platform.Tests.Widgets;

public class UiEventTests
{
    /// <summary>Keeps the lines logged through the factory's loggers.</summary>
    private sealed class Lines : ILoggerFactory, ILogger
    {
        public List<string> Logged { get; } = [];
        /// <summary>
        /// Every category shares this one instance, so all lines of a scene land in a single list.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => this;
        public void AddProvider(ILoggerProvider provider) { }
        public void Dispose() { }
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (Logged) Logged.Add(formatter(state, exception));
        }
    }

    private static (UiScene Scene, HeadlessHost Host, Node Screen) NewScene(ILoggerFactory loggers)
    {
        var scene = new UiScene(new Vector2(540, 960), loggers: loggers);
        var screen = scene.Root.CreateChild("Screen");
        screen.AddComponent<CanvasScaler>();
        screen.AddComponent<Canvas>();
        var box = new Node("Box") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, SizeDelta = new(300, 300) };
        screen.AddChild(box);
        box.AddComponent(new Image());
        return (scene, new HeadlessHost(scene), box);
    }

    /// <summary>
    /// The toggle's new value is dropped, so both widgets take the same parameterless listener.
    /// </summary>
    public static TheoryData<string, Func<Node, Action<Action>>> Widgets => new()
    {
        { "Button", box => { var button = box.AddComponent<Button>(); return listener => button.OnClick.AddListener(listener); } },
        { "Toggle", box => { var toggle = box.AddComponent<Toggle>(); return listener => toggle.OnValueChanged.AddListener(_ => listener()); } },
    };

    [Theory]
    [MemberData(nameof(Widgets))]
    public void A_failing_listener_is_logged_by_its_own_scene_and_the_others_still_run(string widget, Func<Node, Action<Action>> listen)
    {
        var (mine, other) = (new Lines(), new Lines());
        var (_, host, box) = NewScene(mine);
        // a second game made after the first: its loggers must not receive the first one's failures
        _ = NewScene(other);
        var add = listen(box);
        var ran = 0;
        // The failing listener goes first; the count below reaches one only if the event carries
        // on past the exception.
        add(() => throw new InvalidOperationException("broken screen"));
        add(() => ran++);
        host.Step();
        host.Tap("Box");

        Assert.Equal(1, ran);
        // One failure must give exactly one line, and that line must name the widget.
        var line = Assert.Single(mine.Logged);
        Assert.Contains(widget, line, StringComparison.Ordinal);
        Assert.Empty(other.Logged);
    }
}
