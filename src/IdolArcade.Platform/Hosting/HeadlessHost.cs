using System.Numerics;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Input;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Platform.Hosting;

/// <summary>
/// Drives a scene without a window at a fixed 30 frames a second, the way a player would: tap and drag
/// nodes by name, press back, type, and read what is shown. Frame time is fake, so tests are exact.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameTime = 1f / 30f;

    public HeadlessHost(UiScene scene) => Scene = scene;

    public UiScene Scene { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Scene.RunFrame(FrameTime);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Steps until the condition holds; false when it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>The node of that name or "/"-path anywhere in the scene, or none.</summary>
    public Node? Find(string nameOrPath) => Scene.Root.Find(nameOrPath);

    public Node Require(string nameOrPath) =>
        Find(nameOrPath) ?? throw new InvalidOperationException($"no node '{nameOrPath}' in the scene");

    /// <summary>Taps the centre of a node as shown now; returns the node that took the tap (what lies on top there).</summary>
    public Node? Tap(string nameOrPath)
    {
        var node = Require(nameOrPath);
        if (!node.ActiveInHierarchy) throw new InvalidOperationException($"'{nameOrPath}' is not active");
        Scene.Layout();
        return TapAt(node.ScreenRect.Center);
    }

    public Node? TapAt(Vector2 point)
    {
        var hit = Scene.HitTest(point);
        Scene.PointerDown(point);
        Scene.PointerUp(point);
        Step();
        return hit;
    }

    /// <summary>Presses a node, moves by <paramref name="delta"/> window pixels over some frames, and releases.</summary>
    public void Drag(string nameOrPath, Vector2 delta, int frames = 6)
    {
        var node = Require(nameOrPath);
        Scene.Layout();
        var start = node.ScreenRect.Center;
        Scene.PointerDown(start);
        for (var i = 1; i <= frames; i++)
        {
            Scene.PointerMove(start + delta * i / frames);
            Step();
        }
        Scene.PointerUp(start + delta);
        Step();
    }

    public void PressBack()
    {
        Scene.PressBack();
        Step();
    }

    public void Type(string text)
    {
        Scene.TextInput(text);
        Step();
    }

    public void Key(EditKey key)
    {
        Scene.Key(key);
        Step();
    }

    /// <summary>The text of the node's label (or the first label below it).</summary>
    public string TextOf(string nameOrPath)
    {
        var node = Require(nameOrPath);
        var label = node.GetComponentInChildren<Label>() ?? throw new InvalidOperationException($"'{nameOrPath}' shows no text");
        return label.Text;
    }

    public DrawList DrawList => Scene.DrawList;

    /// <summary>Every text run drawn in the last frame, in draw order.</summary>
    public List<string> DrawnTexts()
    {
        var list = new List<string>();
        foreach (ref readonly var c in DrawList.Commands)
            if (c.Kind == DrawKind.Text) list.Add(c.TextSpan.ToString());
        return list;
    }
}
