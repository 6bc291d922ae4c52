using System.Numerics;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Tasks;

namespace IdolArcade.Platform.Scene;

/// <summary>
/// A node of the scene graph: a name, an active flag, children in sibling order, a rectangle
/// transform and components. Coordinates grow right and down; anchors and pivot are fractions of the
/// parent's (anchors) or own (pivot) rectangle, (0,0) being the top-left corner.
/// </summary>
public sealed class Node
{
    private static int nextId;

    private readonly List<Node> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private UiScene? scene;

    internal List<FrameTask>? OwnedTasks;
    // A layout group's placement for this node, valid for the pass whose stamp it carries.
    internal RectF DrivenRect;
    internal int DrivenStamp;
    // Window-pixel bounds of what this node draws itself (text may run past its rectangle) and of what its
    // whole subtree draws, from the last layout pass; drawing skips what lies wholly outside its clip.
    internal RectF OwnBounds;
    internal RectF SubtreeBounds;

    public Node(string name = "Node")
    {
        Name = name;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public ListView<Node> Children => new(children);
    public ListView<Component> Components => new(components);
    public bool IsDestroyed { get; private set; }

    // Rectangle transform.
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector2 Scale { get; set; } = Vector2.One;
    /// <summary>Rotation in radians, clockwise on screen.</summary>
    public float Rotation { get; set; }

    /// <summary>The rectangle, in the same space as the parent's (before this node's own scale and rotation); set by the last layout pass.</summary>
    public RectF Rect { get; internal set; }
    /// <summary>From this node's rectangle space to window pixels, set by the last layout pass.</summary>
    public Matrix3x2 World { get; internal set; } = Matrix3x2.Identity;
    /// <summary>Window-pixel rectangle of this node (axis-aligned bounds), set by the last layout pass.</summary>
    public RectF ScreenRect { get; internal set; }

    /// <summary>The scene this node belongs to, found through its root; none when detached.</summary>
    public UiScene? Scene
    {
        get
        {
            var n = this;
            while (n.Parent != null) n = n.Parent;
            return n.scene;
        }
    }

    internal void AttachAsRoot(UiScene owner) => scene = owner;

    public bool ActiveSelf => activeSelf;

    /// <summary>True when this node's drawing surface is switched off: its subtree is not laid out, updated, drawn or hit.</summary>
    public bool IsHiddenCanvas
    {
        get
        {
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Widgets.Canvas canvas) return !canvas.Enabled;
            return false;
        }
    }

