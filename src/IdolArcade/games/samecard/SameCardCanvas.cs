using System.Globalization;
using System.Numerics;
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Images;
using IdolArcade.Main;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Time;
using IdolArcade.Platform.Tweens;
using IdolArcade.Platform.Widgets;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Games.SameCard;

/// <summary>
/// The same card game: rounds of face-down member photos of the chosen groups, found two by two against one
/// clock that gains a second per pair. The rules are <see cref="SameCardPlay"/>'s; this screen deals the
/// cards, turns them, runs the clock and the rounds, and ends the game once in the score window.
/// </summary>
public sealed class SameCardCanvas : SingletonPrefab<SameCardCanvas>, IGameScreen
{
    public const string FailLog = "같은카드 실행 실패 메세지 창";
    public const string Str_FewPhotosTitle = "사진이 부족해요";
    public const string Str_FewPhotosBody = "선택한 그룹의 멤버 사진이 모자라 카드를 나눌 수 없어요.\n그룹을 더 골라 주세요.";
    public const string Str_NoDataTitle = "카드를 불러오지 못했어요";
    public const string Str_NoDataBody = "멤버 사진을 불러오지 못했어요.\n잠시 후 다시 시도해 주세요.";
    /// <summary>Cards the board holds: the largest deal.</summary>
    public const int CardSlots = 24;

    [Bind("GameTitle")] public GameTitle title = null!;
    [Bind("GameTitle/BackBtn")] public Button backBtn = null!;
    [Bind("GameTitle/Clock/Seconds")] public Label secondsText = null!;
    [Bind("TimeBar/TimeFill")] public Image timeSlider = null!;
    [Bind("Board")] public Node board = null!;
    [Bind("Board/Filler")] public Node blockItem = null!;
    [Bind("Board/Deck")] public Node deck = null!;
    [Bind("RoundClear")] public Node roundClear = null!;
    [Bind("Notice")] public Node notice = null!;
    [Bind("ReadyGo")] public ReadyGo readyGo = null!;

    public CardItem[] cardItemArr = [];
    public string[] groupArr = [];
    public readonly List<string> candidates = new();
    /// <summary>The reduced photos of the round being played and the one being prepared; owned by the screen.</summary>
    public readonly Dictionary<string, Texture?> cacheImageDic = new(StringComparer.Ordinal);
    /// <summary>The results table, read once per run; none until read or when the read failed.</summary>
    public long[]? SameCardResultArray;
    /// <summary>The photos of the round being prepared or played, one per pair.</summary>
    public string[] nextUrls = [];
    // the preparation of those photos, done when they are ready
    private Task nextRoundReady = Task.CompletedTask;
    public FrameTask? timer;

    private SameCardPlay play = new();
    private SameCardService? service;
    private readonly HashSet<string> failedPhotos = new(StringComparer.Ordinal);
    private bool running;
    private PlayQuestions? questions;
    private bool busyShown;
    // a late answer from the picture service belongs to the game that asked
    private long gameSerial;
    private ILogger? logger;

    public TypeOfGame Game => TypeOfGame.SameCard;
    public int RoundsPlayed => play.Round;
    /// <summary>The game in play (tests and the gallery read it).</summary>
    public SameCardPlay Play => play;
    public bool IsRunning => running;
    /// <summary>True while the cards can be played.</summary>
    public bool CanPlay => running && play.ClockRunning;

    private ILogger Logger => logger ??= AppLog.For(nameof(SameCardCanvas));

    private IRandomSource Random => Scene?.Random ?? GameApp.Current!.Scene.Random;

    private static MainCanvas? Main => MainCanvas.Exists ? MainCanvas.Instance : null;

