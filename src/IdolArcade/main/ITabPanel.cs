namespace IdolArcade.Main;

/// <summary>A panel of one tab: drawn or hidden through its drawing surface while it stays active.</summary>
public interface ITabPanel
{
    void Show();
    void Hide();

    /// <summary>The back key on the main screen: closes what the panel opened over itself; false when nothing was.</summary>
    bool Back() => false;
}