    /// <summary>
    /// True for a screen (a child of the scene's root with a drawing surface) that lay under a screen covering the whole window at the
    /// last frame: like a hidden surface, it is not updated, laid out, drawn or hit, and keeps its last placement.
    /// </summary>
    public bool IsCovered { get; internal set; }

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n.Parent)
                if (!n.activeSelf || n.IsDestroyed) return false;
            return true;
        }
    }

    /// <summary>Sets the rectangle to fill its parent.</summary>
    public Node Stretch(Insets margin = default)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new(0.5f, 0.5f);
        AnchoredPosition = new((margin.Left - margin.Right) / 2, (margin.Top - margin.Bottom) / 2);
        SizeDelta = new(-margin.Horizontal, -margin.Vertical);
        return this;
    }

    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value) return;
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        var isActive = ActiveInHierarchy;
        if (wasActive == isActive) return;
        if (isActive) PropagateEnable(this);
        else PropagateDisable(this);
    }

    private static void PropagateEnable(Node n)
    {
        if (!n.activeSelf) return;
        for (var i = 0; i < n.components.Count; i++)
            n.components[i].NotifyHierarchyActive(true);
        for (var i = 0; i < n.children.Count; i++) PropagateEnable(n.children[i]);
    }

    // callers only descend into children that are active themselves
    private static void PropagateDisable(Node n)
    {
        n.StopAllTasks();
        for (var i = 0; i < n.components.Count; i++)
            n.components[i].NotifyHierarchyActive(false);
        for (var i = 0; i < n.children.Count; i++)
        {
            var c = n.children[i];
            if (c.activeSelf) PropagateDisable(c);
        }
    }

    public Node AddChild(Node child, int index = -1)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (IsDestroyed) throw new InvalidOperationException($"cannot add to destroyed node '{Name}'");
        for (var p = this; p != null; p = p.Parent)
            if (p == child) throw new InvalidOperationException($"'{child.Name}' cannot be its own descendant");
        var wasActive = child.ActiveInHierarchy;
        child.Parent?.children.Remove(child);
        child.Parent = this;
        // only the scene's own screens are covered, and only as the next frame finds them
        child.IsCovered = false;
        if (index < 0 || index > children.Count) children.Add(child);
        else children.Insert(index, child);
        var isActive = child.ActiveInHierarchy;
        if (wasActive != isActive)
        {
            if (isActive) PropagateEnable(child);
            else PropagateDisable(child);
        }
        return child;
    }

    /// <summary>Creates a child node with a stretched rectangle.</summary>
    public Node CreateChild(string name)
    {
        var child = new Node(name);
        AddChild(child);
        return child;
    }

    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        var list = Parent.children;
        if (list.Count > 0 && list[^1] == this) return;
        list.Remove(this);
        list.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (Parent == null) return;
        Parent.children.Remove(this);
        Parent.children.Insert(0, this);
    }

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? 0;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed node '{Name}'");
        if (component.Node != null) throw new InvalidOperationException("the component already belongs to a node");
        component.Node = this;
        components.Add(component);
        component.RunAwake();
        if (ActiveInHierarchy) component.NotifyHierarchyActive(true);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    public T GetRequiredComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"node '{Path}' has no {typeof(T).Name}");

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i])) return components[i];
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in children)
        {
            var found = c.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t) into.Add(t);
        foreach (var child in children) child.GetComponentsInChildren(into);
    }

    public bool RemoveComponent(Component component)
    {
        if (!components.Remove(component)) return false;
        if (ActiveInHierarchy) component.NotifyHierarchyActive(false);
        component.RunDestroy();
        return true;
    }

    /// <summary>Finds a descendant by a "/"-separated path of names, or by a single name anywhere below.</summary>
    public Node? Find(string pathOrName)
    {
        if (pathOrName.Contains('/'))
        {
            var n = this;
            foreach (var part in pathOrName.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                Node? next = null;
                foreach (var c in n.children)
                    if (c.Name == part && !c.IsDestroyed) { next = c; break; }
                if (next == null) return null;
                n = next;
            }
            return n;
        }
        return FindDescendant(pathOrName);
    }

    private Node? FindDescendant(string name)
    {
        foreach (var c in children)
            if (c.Name == name && !c.IsDestroyed) return c;
        foreach (var c in children)
        {
            var f = c.FindDescendant(name);
            if (f != null) return f;
        }
        return null;
    }

    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    /// <summary>
    /// Destroys this node and everything below it: tasks stop, components get their destroy call, and
    /// the node leaves its parent. Safe to call twice.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        if (ActiveInHierarchy) PropagateDisable(this);
        MarkDestroyed(this);
        Parent?.children.Remove(this);
        Parent = null;
    }

    private static void MarkDestroyed(Node n)
    {
        n.IsDestroyed = true;
        n.StopAllTasks();
        for (var i = n.children.Count - 1; i >= 0; i--) MarkDestroyed(n.children[i]);
        for (var i = n.components.Count - 1; i >= 0; i--) n.components[i].RunDestroy();
    }

    internal void AddOwnedTask(FrameTask task) => (OwnedTasks ??= new List<FrameTask>()).Add(task);

    internal void RemoveOwnedTask(FrameTask task) => OwnedTasks?.Remove(task);

    /// <summary>Stops every task this node owns.</summary>
    public void StopAllTasks()
    {
        if (OwnedTasks == null || OwnedTasks.Count == 0) return;
        for (var i = OwnedTasks.Count - 1; i >= 0; i--)
        {
            if (i >= OwnedTasks.Count) continue;
            OwnedTasks[i].StopFromOwner();
        }
        OwnedTasks.Clear();
    }

    /// <summary>Maps a window-pixel point into this node's rectangle space; false when the transform is degenerate.</summary>
    public bool TryScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(World, out var inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>True when a window-pixel point lies inside this node's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) =>
        TryScreenToLocal(screen, out var local) && Rect.Contains(local);

    public override string ToString() => $"Node({Path})";
}