    /// <summary>The game's reads and writes; one per run, made on first use.</summary>
    public SameCardService Service
    {
        get
        {
            if (service != null) return service;
            var app = GameApp.Current ?? throw new InvalidOperationException("no running app");
            return service = new SameCardService(app.Backend, app.CloudLink, Logger);
        }
        internal set => service = value;
    }

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        var sprites = Scene?.Sprites ?? GameApp.Current!.Scene.Sprites;
        var cards = new CardItem[CardSlots];
        for (var i = 0; i < cards.Length; i++)
        {
            cards[i] = CardItem.Create(board, i, sprites);
            cards[i].Clicked = ReceiveClickMessage;
        }
        cardItemArr = cards;
        backBtn.OnClick.AddListener(OnBackBtn);
        Init();
    }

    // ---- the screen ----

    /// <summary>Opens the game with the picker's answer (group keys joined by "/"); none keeps the last groups.</summary>
    public void Show(string? arg)
    {
        Init();
        base.Show();
        if (arg != null) groupArr = arg.Split('/', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct(StringComparer.Ordinal).ToArray();
        Begin();
    }

    /// <summary>Plays again with the same groups: a heart is needed and the start is confirmed, as at the first start.</summary>
    public void Retry() => this.Run(Questions.Replay);

    public override void Hide()
    {
        base.Hide();
        Init();
    }

    /// <summary>During a game back asks first (the clock keeps running meanwhile); otherwise it closes.</summary>
    public override void OnBackBtn() => this.Run(Questions.Back);

    private PlayQuestions Questions => questions ??= new PlayQuestions(new PlayQuestions.Hooks
    {
        Ask = PlayQuestions.AskWindow,
        Dismiss = PlayQuestions.DismissWindow,
        Playing = () => running,
        Shown = () => Node.ActiveInHierarchy,
        Close = Hide,
        EndPlay = GameOver,
        CanPay = () => Main is not { Energy: <= 0 },
        CannotPay = () => ErrorNoticeWindow.Instance?.Show(ErrorNotice.LackOfEnergy),
        Replay = () =>
        {
            if (ScoreWindow.Exists && ScoreWindow.Instance is { } score && score.Node.ActiveSelf) score.CloseForRetry();
            Init();
            Begin();
        },
    });

    /// <summary>Back to the state before a game. The photo cache stays for the next game.</summary>
    public void Init()
    {
        running = false;
        Questions.Reset();
        gameSerial++;
        Node.StopAllTasks();
        timer = null;
        title.Init();
        foreach (var card in cardItemArr) card.Init();
        blockItem.SetActive(false);
        roundClear.SetActive(false);
        notice.SetActive(false);
        readyGo.Init();
        play = new SameCardPlay();
        nextRoundReady = Task.CompletedTask;
        nextUrls = [];
        failedPhotos.Clear();
        SetClock(SameCardRules.MaxTime);
        ShowBusy(false);
    }

    private void Begin()
    {
        running = true;
        this.Run(Ready);
    }

    private void ShowBusy(bool on)
    {
        if (!on && !busyShown) return;
        busyShown = on;
        AppManager.Loading?.SetActive(on);
    }

    // ---- loading ----

    /// <summary>Reads the chosen groups' photos and the results table, takes the heart, and starts round 1.</summary>
    private async Task Ready()
    {
        var serial = gameSerial;
        if (Main is { Energy: <= 0 })
        {
            ErrorNoticeWindow.Instance?.Show(ErrorNotice.LackOfEnergy);
            Hide();
            return;
        }
        ShowBusy(true);
        candidates.Clear();
        foreach (var group in groupArr)
        {
            var photos = await Service.GetFacePhotosAsync(group);
            // the screen closed or the game ended meanwhile
            if (serial != gameSerial) return;
            if (photos == null)
            {
                // a group that cannot be read ends the start before a heart is taken
                Logger.LogWarning("face photos of {Group} not read: the game does not start", group);
                Stop(Str_NoDataTitle, Str_NoDataBody);
                return;
            }
            candidates.AddRange(photos);
        }
        if (candidates.Distinct(StringComparer.Ordinal).Count() < SameCardRules.MinPairs)
        {
            Logger.LogWarning("{Count} photos in {Groups}: too few for a deal", candidates.Count, string.Join("/", groupArr));
            Stop(Str_FewPhotosTitle, Str_FewPhotosBody);
            return;
        }
        if (SameCardResultArray == null)
        {
            SameCardResultArray = await Service.GetSameCardResultAsync();
            if (serial != gameSerial) return;
            if (SameCardResultArray == null) Logger.LogWarning(FailLog);
        }
        // round 1's photos come before the heart: a game that cannot be dealt costs nothing
        PrepareNextRound();
        await nextRoundReady;
        if (serial != gameSerial) return;
        if (nextUrls.Length < SameCardRules.MinPairs)
        {
            Logger.LogWarning("only {Count} photos could be had: the game does not start", nextUrls.Length);
            Stop(Str_FewPhotosTitle, Str_FewPhotosBody);
            return;
        }
        if (GameApp.Current?.Backend is { BackendIsInited: true } backend)
        {
            // the game goes on whatever the write reports
            await backend.AddHearts(-1);
            if (serial != gameSerial) return;
        }
        await NextRound();
    }

    private void Stop(string noticeTitle, string noticeBody)
    {
        ShowBusy(false);
        NoticeWindow.Instance?.Show(new Notice { Title = noticeTitle, Body = noticeBody });
        Hide();
    }

    /// <summary>
    /// Brings the photos of the round after the current one to disk and their reduced pictures into the
    /// cache. Each candidate is tried at most once per round; one that cannot be had is replaced by the
    /// next, so the preparation always ends, with fewer pairs when the chosen groups run short.
    /// </summary>
    private void PrepareNextRound() => this.Run(() => nextRoundReady = ReadyNextRound());

    private async Task ReadyNextRound()
    {
        var serial = gameSerial;
        var pairs = SameCardRules.PairsFor(play.Round + 1, candidates.Count);
        var order = SameCardRules.PhotoOrder(candidates.Where(c => !failedPhotos.Contains(c)), Random);
        var urls = new List<string>(pairs);
        var images = ImageService.InstanceOrNull;
        while (urls.Count < pairs && order.Count > 0)
        {
            var url = order.Dequeue();
            if (cacheImageDic.ContainsKey(url) || images == null)
            {
                urls.Add(url);
                continue;
            }
            var made = await images.DownloadAndResize(url);
            if (serial != gameSerial) return;
            if (made) urls.Add(url);
            else
            {
                failedPhotos.Add(url);
                Logger.LogWarning("a card photo could not be had; another takes its place");
            }
        }
        foreach (var url in urls)
        {
            if (cacheImageDic.ContainsKey(url)) continue;
            cacheImageDic[url] = images == null ? null : await images.GetResizedTexture(url);
            if (serial != gameSerial) return;
        }
        nextUrls = urls.ToArray();
        ShowBusy(false);
    }

    /// <summary>One round: at least 1.5 s after the last and once its photos are ready, the deal, all shown 2 s, then play.</summary>
    private async Task NextRound()
    {
        play.PauseClock();
        var clock = Scene!.Clock;
        var asked = clock.Time;
        var serial = gameSerial;
        await nextRoundReady;
        // the game ended or the screen closed meanwhile
        if (serial != gameSerial || !Node.ActiveInHierarchy) return;
        if (nextUrls.Length < SameCardRules.MinPairs)
        {
            // the photos ran out (offline, or too many failed): the game ends with what was cleared
            Logger.LogWarning("only {Count} photos for the next round: the game ends", nextUrls.Length);
            NoticeWindow.Instance?.Show(new Notice { Title = Str_FewPhotosTitle, Body = Str_FewPhotosBody });
            GameOver();
            return;
        }
        StartTask(Deal(SameCardRules.WaitNextRoundStart - (float)(clock.Time - asked)));
    }

    private IEnumerator<object?> Deal(float wait)
    {
        var urls = nextUrls;
        var round = play.Round + 1;
        // the header shows the round already while READY and GO play
        title.SetUp(round, SameCardResults.ClearRate(SameCardResultArray, round));
        if (round == 1)
        {
            var start = readyGo.Show();
            while (start.MoveNext()) yield return start.Current;
        }
        else if (wait > 0) yield return Wait.Seconds(wait);
        roundClear.SetActive(false);

        SetUp(CardDeal.Deal(urls, Random));
        yield return Wait.Seconds(0.45f);
        OpenAllCards();
        yield return Wait.Seconds(SameCardRules.AllOpenTime);
        CloseAllCards();
        yield return Wait.Seconds(CardItem.effectWait * CardItem.TurnAngles.Length);
        StartTimer();
        // only this round's photos stay in memory; the reduced copies are this screen's own
        foreach (var url in cacheImageDic.Keys.Where(u => Array.IndexOf(urls, u) < 0).ToArray())
        {
            cacheImageDic[url]?.Dispose();
            cacheImageDic.Remove(url);
        }
        PrepareNextRound();
    }

    /// <summary>Deals <paramref name="cards"/>: every card is reset first, then the dealt ones fly to their places.</summary>
    public void SetUp(string[] cards)
    {
        play.Deal(cards);
        foreach (var card in cardItemArr) card.Init();
        var layout = CardLayout.For(cards.Length);
        blockItem.SetActive(layout.Filler);
        if (layout.Filler)
        {
            blockItem.SizeDelta = layout.Cell;
            blockItem.AnchoredPosition = layout.CellCentre(CardLayout.FillerCell, cards.Length);
        }
        var from = deck.AnchoredPosition + new Vector2(0, board.Rect.Height / 2);
        for (var i = 0; i < cards.Length; i++)
        {
            cacheImageDic.TryGetValue(cards[i], out var texture);
            cardItemArr[i].Show(cards[i], texture, layout.Cell, from, layout.CardCentre(i, cards.Length), i * 0.015f);
        }
    }

    public void OpenAllCards()
    {
        foreach (var card in cardItemArr)
            if (card.Node.ActiveSelf) card.Open(sound: false);
        AudioManager.InstanceOrNull?.PlayFlip();
    }

    public void CloseAllCards()
    {
        foreach (var card in cardItemArr)
            if (card.Node.ActiveSelf) card.Close();
        AudioManager.InstanceOrNull?.PlayFlip();
    }

    // ---- the clock ----

    /// <summary>Starts the clock the first time, resumes it after.</summary>
    public void StartTimer()
    {
        play.StartClock();
        timer ??= StartTask(RunTimer());
    }

    public void PauseTimer() => play.PauseClock();

    private IEnumerator<object?> RunTimer()
    {
        var tick = Wait.Seconds(SameCardRules.Tick);
        while (true)
        {
            yield return tick;
            if (play.Tick())
            {
                SetClock(0);
                TimeUp();
                yield break;
            }
            SetClock(play.GameTime);
        }
    }

    private void SetClock(float seconds)
    {
        timeSlider.FillAmount = seconds / SameCardRules.MaxTime;
        secondsText.Text = ((int)MathF.Ceiling(Math.Max(0, seconds))).ToString(CultureInfo.InvariantCulture);
    }

    private void TimeUp()
    {
        notice.SetActive(true);
        notice.Scale = new Vector2(0.6f);
        Tween.Scale(notice, 1f, 0.25f, Ease.OutBack);
        AudioManager.InstanceOrNull?.PlayNope();
        GameOver();
    }

    // ---- taps ----

    /// <summary>A tap on a card: the game decides, the cards show it.</summary>
    public void ReceiveClickMessage(CardItem item)
    {
        if (!running) return;
        var opening = play.OpeningSlot;
        var result = play.Tap(item.Slot);
        switch (result.Kind)
        {
            case CardTap.Ignored:
                return;
            case CardTap.First:
                item.Open();
                item.OnPocus();
                return;
            case CardTap.Miss:
                item.Open();
                AudioManager.InstanceOrNull?.PlayNope();
                cardItemArr[opening].OffPocus();
                cardItemArr[opening].WaitAndClose(SameCardRules.MissCloseDelay);
                item.WaitAndClose(SameCardRules.MissCloseDelay + CardItem.effectWait * CardItem.TurnAngles.Length);
                return;
        }
        // a find
        var other = cardItemArr[result.Other];
        item.Open();
        other.OffPocus();
        item.Found();
        other.Found();
        if (result.Combo > 0)
        {
            item.ShowCombo(result.Combo);
            other.ShowCombo(result.Combo);
        }
        SetClock(play.GameTime);
        if (result.Kind == CardTap.Find)
        {
            AudioManager.InstanceOrNull?.PlayBboc();
            return;
        }
        AudioManager.InstanceOrNull?.PlaySuccessRound();
        title.Success();
        if (play.Ended)
        {
            GameOver();
            return;
        }
        roundClear.SetActive(true);
        roundClear.Scale = new Vector2(0.5f);
        Tween.Scale(roundClear, 1f, 0.3f, Ease.OutBack);
        this.Run(NextRound);
    }

    // ---- the end ----

    /// <summary>
    /// Ends the game once: every task stops, the mission gets the rounds cleared and the pairs found, the score
    /// window opens, and the round reached is counted. Later calls do nothing.
    /// </summary>
    public void GameOver()
    {
        if (!running) return;
        running = false;
        play.End();
        gameSerial++;
        // the round being prepared or dealt stops here too: nothing is dealt behind the score window
        Node.StopAllTasks();
        timer = null;
        ShowBusy(false);
        readyGo.Init();
        Questions.PlayEnded();
        var lastRound = play.LastRound;
        GameItem.ReportMission(TypeOfGame.SameCard, lastRound, play.TotalComboCnt);
        ScoreWindow.Instance?.Show(title, 0, this);
        // nothing waits for the count; its task reports failure as false, never as an exception
        if (GameApp.Current?.Backend is { BackendIsInited: true }) _ = Service.SubmitResult_SameCard(lastRound);
    }

    // ---- the gallery ----

    /// <summary>A round mid-play with fixture photos and no server: some cards found, one being tried, a combo shown.</summary>
    internal void ShowForGallery(IReadOnlyList<Texture> photos, int round, int cards, bool withCombo)
    {
        Init();
        base.Show();
        running = true;
        var keys = Enumerable.Range(0, cards / 2).Select(i => "gallery/" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
        for (var i = 0; i < keys.Length; i++) cacheImageDic[keys[i]] = photos[i % photos.Count];
        for (var r = 1; r < round; r++)
        {
            title.SetUp(r, 0.9f - r * 0.05f);
            title.Success();
        }
        for (var r = 1; r < round; r++) play.Deal(["x", "x"]);
        title.SetUp(round, 0.55f);
        SetUp(CardDeal.Deal(keys, new SeededRandomSource(round)));
        play.StartClock();
        foreach (var card in cardItemArr.Where(c => c.Node.ActiveSelf))
        {
            card.Node.AnchoredPosition = CardLayout.For(cards).CardCentre(card.Slot, cards);
            card.Node.Scale = Vector2.One;
            Tween.Stop(card.Node);
            card.Node.StopAllTasks();
        }
        // find the first pairs in deal order, then leave one card turned
        foreach (var key in keys.Take(withCombo ? 3 : 2))
        {
            var pair = cardItemArr.Where(c => c.Node.ActiveSelf && c.Name == key).ToArray();
            play.Tap(pair[0].Slot);
            var result = play.Tap(pair[1].Slot);
            foreach (var c in pair)
            {
                c.SetFaceUp(true);
                c.selectImage.Node.SetActive(true);
                c.selectImage.Color = Platform.Graphics.Color.Lerp(App.Art.Palette.Mint, App.Art.Palette.White, 0.2f);
                if (result.Combo > 0)
                {
                    c.combo.text.Text = result.Combo.ToString(CultureInfo.InvariantCulture);
                    c.combo.Node.SetActive(true);
                    c.combo.Node.Scale = new Vector2(1.3f);
                }
            }
        }
        var open = cardItemArr.First(c => c.Node.ActiveSelf && !play.IsFound(c.Slot));
        play.Tap(open.Slot);
        open.SetFaceUp(true);
        open.OnPocus();
        for (var i = 0; i < 180; i++) play.Tick();
        SetClock(play.GameTime);
    }
}
