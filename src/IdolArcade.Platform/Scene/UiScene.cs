/*
 * Drives one scene frame by frame and turns window input into calls on components. A frame
 * advances time and runs queued work, updates and tasks before it lays out and draws, so the
 * picture shows the changes just made. Updates, drawing and hit testing each walk the tree under
 * the root and skip whole branches that are inactive, hidden or covered. Drawing visits screens
 * and siblings from back to front, and hit testing goes the other way, using rectangles from the
 * last layout. The pointer methods share the press and drag fields, which last from a press to its
 * release.
 */
using System.Numerics;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Input;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Time;
using IdolArcade.Platform.Widgets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace IdolArcade.Platform.Scene;

/// <summary>
/// One running scene: the node tree, the clock and task scheduler, the main-thread queue, input routing
/// and the per-frame draw list. Both hosts (window and headless) drive it through <see cref="RunFrame"/>.
/// </summary>
public sealed class UiScene
{
    /// <summary>Window pixels a pointer must travel before a press becomes a drag.</summary>
    public const float DragThreshold = 10f;

    private readonly List<Component> updateScratch = new();
    private readonly List<Node> rootOrder = new();
    private readonly DrawContext drawContext = new();
    /// <summary>
    /// The last entry is already the intersection of the enclosing masks, so only it needs reading;
    /// empty means the whole window is the clip.
    /// </summary>
    private readonly List<RectF> clipStack = new();

    /// <summary>
    /// Null both when no press is under way and when the press landed on nothing.
    /// </summary>
    private Node? pressNode;
    /// <summary>
    /// Chosen once at the press. The component that receives each drag event is looked up again
    /// from this node upwards.
    /// </summary>
    private Node? dragTarget;
    private bool dragging;
    private Vector2 pressPosition;
    private Vector2 lastPointer;
    private IFocusHandler? focused;

    public UiScene(Vector2 windowSize, ITextMetrics? metrics = null, ILoggerFactory? loggers = null)
    {
        Loggers = loggers ?? NullLoggerFactory.Instance;
        Logger = Loggers.CreateLogger("Scene");
        Clock = new GameClock();
        Scheduler = new FrameScheduler(Clock) { Logger = Loggers.CreateLogger("FrameTask") };
        MainThread = new MainThreadQueue { Logger = Loggers.CreateLogger("MainThreadQueue") };
        TextMetrics = metrics ?? FixedTextMetrics.Instance;
        WindowSize = windowSize;
        Root = new Node("Scene");
        // Lets nodes below find the scene by walking up to the root; FrameScheduler.For depends on
        // it.
        Root.AttachAsRoot(this);
    }

    public Node Root { get; }
    public GameClock Clock { get; }
    public FrameScheduler Scheduler { get; }
    public MainThreadQueue MainThread { get; }
    /// <summary>Current during frames and input when set, so continuations of awaits begun there come back to the main loop.</summary>
    public MainLoopContext? Context { get; set; }
    public SpriteRegistry Sprites { get; } = new();
    public ITextMetrics TextMetrics { get; set; }
    public ILoggerFactory Loggers { get; }
    public ILogger Logger { get; }
    public IRandomSource Random { get; set; } = new SeededRandomSource(1);
    public IWallClock WallClock { get; set; } = SystemWallClock.Instance;
    /// <summary>Window size in pixels.</summary>
    public Vector2 WindowSize { get; private set; }
    public DrawList DrawList { get; } = new();
    public Color ClearColor { get; set; } = new(250, 240, 246);

    /// <summary>True during the frame after the back key (Escape) went down.</summary>
    public bool BackPressed { get; private set; }
    private bool backQueued;

    public IFocusHandler? Focused => focused;

    /// <summary>Raised every frame after the updates and tasks, before layout (the app's per-frame hooks).</summary>
    public event Action? FrameUpdated;

    public void Resize(Vector2 windowSize)
    {
        if (windowSize.X < 1 || windowSize.Y < 1) return; // minimised windows keep the last layout
        // Nothing is laid out here; the next frame or Layout call picks up the new size.
        WindowSize = windowSize;
    }

