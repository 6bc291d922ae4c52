using IdolArcade.App;
using IdolArcade.App.Text;
using IdolArcade.Backend;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Widgets;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Main;

/// <summary>
/// The main screen: the bottom of the screen stack. It holds the device's copy of the player's records;
/// the display operations keep the top bar in step with it.
/// </summary>
public sealed partial class MainCanvas : SingletonPrefab<MainCanvas>
{
    public const string COLON = ":";
    public const string MAX = "MAX";
    /// <summary>The top bar without a nickname: the own profile's invitation to set one, which a tap on the bar opens.</summary>
    public const string NoNickName = Profile.ProfileWindow.Str_NullNic;
    /// <summary>The refill by time stops at this many hearts.</summary>
    public static int RefillCap => AppManager.Economy.RefillCap;

    [Bind("NaviBar")] public NaviController naviController = null!;
    [Bind("TopBar/Profile/LevelBadge/LevelText")] public Label levelText = null!;
    [Bind("TopBar/NickNameText")] public Label nickNameText = null!;
    [Bind("TopBar/HeartPill/EnergyText")] public Label energyText = null!;
    [Bind("TopBar/HeartPill/EnergyTimeText")] public Label energyTimeText = null!;
    [Bind("TopBar/CoinPill/CoinText")] public Label coinText = null!;
    [Bind("TopBar/XpBar/XpFill")] public Image xpFillImage = null!;
    [Bind("TopBar/Profile")] public Button profileBtn = null!;
    [Bind("TopBar/CoinPill")] public Button coinBtn = null!;
    [Bind("TopBar/Profile/Avatar")] public Images.AvatarViewController avatarView = null!;
    [Bind("Panels")] public Node panels = null!;
    [Bind("TopBar/Offline")] public Node offlineBadge = null!;

    /// <summary>Seconds per heart.</summary>
    public int energyTime => AppManager.Economy.SecondsPerHeart;

    private Model.PlayerModel? player;

    /// <summary>The device copy of the player this screen shows (the running game's).</summary>
    public Model.PlayerModel Player => player ??= GameApp.Current?.Player ?? new Model.PlayerModel();

    public User publicUser
    {
        get => Player.Public;
        set => Player.Public = value;
    }

    public PrivateUser privateUser
    {
        get => Player.Private;
        set => Player.Private = value;
    }

    public Dictionary<string, long> voteDic => Player.Votes;
    public Dictionary<string, Mission> missionDic => Player.Missions;
    public List<Message> messages => Player.Messages;
    public List<string> playedWorldCups => Player.PlayedWorldCups;
    public Dictionary<string, string> achvDic => Player.Activity;

    public Dictionary<string, string> newAchvDic
    {
        get => Player.NewActivity;
        set => Player.NewActivity = value;
    }

    public bool energyTimer_Running;
    // the seconds the running countdown shows
    private int energyRemain;

    /// <summary>Set once the player's data is loaded; the start-up screen waits for it.</summary>
    public bool CompleteLoaded;
    /// <summary>Set once every step of the load has run: a new player's profile window closed, the game list set up.</summary>
    public bool AllLoaded;

