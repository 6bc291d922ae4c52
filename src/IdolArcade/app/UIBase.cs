using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.App;

/// <summary>
/// Base of every screen and window. Show and hide keep the screen stack of <see cref="AppManager"/>
/// right; overrides call the base first.
/// </summary>
public abstract class UIBase : Component, ILayoutLoaded
{
    /// <summary>The screen's drawing surface: disabling it hides the drawing while the screen stays active.</summary>
    public Canvas? canvas;

    /// <summary>True for a full screen that covers what lies below; false for a window over other screens.</summary>
    public bool isCanvas { get; set; }

    public virtual void OnLayoutLoaded() => canvas ??= Node.GetComponent<Canvas>();

    protected override void Awake() => canvas ??= Node.GetComponent<Canvas>();

    public virtual void Show()
    {
        var app = AppManager.InstanceOrNull;
        Node.SetActive(true);
        // The screen shown last draws on top.
        Node.SetAsLastSibling();
        if (canvas != null) canvas.Enabled = true;
        app?.AddUI(this);
    }

    public virtual void Hide()
    {
        if (canvas != null) canvas.Enabled = false;
        Node.SetActive(false);
        AppManager.InstanceOrNull?.RemoveUI(this);
        SettleHidden();
    }

    // the callers waiting for this screen to close
    private TaskCompletionSource? hidden;

    /// <summary>Completes when the screen is next hidden or destroyed; at once when it is not shown.</summary>
    public Task WhenHidden()
    {
        if (IsDestroyed || !Node.ActiveSelf) return Task.CompletedTask;
        return (hidden ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
    }

    private void SettleHidden()
    {
        var waiting = hidden;
        hidden = null;
        waiting?.TrySetResult();
    }

    public virtual void OnBackBtn() => Hide();

    public virtual void ShowCanvas()
    {
        if (canvas != null) canvas.Enabled = true;
    }

    public virtual void HideCanvas()
    {
        if (canvas != null) canvas.Enabled = false;
    }

    /// <summary>True while the drawing surface is on.</summary>
    public bool IsCanvasShown => canvas?.Enabled ?? Node.ActiveInHierarchy;

    protected override void OnDestroy()
    {
        // A screen destroyed while on the stack leaves it as if hidden, so the back key never reaches it.
        AppManager.InstanceOrNull?.RemoveUI(this);
        SettleHidden();
    }
}
