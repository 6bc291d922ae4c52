using IdolArcade.Ads;
using IdolArcade.App;
using IdolArcade.Mailbox;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Main;

// The round buttons under the top bar's corner: the mailbox and the coin-reward ad offer.
public sealed partial class MainCanvas
{
    public MessageButton? mesBtn;
    public AdRewardButton? adRewardBtn;

    partial void SideButtonHooks(GameApp app)
    {
        if (!app.Layouts.Exists("Main/SideButtons")) return;
        var side = app.Layouts.Load("Main/SideButtons", Node);
        mesBtn = side.Find("MesBtn")?.GetComponent<MessageButton>();
        adRewardBtn = side.Find("AdRewardBtn")?.GetComponent<AdRewardButton>();
        var backend = app.Backend;
        mailbox = new MailboxService(backend.Ref, () => backend.Database, () => backend.UserPath(backend.MyUID), app.CloudLink, app.Options.Loggers.CreateLogger("Mailbox"));
        mesBtn?.Connect(mailbox, () => messages, backend.HeartChange, FollowTotals);

        var ads = AdsHub.Of(app);
        ads.Coin.Button = adRewardBtn;
        if (adRewardBtn != null) adRewardBtn.Tapped += ads.Coin.OnButton;
        // the hearts offer the heart video
        var hearts = energyText.Node.Parent!;
        (hearts.GetComponent<Platform.Widgets.Button>() ?? hearts.AddComponent<Platform.Widgets.Button>()).OnClick.AddListener(ads.Heart.OfferFromHearts);
        // the banner while the community board is open, above the tabs
        // the round buttons belong to the game list: over the other tabs they would cover their headers
        naviController.Selected += tab =>
        {
            side.SetActive(tab == Navi.Game);
            if (tab == Navi.Community) ads.Banner.Show(naviController.Node.SizeDelta.Y);
            else ads.Banner.Hide();
        };
    }

    partial void AdsSetUp()
    {
        if (GameApp.Current is { } app) AdsHub.Of(app).SetUp();
    }

    private MailboxService? mailbox;

    private IDisposable? mailWatch;

    partial void SideButtonsSetUp(bool newPlayer)
    {
        mesBtn?.SetUp();
        FollowMailbox();
        AdsSetUp();
        if (newPlayer && mailbox != null) this.Run(() => Welcome(mailbox));
    }

    // a new player finds the operators' welcome mail in the mailbox
    private async Task Welcome(MailboxService service)
    {
        var uid = UID;
        var given = await service.GiveWelcome();
        // another account may have loaded meanwhile: the mail went to the node it was written for
        if (given.Count == 0 || uid != UID) return;
        // the mailbox may have heard them already
        foreach (var message in given)
            if (!messages.Exists(m => m.Key == message.Key)) messages.Add(message);
        mesBtn?.Refresh();
    }

    // a message that arrives while the game runs (the reward for an adopted post) shows at once, not at the next start
    private void FollowMailbox()
    {
        ForgetMailbox();
        if (mailbox == null || GameApp.Current is not { } app) return;
        var uid = UID;
        mailWatch = mailbox.Listen(list =>
        {
            if (list == null || uid != UID) return;
            messages.Clear();
            messages.AddRange(list);
            mesBtn?.Refresh();
        }, app.Scene.MainThread.Enqueue);
    }

    partial void ForgetMailbox()
    {
        mailWatch?.Dispose();
        mailWatch = null;
    }

    // the device copy follows what the server committed
    private void FollowTotals(CollectResult result)
    {
        if (result.Coins is { } coins) Coin = coins;
        if (result.HeartStamp is { } stamp) privateUser.LastEnergyUsedTime = stamp;
        if (result.Hearts is { } hearts) Energy = hearts;
    }
}
