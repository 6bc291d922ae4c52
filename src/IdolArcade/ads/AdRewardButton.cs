using IdolArcade.Mailbox;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Ads;

/// <summary>
/// The coin-reward ad's offer button on the main screen. The mailbox button shares its corner and moves
/// aside while this one is shown.
/// </summary>
public sealed class AdRewardButton : Component, ILayoutLoaded
{
    public Label? rewardText;
    public Button? button;
    /// <summary>The mailbox button beside it.</summary>
    public MessageButton? mesBtn;

    /// <summary>Raised by a tap on the button.</summary>
    public event Action? Tapped;

    public void OnLayoutLoaded()
    {
        rewardText = Node.Find("RewardText")?.GetComponent<Label>();
        button = Node.GetComponent<Button>();
        button?.OnClick.AddListener(() => Tapped?.Invoke());
        mesBtn = Node.Parent?.Find("MesBtn")?.GetComponent<MessageButton>();
    }

    /// <summary>Whether the offer is on the screen.</summary>
    public bool Active => Node.ActiveSelf;

    /// <summary>Shows the offer with the coins it pays.</summary>
    public void Show(string reward)
    {
        if (rewardText != null) rewardText.Text = reward;
        Node.SetActive(true);
        mesBtn?.UpdateRect();
    }

    public void Hide()
    {
        if (!Node.ActiveSelf) return;
        Node.SetActive(false);
        mesBtn?.UpdateRect();
    }
}
