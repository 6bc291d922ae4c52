using IdolArcade.Platform.Tasks;

namespace IdolArcade.Platform.Scene;

/// <summary>
/// Behaviour attached to a node. <see cref="OnEnable"/> and <see cref="OnDisable"/> follow the node's
/// active state in the hierarchy together with <see cref="Enabled"/>; <see cref="Update"/> runs once per
/// frame while both hold.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private bool live; // OnEnable ran and OnDisable not yet

    public Node Node { get; internal set; } = null!;
    public bool IsDestroyed { get; private set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Refresh();
            OnEnabledChanged();
        }
    }

    /// <summary>True while the component runs: enabled, on an active node, not destroyed.</summary>
    public bool IsActiveAndEnabled => live;

    public UiScene? Scene => Node?.Scene;

    internal void RunAwake() => Awake();

    internal void NotifyHierarchyActive(bool active) => Refresh(active);

    private void Refresh(bool? hierarchyActive = null)
    {
        var shouldLive = !IsDestroyed && enabled && Node != null && (hierarchyActive ?? Node.ActiveInHierarchy);
        if (shouldLive == live) return;
        live = shouldLive;
        if (live) OnEnable();
        else OnDisable();
    }

    internal void RunDestroy()
    {
        if (IsDestroyed) return;
        if (live)
        {
            live = false;
            OnDisable();
        }
        IsDestroyed = true;
        OnDestroy();
    }

    internal void RunUpdate() => Update();

    /// <summary>Whether this component type wants per-frame updates (so the scene can skip the rest).</summary>
    protected internal virtual bool WantsUpdate => false;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnEnabledChanged() { }
    protected virtual void Update() { }

    /// <summary>Starts a frame task owned by this component's node; it runs to its first wait at once.</summary>
    public FrameTask StartTask(IEnumerator<object?> routine) => FrameScheduler.For(Node).Start(routine, Node);

    public void StopAllTasks() => Node.StopAllTasks();

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time unless cancelled by name.</summary>
    public void Invoke(string name, float seconds, Action action) => FrameScheduler.For(Node).Delay(name, seconds, action, Node);

    public void CancelInvoke(string name) => FrameScheduler.For(Node).CancelDelayed(Node, name);

    public void CancelInvoke() => FrameScheduler.For(Node).CancelDelayed(Node, null);
}
