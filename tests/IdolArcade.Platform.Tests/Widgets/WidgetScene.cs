using System.Numerics;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tests.Core;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Platform.Tests.Widgets;

/// <summary>Builders for the widgets under test on a phone-sized scene (window 540×960, canvas 1080×1920).</summary>
internal static class WidgetScene
{
    public static InputField Field(this SceneFixture f, string name = "Nick", InputLineType lines = InputLineType.SingleLine,
        InputContentType content = InputContentType.Standard, int limit = 0)
    {
        var node = f.Box(f.Screen, name, new(100, 200), new(800, lines == InputLineType.MultiLine ? 400 : 120));
        var text = new Node("Text");
        node.AddChild(text).Stretch(new Insets(20, 10, 20, 10));
        var label = text.AddComponent(new Label
        {
            FontSize = 40,
            Alignment = lines == InputLineType.MultiLine ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft,
            Wrap = lines == InputLineType.MultiLine,
        });
        var hint = new Node("Placeholder");
        node.AddChild(hint).Stretch(new Insets(20, 10, 20, 10));
        var placeholder = hint.AddComponent(new Label { Text = "닉네임", FontSize = 40, Alignment = label.Alignment });
        return node.AddComponent(new InputField
        {
            TextLabel = label,
            Placeholder = placeholder,
            LineType = lines,
            ContentType = content,
            CharacterLimit = limit,
        });
    }

    /// <summary>The caret quads drawn in the last frame (thin quads in the caret colour on the text node).</summary>
    public static List<RectF> CaretQuads(this SceneFixture f, InputField field)
    {
        var list = new List<RectF>();
        foreach (ref readonly var c in f.Host.DrawList.Commands)
            if (c.Kind == DrawKind.Quad && c.NodeId == field.TextLabel!.Node.Id && c.Color == field.CaretColor) list.Add(c.Dest);
        return list;
    }

    /// <summary>Text runs drawn by one node in the last frame, with their line boxes.</summary>
    public static List<(string Text, RectF Box)> RunsOf(this SceneFixture f, Node node)
    {
        var list = new List<(string, RectF)>();
        foreach (ref readonly var c in f.Host.DrawList.Commands)
            if (c.Kind == DrawKind.Text && c.NodeId == node.Id) list.Add((c.TextSpan.ToString(), c.Dest));
        return list;
    }

    /// <summary>Index in the last draw list of the first command a node emitted, or -1.</summary>
    public static int DrawIndexOf(this SceneFixture f, Node node)
    {
        var commands = f.Host.DrawList.Commands;
        for (var i = 0; i < commands.Length; i++)
            if (commands[i].NodeId == node.Id) return i;
        return -1;
    }

    /// <summary>A window above the screen: its own surface lifted over it, covering it with a panel.</summary>
    public static Node Window(this SceneFixture f, int sortingOrder = 100)
    {
        var window = f.Scene.Root.CreateChild("Window");
        window.AddComponent<CanvasScaler>();
        window.AddComponent(new Canvas { SortingOrder = sortingOrder });
        return f.Box(window, "WindowPanel", Vector2.Zero, new(1080, 1920));
    }

    /// <summary>True when no surrogate is left without its other half.</summary>
    public static bool WellFormed(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }
}
