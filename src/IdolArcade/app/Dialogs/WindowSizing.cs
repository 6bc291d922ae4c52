using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.App;

/// <summary>Sizes a window to its body text: the body box gets the text's height plus a margin, the window the sum of its boxes.</summary>
internal static class WindowSizing
{
    public static void Fit(Node main, Node title, Node text, Node bottom, Label body, float bodyExtra, float windowExtra)
    {
        LayoutPass.Rebuild(main);
        var bodyHeight = body.GetPreferredHeight(body.Node.Rect.Width) + bodyExtra;
        text.SizeDelta = text.SizeDelta with { Y = bodyHeight };
        main.SizeDelta = main.SizeDelta with { Y = title.SizeDelta.Y + bodyHeight + bottom.SizeDelta.Y + windowExtra };
        LayoutPass.Rebuild(main);
    }
}
