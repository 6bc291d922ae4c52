/*
 * Builds a small headless scene for tests. The constructor creates the scene, hands it to the host
 * and puts a Screen node with a scaler and a canvas under the root. Tests then hang boxes under
 * Screen with Box and move the scene on through Host.
 */
using System.Numerics;
using IdolArcade.Platform.Hosting;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Platform.Tests.Core;

/// <summary>A scene at the phone window size with one scaled screen root, driven headless.</summary>
internal sealed class SceneFixture
{
    public SceneFixture(float width = 540, float height = 960)
    {
        Scene = new UiScene(new Vector2(width, height));
        Host = new HeadlessHost(Scene);
        Screen = Scene.Root.CreateChild("Screen");
        Screen.AddComponent<CanvasScaler>();
        Screen.AddComponent<Canvas>();
    }

    public UiScene Scene { get; }
    public HeadlessHost Host { get; }
    public Node Screen { get; }

    public Node Box(Node parent, string name, Vector2 pos, Vector2 size, bool raycast = true)
    {
        var n = new Node(name) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = pos, SizeDelta = size };
        parent.AddChild(n);
        // The box has its own Image even when a test adds a Label to it; raycast only sets whether
        // that image is a raycast target.
        n.AddComponent(new Image { RaycastTarget = raycast });
        return n;
    }
}
