using System.Globalization;
using System.Numerics;
using IdolArcade.Ads;
using IdolArcade.App;
using IdolArcade.App.Text;
using IdolArcade.Backend;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Mailbox;

/// <summary>
/// The mailbox button on the main screen with the count of waiting messages. A tap takes the oldest
/// message out (removed and paid in one commit), then shows it; one message at a time, however fast the
/// taps come. It shares the corner with the coin-reward ad button and moves aside while that one is shown.
/// </summary>
public sealed class MessageButton : Component, ILayoutLoaded
{
    public Label? countText;
    public AdRewardButton? adRewardBtn;
    /// <summary>The place while the ad button is hidden.</summary>
    public Vector2 Slot1 { get; set; } = new(-110, 75);
    /// <summary>The place while the ad button is shown.</summary>
    public Vector2 Slot2 { get; set; } = new(-270, 75);
    /// <summary>A message is being taken out.</summary>
    public bool isBlock;

    private MailboxService? service;
    private Func<(long, Func<int, long, int>)> heartChange = () => (0, (hearts, _) => hearts);
    private Func<List<Message>> list = () => [];
    private Action<CollectResult> totals = _ => { };

    public void OnLayoutLoaded()
    {
        countText = Node.Find("Badge/CountText")?.GetComponent<Label>();
        adRewardBtn = Node.Parent?.Find("AdRewardBtn")?.GetComponent<AdRewardButton>();
        Node.GetComponent<Button>()?.OnClick.AddListener(OnPointerClick);
    }

    /// <summary>
    /// Connects the button to its service, the waiting messages of the device copy, and what follows a
    /// collection's committed totals.
    /// </summary>
    /// <param name="hearts">a heart change now: its stamp and the refill by time up to now</param>
    public void Connect(MailboxService mailbox, Func<List<Message>> messages, Func<(long, Func<int, long, int>)> hearts, Action<CollectResult> followTotals)
    {
        service = mailbox;
        heartChange = hearts;
        list = messages;
        totals = followTotals;
    }

    /// <summary>The waiting messages, oldest first.</summary>
    public List<Message> Messages => list();

    /// <summary>After the player's data is loaded: shown with the count, or hidden when nothing waits.</summary>
    public void SetUp()
    {
        isBlock = false;
        if (Messages.Count == 0)
        {
            Hide();
            return;
        }
        ShowCount();
        Show();
    }

    /// <summary>The waiting messages changed: the count follows, and the button goes when none waits; a collection under way goes on.</summary>
    public void Refresh()
    {
        if (Messages.Count > 0)
        {
            ShowCount();
            Show();
        }
        else if (!isBlock) Hide();
    }

    public void Show()
    {
        UpdateRect();
        Node.SetActive(true);
    }

    public void Hide()
    {
        if (countText != null) countText.Text = "";
        isBlock = false;
        Node.SetActive(false);
    }

    /// <summary>Slot 2 while the ad button is shown, else slot 1.</summary>
    public void UpdateRect() => Node.AnchoredPosition = adRewardBtn is { Active: true } ? Slot2 : Slot1;

    private void ShowCount()
    {
        if (countText != null) countText.Text = Messages.Count.ToString(CultureInfo.InvariantCulture);
    }

    public void OnPointerClick()
    {
        if (Messages.Count == 0)
        {
            Hide();
            return;
        }
        if (isBlock) return;
        this.Run(Open);
    }

    private async Task Open()
    {
        if (service == null) return;
        isBlock = true;
        try
        {
            var message = Messages[0];
            var (stamp, refill) = heartChange();
            var result = await service.Collect(message, stamp, refill);
            if (IsDestroyed) return;
            switch (result.Outcome)
            {
                case CollectOutcome.Collected:
                    totals(result);
                    Drop(message);
                    NoticeWindow.Instance?.Show(new Notice { Title = message.Title, Body = message.Body.ReplaceNewLine() });
                    break;
                case CollectOutcome.AlreadyTaken:
                    // paid before (another device, or a commit whose answer was lost): the totals say so
                    totals(result);
                    Drop(message);
                    AppLog.For(nameof(MessageButton)).LogInformation("a message was already collected; dropped from the list");
                    break;
                default:
                    // kept: nothing was paid, and the next tap tries again
                    ErrorNoticeWindow.Instance?.Show(ErrorNotice.ServerError);
                    break;
            }
        }
        finally
        {
            isBlock = false;
        }
        if (Messages.Count == 0) Hide();
        else ShowCount();
    }

    // by key: the list may have been read again meanwhile
    private void Drop(Message message) => Messages.RemoveAll(m => m.Key == message.Key);
}