    /// <summary>One frame: time, queued work, fixed ticks, updates, tasks, layout, drawing, end of frame.</summary>
    public void RunFrame(float deltaSeconds)
    {
        using var scope = EnterContext();
        // A key press queued between frames shows for one frame, and several presses before the
        // same frame count as one.
        BackPressed = backQueued;
        backQueued = false;
        // Must come first: the number of fixed ticks and the due times of waiting tasks are read
        // from the advanced clock.
        Clock.Advance(deltaSeconds);
        MainThread.Drain();
        for (var i = 0; i < Clock.FixedTicksThisFrame; i++) Scheduler.RunFixedTick();
        RunUpdates();
        // Also gathers the tasks waiting for the end of the frame, which RunEndOfFrame resumes
        // after drawing.
        Scheduler.RunUpdate();
        FrameUpdated?.Invoke();
        // Layout and drawing both read rootOrder, so sorting comes after the last stage here that
        // may add screens or change their order.
        SortRoots();
        LayoutPass.RunVisible(Root, WindowSize, rootOrder, coversWindow);
        BuildDrawList();
        Scheduler.RunEndOfFrame();
    }

    private readonly Func<Node, RectF, bool> coversWindow = CoversWindow;

    /// <summary>True when the screen paints every pixel of the window opaquely with its own picture.</summary>
    private static bool CoversWindow(Node n, RectF window)
    {
        // IsHiddenCanvas is also false for a node that has no Canvas, hence the second test.
        if (n.IsHiddenCanvas || n.GetComponent<Canvas>() == null) return false;
        if (n.GetComponent<CanvasGroup>() is { Enabled: true, Alpha: < 1f }) return false;
        // turned or sheared, its bounds are more than it paints
        if (n.World.M12 != 0 || n.World.M21 != 0) return false;
        var r = n.ScreenRect;
        // Touching the edges is enough. In a 1280x720 window, a rectangle from (0,0) to (1280,720)
        // covers it, but one starting at x = 0.5 does not.
        if (r.X > window.X || r.Y > window.Y || r.Right < window.Right || r.Bottom < window.Bottom) return false;
        return n.GetComponent<Image>() is { PaintsOpaque: true };
    }

    /// <summary>Lays out the whole tree now (tests and code that read rectangles right after a change).</summary>
    public void Layout() => LayoutPass.Run(Root, WindowSize);

    /// <summary>
    /// Gathers the components first and runs them afterwards, so an update may add, move or remove
    /// nodes without disturbing the walk over the tree.
    /// </summary>
    private void RunUpdates()
    {
        updateScratch.Clear();
        Collect(Root);
        for (var i = 0; i < updateScratch.Count; i++)
        {
            var c = updateScratch[i];
            // Checked again because an earlier update in this loop may have switched the component
            // off.
            if (!c.IsActiveAndEnabled) continue;
            // A failing update is logged and the remaining components still run.
            try { c.RunUpdate(); }
            catch (Exception e) { Logger.LogError(e, "update of {Component} on {Node} failed", c.GetType().Name, c.Node.Path); }
        }
        updateScratch.Clear();
    }