    private ILogger logger = AppLog.For(nameof(MainCanvas));
    private bool hooked;

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        var app = GameApp.Current!;
        string[] tabs = ["GameTab", "VoteTab", "CommunityTab", "SettingTab"];
        string[] layouts = ["Main/GamePanel", "Main/VotePanel", "Main/CommunityPanel", "Main/SettingPanel"];
        var slots = new Node[tabs.Length];
        for (var i = 0; i < tabs.Length; i++)
        {
            slots[i] = panels.Find(tabs[i])!;
            if (!app.Layouts.Exists(layouts[i])) continue;
            var panel = app.Layouts.Load(layouts[i], slots[i]);
            panel.Stretch();
        }
        naviController.CanvasGOArr = slots;
        Player.Changed += OnPlayerChanged;
        profileBtn.OnClick.AddListener(OnProfileClick);
        coinBtn.OnClick.AddListener(() => NoticeWindow.Instance?.Show(CoinNotice(Coin)));
        if (panels.Find("SettingTab/SettingPanel") is { } setting) SettingHooks(setting);
        SideButtonHooks(app);
    }

    // the badge's last state; the reachability answer is cached by the device layer, so a look per frame is cheap
    private bool? shownOffline;

    protected override bool WantsUpdate => true;

    protected override void Update()
    {
        base.Update();
        var offline = GameApp.Current?.Network.IsReachable == false;
        if (shownOffline == offline) return;
        shownOffline = offline;
        offlineBadge.SetActive(offline);
    }

    public const string Str_CoinTitle = "보유 코인";

    /// <summary>The exact balance behind the top bar's short form ("1.2만").</summary>
    public static Notice CoinNotice(long coin) => new()
    {
        Title = Str_CoinTitle,
        Body = coin.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture) + " 코인",
    };

    // ---- display operations ----

    public string UID => publicUser.UID;

    public string Nic
    {
        get => publicUser.Nic;
        set => Player.Nickname = value;
    }

    public string Mes
    {
        get => publicUser.Mes;
        set => publicUser.Mes = value;
    }

    public int Lev
    {
        get => publicUser.Lev;
        set => Player.Level = value;
    }

    public long Coin
    {
        get => privateUser.Coin;
        set => Player.Coins = value;
    }

    public int Energy
    {
        get => privateUser.Energy;
        set => Player.Hearts = value;
    }

    // the top bar follows the device copy
    private void OnPlayerChanged(Model.PlayerChange change)
    {
        switch (change)
        {
            case Model.PlayerChange.Nickname:
                // a nickname is player text: shown as written, never as markup
                nickNameText.RichText = false;
                nickNameText.Text = string.IsNullOrEmpty(Nic) ? NoNickName : Nic;
                break;
            case Model.PlayerChange.Level:
                levelText.Text = "Lv." + Lev.ToString(System.Globalization.CultureInfo.InvariantCulture);
                break;
            case Model.PlayerChange.Coins:
                coinText.Text = Coin.ToPointString();
                break;
            case Model.PlayerChange.Hearts:
                energyText.Text = CacheString.ToStringIn100(Energy);
                if (!energyTimer_Running) StartTask(EnergyTimer(energyTime));
                break;
            case Model.PlayerChange.Votes:
                // the level bar and the stored level follow the vote totals
                RefreshLevel();
                break;
        }
    }

    protected override void OnDestroy()
    {
        Player.Changed -= OnPlayerChanged;
        ForgetMailbox();
        base.OnDestroy();
    }

    public string P1
    {
        get => publicUser.P1;
        set => publicUser.P1 = value;
    }

    public string P2
    {
        get => publicUser.P2;
        set => publicUser.P2 = value;
    }

    public bool P1_Exists => publicUser.Pick1_Exists;
    public bool P2_Exists => publicUser.Pick2_Exists;
    public int GetAchvLevel(string group) => publicUser.GetAchvLevel(group);

    public string LastCheckedDate
    {
        get => privateUser.LastCheckedDate;
        set => privateUser.LastCheckedDate = value;
    }

    public int CR_SP
    {
        get => privateUser.CR_SP;
        set => privateUser.CR_SP = value;
    }

    public string Achv
    {
        get => publicUser.Achv;
        set => publicUser.Achv = value;
    }

    // ---- loading ----

    /// <summary>
    /// Loads the signed-in player's node into the device copy (at start-up and after each log-in); completes
    /// when the main screen shows it, while the welcome and the announcements follow on their own.
    /// </summary>
    public async Task LoadUserData()
    {
        CompleteLoaded = false;
        var backend = BackendController.Instance;
        if (backend == null) return;
        if (Node.GetComponent<CanvasScaler>() is { } scaler && AppManager.MatchHeight) scaler.MatchWidthOrHeight = 1;
        HookAccount(backend);
        Player.HeartStamp = EnergyStamp;

        // everything of the previous account goes before the new one arrives
        AllLoaded = false;
        ClearAccountState();
        if (await backend.Own.Load() is not { } snapshot) return;
        var newPlayer = !snapshot.Exists;
        if (newPlayer)
        {
            publicUser = User.NewPlayer(backend.MyUID);
            var economy = AppManager.Economy;
            privateUser = new PrivateUser { Coin = economy.StartingCoins, Energy = economy.StartingHearts };
            if (!await backend.Own.StoreNewPlayer(publicUser, privateUser)) return;
        }
        else ReadPlayerNode(snapshot);

        ShowAtBottom();
        RestoreAchv();
        Nic = publicUser.Nic;
        Lev = publicUser.Lev;
        Coin = privateUser.Coin;
        ReloadAvatar();
        RefillByTime(backend.ServerTime);
        RefreshLevel();
        ShowPicks();
        naviController.SetUp();
        mesBtn?.SetUp();
        CompleteLoaded = true;
        this.Run(() => AfterLoad(backend, newPlayer));
    }

    private async Task AfterLoad(BackendController backend, bool newPlayer)
    {
        await backend.NextFrame();
        if (newPlayer && Profile.ProfileWindow.Instance is { } profile)
        {
            // a new player meets their profile first; the announcements wait until it is closed
            profile.Show();
            await profile.WhenHidden();
        }
        else if (!newPlayer && GameApp.Current is { } app) this.Run(() => Intimacy.IntimacyHub.Of(app).UpdateUserData());
        NeverOpenCookieManager.SetUp(backend.ServerTime);
        this.Run(async () =>
        {
            if (await backend.Content.GetPopUps() is { } list) PopUpQueue.ShowInTurn(NeverOpenCookieManager.Current(list, backend.ServerTime));
        });

        await backend.NextFrame();
        GameItem.SetUpAll(missionDic);
        SideButtonsSetUp(newPlayer);
        AllLoaded = true;
    }

    private void ReadPlayerNode(Cloud.Database.DataSnapshot snapshot)
    {
        foreach (var child in snapshot.Children)
        {
            switch (child.Key)
            {
                case "Pub":
                    publicUser = ReadOwnRecord(child, () => User.NewPlayer(BackendController.Instance!.MyUID));
                    break;
                case "Prvt":
                    privateUser = ReadOwnRecord(child, () => new PrivateUser());
                    if (privateUser.ClampToRanges() is { Count: > 0 } clamped)
                        logger.LogWarning("stored counters {Members} were outside the game's ranges; brought back into them", string.Join(",", clamped));
                    break;
                case "Vote":
                    foreach (var v in child.Children)
                        if (v.Value is long points) voteDic[v.Key] = points;
                    break;
                case "Mission":
                    foreach (var m in child.Children)
                        if (RecordJson.TryRead<Mission>(m.GetRawJsonValue()) is { Key.Length: > 0 } mission) missionDic[mission.Key] = mission;
                    break;
                case "WorldCup":
                    foreach (var w in child.Children) playedWorldCups.Add(w.Key);
                    break;
                case "Mes":
                    messages.AddRange(Mailbox.MailboxService.ReadMessages(child));
                    break;
                case "Achv":
                    foreach (var kind in child.Children)
                        foreach (var group in kind.Children)
                            achvDic["/" + kind.Key + "/" + group.Key] = group.Value as string ?? group.Value?.ToString() ?? "";
                    break;
            }
        }
    }

    /// <summary>
    /// One of the player's own records. A member of the wrong kind keeps its default and the others are
    /// kept: falling back to a whole new record would let the next write put 5000 coins over the real balance.
    /// </summary>
    private T ReadOwnRecord<T>(Cloud.Database.DataSnapshot child, Func<T> make) where T : class
    {
        var record = RecordJson.ReadMembers(child.GetRawJsonValue(), make, out var bad);
        // names only: the values of the private record are the player's own
        if (record == null) logger.LogWarning("stored {Record} record is not an object; loaded as new", child.Key);
        else if (bad.Count > 0) logger.LogWarning("stored {Record} record has unreadable members {Members}; they load as defaults", child.Key, string.Join(",", bad));
        return record ?? make();
    }

    /// <summary>Empties every per-account collection (a log-in to another account must not carry them over).</summary>
    public void ClearAccountState()
    {
        ForgetMailbox();
        Player.Clear();
        ResetAchvFileState();
        avatarView.Init();
    }

    private void HookAccount(BackendController backend)
    {
        if (hooked) return;
        hooked = true;
        backend.Clock.DayChanged += InitForChangeDate;
        backend.Clock.ServerTimeMoved += RecountHearts;
        HookQuit();
    }

    // ---- hearts ----

    /// <summary>Hearts earned while away: one per <see cref="energyTime"/> since the last change, up to 5.</summary>
    public void RefillByTime(DateTime serverTime)
    {
        var e = privateUser.Energy;
        var refilled = Model.Economy.Refill(e, privateUser.LastEnergyUsedTime, serverTime.Ticks, energyTime, RefillCap);
        if (e < RefillCap && refilled < RefillCap && serverTime.Ticks > 0)
        {
            // the countdown resumes where the time since the stamp left it (a stamp in the future: a full one)
            var seconds = Math.Max(0, (serverTime.Ticks - privateUser.LastEnergyUsedTime) / TimeSpan.TicksPerSecond);
            var remain = (int)(energyTime - seconds % energyTime);
            StartTask(EnergyTimer(Math.Clamp(remain, 1, energyTime)));
        }
        e = refilled;
        Energy = e;
    }

    /// <summary>Counts down to the next heart while there are fewer than 5; hearts added meanwhile end it at 5.</summary>
    public IEnumerator<object?> EnergyTimer(int remain)
    {
        if (energyTimer_Running) yield break;
        energyTimer_Running = true;
        var run = energyTimerRun;
        var second = Wait.Seconds(1f);
        while (privateUser.Energy < RefillCap)
        {
            while (remain > 0 && privateUser.Energy < RefillCap)
            {
                remain--;
                energyRemain = remain;
                energyTimeText.Text = CacheString.ToClockString(remain);
                yield return second;
                // a recount took over
                if (run != energyTimerRun) yield break;
            }
            // hearts that arrived during the countdown may already have reached the cap
            if (privateUser.Energy >= RefillCap) break;
            privateUser.Energy++;
            energyText.Text = CacheString.ToStringIn100(privateUser.Energy);
            remain = energyTime;
        }
        energyTimeText.Text = MAX;
        energyTimer_Running = false;
    }

    // the countdown under way; a recount moves it on, so the old one stops at its next second
    private int energyTimerRun;

    /// <summary>
    /// The server clock moved from <paramref name="before"/> to <paramref name="now"/> (the machine slept):
    /// the countdown on game time stood still meanwhile, so the hearts are counted again from the stamp
    /// as at a restart.
    /// </summary>
    public void RecountHearts(DateTime before, DateTime now)
    {
        if (IsDestroyed || privateUser.Energy >= RefillCap || before.Ticks <= 0) return;
        privateUser.LastEnergyUsedTime = EnergyStamp(before);
        if (energyTimer_Running)
        {
            energyTimerRun++;
            energyTimer_Running = false;
        }
        RefillByTime(now);
    }

    /// <summary>
    /// The time stamp for a heart change at <paramref name="now"/>. While the countdown runs the stamp is
    /// set back by the part of it already counted, so the refill by time after a restart resumes the
    /// countdown where it was instead of starting a full one (the shown seconds: a part-second is the player's).
    /// </summary>
    public long EnergyStamp(DateTime now)
    {
        if (!energyTimer_Running) return now.Ticks;
        var counted = Math.Clamp(energyTime - energyRemain, 0, energyTime) * TimeSpan.TicksPerSecond;
        return now.Ticks > counted ? now.Ticks - counted : now.Ticks;
    }

    // ---- the day, the profile, the back key ----

    /// <summary>A new server day: the daily counters of the reward ads reset once the main screen is drawn.</summary>
    public void InitForChangeDate() => StartTask(ChangeDate());

    private IEnumerator<object?> ChangeDate()
    {
        var second = Wait.Seconds(1f);
        while (!IsCanvasShown) yield return second;
        logger.LogInformation("new day: the daily reward counters start again");
        AdsSetUp();
    }

    /// <summary>Shows the player's own avatar in the top bar again (after a new one was uploaded).</summary>
    public void ReloadAvatar()
    {
        var me = BackendController.InstanceOrNull?.MyUID;
        avatarView.LoadAvatar(string.IsNullOrEmpty(me) ? UID : me, AvatarService.AvatarSmallSize);
    }

    public void OnProfileClick() => Profile.ProfileWindow.Instance?.Show();

    public override void OnBackBtn()
    {
        // a list the tab opened over itself closes first; only then does back mean leaving the app
        if (naviController.Back()) return;
        this.Run(QuitQuestion);
    }

    private async Task QuitQuestion()
    {
        var confirm = ConfirmWindow.Instance;
        if (confirm == null) return;
        if (await confirm.Ask(Confirm.AppOver)) AppOver();
    }

    /// <summary>Shows the main screen as the bottom of the stack, leaving what is above it drawn.</summary>
    private void ShowAtBottom()
    {
        Node.SetActive(true);
        Node.SetAsFirstSibling();
        ShowCanvas();
        AppManager.InstanceOrNull?.AddUIAtBottom(this);
    }

    partial void SettingHooks(Node settingPanel);
    partial void SideButtonHooks(GameApp app);
    partial void SideButtonsSetUp(bool newPlayer);
    partial void ForgetMailbox();
    partial void AdsSetUp();

    /// <summary>
    /// The main screen with a fixture player, for the gallery (no server behind it), as a player meets it:
    /// the screens and windows of earlier gallery entries are taken off it.
    /// </summary>
    internal void ShowForGallery(Navi tab)
    {
        if (AppManager.InstanceOrNull is { } app)
            for (var i = app.UIList.Count - 1; i >= 0; i--)
                if (app.UIList[i] != this) app.UIList[i].Hide();
        ShowAtBottom();
        publicUser = new User { UID = "gallery", Nic = "은하수를건너는별빛소녀들", Lev = 7, P1 = "", P2 = User.LOCK };
        privateUser = new PrivateUser { Coin = 12_340, Energy = 3 };
        voteDic["gallery"] = 800;
        Nic = publicUser.Nic;
        Lev = publicUser.Lev;
        Coin = privateUser.Coin;
        Energy = privateUser.Energy;
        RefreshLevel();
        ReloadAvatar();
        naviController.SetUp();
        if (tab != Navi.Game && (int)tab - 1 < naviController.NaviItemArr.Length) naviController.NaviItemArr[(int)tab - 1].OnSelect();
        GameItem.SetUpAll(missionDic);
    }
}