    /// <summary>
    /// Adds parents before their children and components in their order on the node, which is the
    /// order they update in.
    /// </summary>
    private void Collect(Node n)
    {
        if (!n.ActiveSelf || n.IsDestroyed || n.IsHiddenCanvas || n.IsCovered) return;
        var comps = n.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i].WantsUpdate && comps[i].IsActiveAndEnabled) updateScratch.Add(comps[i]);
        var children = n.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i]);
    }

    // ---- drawing ----

    private void SortRoots()
    {
        rootOrder.Clear();
        var children = Root.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var order = c.GetComponent<Canvas>()?.SortingOrder ?? 0;
            // Walks back past larger orders only. Screens A, B, C with orders 0, 5, 0 give A, C,
            // B: C moves ahead of B but stays behind A.
            var at = rootOrder.Count;
            // Stable insertion: equal orders keep the tree order.
            while (at > 0 && (rootOrder[at - 1].GetComponent<Canvas>()?.SortingOrder ?? 0) > order) at--;
            rootOrder.Insert(at, c);
        }
    }

    private void BuildDrawList()
    {
        var list = DrawList;
        list.Clear();
        list.CanvasSize = WindowSize;
        list.ClearColor = ClearColor;
        drawContext.List = list;
        drawContext.Metrics = TextMetrics;
        clipStack.Clear();
        for (var i = 0; i < rootOrder.Count; i++) Draw(rootOrder[i], 1f);
    }

    private void Draw(Node n, float alpha)
    {
        if (!n.ActiveSelf || n.IsDestroyed || n.IsHiddenCanvas || n.IsCovered) return;
        // nothing of a subtree wholly outside the clip it is drawn in can be seen
        var clip = clipStack.Count > 0 ? clipStack[^1] : new RectF(0, 0, WindowSize.X, WindowSize.Y);
        // Relies on the bounds from the layout pass, which must therefore run before drawing.
        if (!n.SubtreeBounds.Overlaps(clip)) return;
        if (n.GetComponent<CanvasGroup>() is { Enabled: true } group)
        {
            // Nested groups multiply: 0.5 inside 0.5 draws at 0.25. The parameter is this call's
            // own copy, so siblings keep their parent's value.
            alpha *= group.Alpha;
            if (alpha <= 0.002f) return;
        }
        var masked = n.GetComponent<RectMask>() is { Enabled: true };
        if (masked)
        {
            // Narrows the enclosing clip: one spanning x 0 to 800 with a mask spanning 700 to 900
            // leaves 700 to 800. An empty result returns before anything is pushed, keeping pushes
            // and pops paired.
            clip = clip.Intersect(n.ScreenRect);
            if (clip.Width <= 0 || clip.Height <= 0) return;
            clipStack.Add(clip);
            DrawList.PushClip(clip, n.Id);
        }
        // Skips only this node's own drawing; its children may lie outside these bounds and are
        // still visited.
        if (n.OwnBounds.Overlaps(clip))
        {
            // One context serves the whole tree and children overwrite it, so this node's
            // components must finish drawing before the walk goes down.
            drawContext.Node = n;
            drawContext.Alpha = alpha;
            drawContext.Clip = clip;
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IDrawable d && comps[i].IsActiveAndEnabled)
                {
                    // Catching here also ensures that the clip pushed above is popped after a
                    // failed draw.
                    try { d.Draw(drawContext); }
                    catch (Exception e) { Logger.LogError(e, "drawing {Node} failed", n.Path); }
                }
            }
        }
        var children = n.Children;
        for (var i = 0; i < children.Count; i++) Draw(children[i], alpha);
        // Uses the value read before drawing, so a mask toggled meanwhile cannot unbalance the
        // clips.
        if (masked)
        {
            clipStack.RemoveAt(clipStack.Count - 1);
            DrawList.PopClip(n.Id);
        }
    }

    // ---- hit testing ----

    /// <summary>The topmost node under a window-pixel point that takes taps, or none.</summary>
    public Node? HitTest(Vector2 point)
    {
        // Sorts again because screens may have been added or reordered since the last frame.
        SortRoots();
        for (var i = rootOrder.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(rootOrder[i], point);
            if (hit != null) return hit;
        }
        return null;
    }

    private static Node? HitTest(Node n, Vector2 point)
    {
        if (!n.ActiveSelf || n.IsDestroyed || n.IsHiddenCanvas || n.IsCovered) return null;
        // Lets taps through the whole subtree, not just this node.
        if (n.GetComponent<CanvasGroup>() is { Enabled: true, BlocksRaycasts: false }) return null;
        if (n.GetComponent<RectMask>() is { Enabled: true } && !n.ContainsScreenPoint(point)) return null;
        var children = n.Children;
        // Children come before the node itself and the last sibling first, the reverse of drawing,
        // so what is painted on top wins.
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(children[i], point);
            if (hit != null) return hit;
        }
        var comps = n.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IRaycastTarget { RaycastTarget: true } && comps[i].IsActiveAndEnabled && n.ContainsScreenPoint(point))
                return n;
        }
        return null;
    }

    /// <summary>The first enabled component of type T on the node or its ancestors (where an event goes).</summary>
    public static T? Handler<T>(Node? n) where T : class
    {
        for (; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T t && comps[i].IsActiveAndEnabled) return t;
        }
        return null;
    }

    /// <summary>
    /// Same walk as Handler, but returns the node, so that a target can be remembered or compared.
    /// </summary>
    private static Node? HandlerNode<T>(Node? n) where T : class
    {
        for (; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return n;
        }
        return null;
    }

    // ---- input ----

    public void PointerDown(Vector2 position)
    {
        using var scope = EnterContext();
        // A second press first ends the open one at its last known position, so its handlers still
        // get their release or drag end.
        if (pressNode != null) PointerUp(lastPointer);
        var hit = HitTest(position);
        pressNode = hit;
        pressPosition = lastPointer = position;
        dragging = false;
        dragTarget = HandlerNode<IDragHandler>(hit);
        var focus = Handler<IFocusHandler>(hit);
        // Runs before the null check below, so pressing empty space or something without a focus
        // handler clears the focus.
        SetFocus(focus);
        if (hit == null) return;
        var e = new PointerEvent(position, Vector2.Zero, position);
        Handler<IPointerDownHandler>(hit)?.OnPointerDown(e);
        Handler<IInitializeDragHandler>(dragTarget)?.OnInitializeDrag(e);
    }

    public void PointerMove(Vector2 position)
    {
        using var scope = EnterContext();
        var delta = position - lastPointer;
        // Kept up to date without a press too, so the next delta covers one step only.
        lastPointer = position;
        if (pressNode == null) return;
        var e = new PointerEvent(position, delta, pressPosition);
        // Reaching the threshold exactly counts: from (100,100) to (106,108) is a distance of 10
        // and starts the drag. It then lasts until release, even if the pointer comes back.
        if (!dragging && dragTarget != null && Vector2.Distance(position, pressPosition) >= DragThreshold)
        {
            dragging = true;
            // A drag takes the press away from buttons below it.
            Handler<IPointerUpHandler>(pressNode)?.OnPointerUp(e);
            // The begin event carries the whole travel since the press, (6,8) in that example,
            // while the OnDrag that follows carries just the latest step.
            Handler<IBeginDragHandler>(dragTarget)?.OnBeginDrag(new PointerEvent(position, position - pressPosition, pressPosition));
        }
        if (dragging && dragTarget != null) Handler<IDragHandler>(dragTarget)?.OnDrag(e);
    }

    public void PointerUp(Vector2 position)
    {
        using var scope = EnterContext();
        // A release at a new place counts as a move first, so a jump past the threshold begins and
        // ends a drag instead of clicking.
        if (position != lastPointer) PointerMove(position);
        var press = pressNode;
        // Cleared after the move above, which needs it, and before the handlers below, so a press
        // begun inside one of them finds no open press.
        pressNode = null;
        if (press == null) return;
        var e = new PointerEvent(position, Vector2.Zero, pressPosition);
        if (dragging)
        {
            dragging = false;
            if (dragTarget != null) Handler<IEndDragHandler>(dragTarget)?.OnEndDrag(e);
            dragTarget = null;
            // No release or click follows a drag; the pressed node's release was already sent when
            // the drag began.
            return;
        }
        dragTarget = null;
        Handler<IPointerUpHandler>(press)?.OnPointerUp(e);
        // A click needs the release over the same clickable thing that was pressed.
        var clickNode = HandlerNode<IPointerClickHandler>(press);
        // The release handler may just have destroyed or deactivated the pressed node.
        if (clickNode == null || press.IsDestroyed || !press.ActiveInHierarchy) return;
        var releasedOn = HitTest(position);
        // Compares the clickable ancestors rather than the nodes hit, so pressing one child of a
        // button and releasing over another still clicks it.
        if (releasedOn != null && HandlerNode<IPointerClickHandler>(releasedOn) == clickNode)
            Handler<IPointerClickHandler>(clickNode)?.OnPointerClick(e);
    }

    public void Wheel(Vector2 position, float delta)
    {
        using var scope = EnterContext();
        Handler<IScrollHandler>(HitTest(position))?.OnScroll(delta);
    }

    public void TextInput(string text)
    {
        using var scope = EnterContext();
        if (string.IsNullOrEmpty(text)) return;
        (focused as ITextInputHandler)?.OnTextInput(text);
    }

    public void Key(EditKey key)
    {
        using var scope = EnterContext();
        (focused as ITextInputHandler)?.OnKey(key);
    }

    private MainLoopContext.Scope EnterContext() => Context?.Enter() ?? default;

    /// <summary>The back key (Escape): seen by the app during the next frame.</summary>
    public void PressBack() => backQueued = true;

    public void SetFocus(IFocusHandler? handler)
    {
        if (ReferenceEquals(handler, focused)) return;
        var old = focused;
        // Set before the callbacks, so they see the new focus and a nested call with the same
        // handler returns at once.
        focused = handler;
        old?.OnBlur();
        handler?.OnFocus();
    }
}
