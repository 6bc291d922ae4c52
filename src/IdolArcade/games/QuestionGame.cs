using System.Globalization;
using IdolArcade.App;
using IdolArcade.App.Text;
using IdolArcade.Backend;
using IdolArcade.Main;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Time;
using IdolArcade.Platform.Widgets;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Games;

/// <summary>
/// The round engine the question games share (quiz, zoomed-in face, intro song): the chosen groups'
/// content read once per run, one heart per game, up to <see cref="MAX_ROUND"/> rounds with
/// <see cref="MAX_LIFE"/> lives, a draining time bar, the answer counters, the cleared keys and the end.
/// <para>
/// A game ends exactly once (<see cref="GameOver"/>) and nothing of it runs afterwards: its tasks stop, and
/// every late answer from the picture service or the backend carries the number of the round that asked
/// and is dropped when that round is over. The game-specific parts are <see cref="NextRound"/> (draw,
/// load and show an item, then <see cref="StartTimer"/>) and <see cref="ShowResultAndNextRound"/> (the
/// answer display, then <see cref="AfterAnswer"/>).
/// </para>
/// <para>
/// The layout names: "GameTitle" (<see cref="GameTitle"/>), "TimeFill" (a filled image), "Content" (the
/// question area), "ReadyGo" (<see cref="Games.ReadyGo"/>) and the answer buttons "Choise0".."Choise3"
/// (<see cref="MultiChoiseButton"/>); "BackBtn" (optional) acts as the back key.
/// </para>
/// </summary>
public abstract class QuestionGame<TSelf, TItem> : SingletonPrefab<TSelf>, IGameScreen
    where TSelf : QuestionGame<TSelf, TItem>
    where TItem : class, IGameContent
{
    public const int MAX_LIFE = 3;
    public const int MAX_ROUND = 20;
    public const int Choises = 4;
    /// <summary>Time units taken from the round at every tick of the timer.</summary>
    public const float TimeStep = 0.2f;
    public const string DataIsNull = "Data is Null";

    private sealed class ContentCache
    {
        public readonly Dictionary<string, List<TItem>> Items = new(StringComparer.Ordinal);
    }

    /// <summary>The content already read this run of the calling code's game, per group; a group whose read failed has no entry.</summary>
    public static Dictionary<string, List<TItem>> Cookies => GameApp.Current?.Local<ContentCache>().Items ?? new(StringComparer.Ordinal);

    /// <summary>This run already read the group and found nothing to play: the picker need not offer it.</summary>
    public static bool KnownEmpty(string group) => Cookies.TryGetValue(group, out var items) && items.Count == 0;

    [Bind("GameTitle")] public GameTitle title = null!;
    [Bind("TimeFill")] public Image timeSlider = null!;
    [Bind("Content")] public Node contentGO = null!;
    [Bind("ReadyGo")] public ReadyGo readyGo = null!;
    [Bind("BackBtn", Optional = true)] public Button? backBtn;
    public MultiChoiseButton[] ChoiseBtnArr = [];

    public string[] groupArr = [];
    public readonly List<TItem> candidates = new();
    public readonly Dictionary<string, List<string>> clearList = new(StringComparer.Ordinal);
    public int answer_Btn_Index;
    public float gameTime;
    public bool canSubmit;
    public FrameTask? timer;
    public int round;

    /// <summary>The item of the current round.</summary>
    protected TItem? currentItem;
    /// <summary>Grows with every round and every start; answers tagged with an older number are stale.</summary>
    protected long roundSerial;

    /// <summary>Who made an item without a player's id.</summary>
    public const string Str_Compiler = "운영팀";

    private int life = MAX_LIFE;
    private long answeredSerial = -1;
    private bool running;
    // chosen groups that gave at least one playable item this run
    private int playableGroups;
    // this game's heart is taken (or its write is on the way)
    private bool paid;

    public const string Str_NoContentTitle = "문제를 불러오지 못했어요";
    public const string Str_NoContentBody = "선택한 그룹에 아직 풀 수 있는 문제가 없어요.\n다른 그룹을 골라 주세요.";
    public const string Str_ReadFailedBody = "문제를 받아 오지 못했어요.\n잠시 후 다시 시도해 주세요.";
    private PlayQuestions? questions;
    private bool busyShown;
    private ILogger? logger;

    /// <summary>The game kind: its mission entry and its picker key.</summary>
    public abstract TypeOfGame Game { get; }
    /// <summary>The kind of the player's cleared-keys record ("Quiz", "Face", "IntroSong").</summary>
    public abstract string AchvKind { get; }
    /// <summary>
    /// The heart waits for the first round that is ready to show (<see cref="PayHeart"/>): a game whose rounds
    /// can each fail to load, and so can end before any round ran, costs nothing then.
    /// </summary>
    protected virtual bool PaysAtFirstRound => false;
    /// <summary>Time units of a full round.</summary>
    public abstract float MaxTime { get; }
    /// <summary>Seconds between two ticks of the timer.</summary>
    public abstract float TickSeconds { get; }

    /// <summary>Reads a group's content; none when the read gave up.</summary>
    protected abstract Task<List<TItem>?> ReadContent(GameRecordService records, string group);
    /// <summary>Counts the answer in the item's "RC" or "WC"; nothing waits for it.</summary>
    protected abstract Task<bool> SubmitResult(GameRecordService records, TItem item, bool success);

    private void CountAnswer(TItem item, bool success)
    {
        if (BackendController.InstanceOrNull is { } backend) _ = SubmitResult(backend.Games, item, success);
    }
    /// <summary>One round: draw (<see cref="DrawCandidate"/>), load and show the item, then start the timer.</summary>
    protected abstract Task NextRound();

    /// <summary>Runs something timed by frames on this screen; completes true when it ran out, false when the screen stopped it.</summary>
    protected Task<bool> Play(IEnumerator<object?> routine) => StartTask(routine).Ended;

    /// <summary>Completes after a pause of game time (false when the screen stopped first).</summary>
    protected Task<bool> Pause(float seconds) => Play(PauseFor(seconds));

    private static IEnumerator<object?> PauseFor(float seconds)
    {
        yield return Wait.Seconds(seconds);
    }
    /// <summary>The answer display; ends with <see cref="AfterAnswer"/>.</summary>
    protected abstract IEnumerator<object?> ShowResultAndNextRound(bool success);

    protected ILogger Logger => logger ??= AppLog.For(typeof(TSelf).Name);

    /// <summary>True from a start until the end of that game.</summary>
    public bool IsRunning => running;

    public int RoundsPlayed => round;

    /// <summary>Lives left; setting it shows it in the header.</summary>
    public int Life
    {
        get => life;
        set
        {
            life = value;
            title.Life = value;
        }
    }

    protected IRandomSource Random => Scene?.Random ?? GameApp.Current?.Scene.Random ?? SeededRandomSource.CreateUnseeded();

    protected static MainCanvas? Main => MainCanvas.Exists ? MainCanvas.Instance : null;

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        var buttons = new MultiChoiseButton[Choises];
        for (var i = 0; i < Choises; i++)
        {
            var name = "Choise" + i.ToString(CultureInfo.InvariantCulture);
            buttons[i] = Node.Find(name)?.GetComponent<MultiChoiseButton>()
                ?? throw new LayoutException($"{typeof(TSelf).Name} needs the answer button {name}");
            var index = i;
            buttons[i].onSelected.AddListener(() => SubmitAnswer(index));
        }
        ChoiseBtnArr = buttons;
        backBtn?.OnClick.AddListener(OnBackBtn);
    }

    // ---- the screen ----

    /// <summary>Opens the game with the picker's answer (group keys joined by "/"); none keeps the last groups.</summary>
    public void Show(string? arg)
    {
        Init();
        base.Show();
        if (arg != null) groupArr = ParseGroups(arg);
        Begin();
    }

    /// <summary>The picker's answer as a list of distinct group keys, in the order chosen.</summary>
    public static string[] ParseGroups(string arg) =>
        arg.Split('/', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct(StringComparer.Ordinal).ToArray();

    /// <summary>Plays again with the same groups: a heart is needed and the start is confirmed, as at the first start.</summary>
    public void Retry() => this.Run(Questions.Replay);

    public override void Hide()
    {
        base.Hide();
        Init();
    }

    /// <summary>During a game back asks first (the round timer keeps running meanwhile); otherwise it closes.</summary>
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

    /// <summary>A content picture (not kept in the memory cache: the screen owns it); none without an address.</summary>
    protected static Task<Platform.Graphics.Texture?> Picture(string url) =>
        Images.ImageService.InstanceOrNull is { } service && !string.IsNullOrEmpty(url)
            ? service.GetTexture(url, isCache: false)
            : Task.FromResult<Platform.Graphics.Texture?>(null);

    /// <summary>The maker's nickname in <paramref name="presenter"/>: the operators', or a player's once it is read.</summary>
    protected void ShowPresenter(Label presenter, string uid)
    {
        if (uid.Length == 0)
        {
            presenter.Text = Str_Compiler;
            return;
        }
        presenter.Text = "";
        if (BackendController.InstanceOrNull is not { } backend) return;
        var tag = roundSerial;
        this.Run(async () =>
        {
            var nic = await backend.Own.NicknameOf(uid);
            // a nickname that arrives after its round is over belongs to no item on the screen
            if (tag != roundSerial || !IsRunning) return;
            presenter.Text = nic ?? "";
        });
    }

    /// <summary>Back to the state before a game: header, buttons, time bar, counters; late answers become stale.</summary>
    public virtual void Init()
    {
        running = false;
        paid = false;
        Questions.Reset();
        roundSerial++;
        timer?.Stop();
        timer = null;
        canSubmit = false;
        currentItem = null;
        candidates.Clear();
        round = 0;
        title.Init();
        Life = MAX_LIFE;
        foreach (var b in ChoiseBtnArr) b.Init();
        SetTimeBar(1f);
        readyGo.Init();
        ShowBusy(false);
    }

    private void Begin()
    {
        running = true;
        this.Run(Ready);
    }

    // ---- loading ----

    /// <summary>Reads each chosen group's content (once per run), the player's cleared keys, takes the heart, starts round 1.</summary>
    protected async Task Ready()
    {
        var serial = roundSerial;
        if (Main is { Energy: <= 0 })
        {
            // the entry and the retry check first; a start without a heart never plays for free
            Logger.LogInformation("no heart left: the game does not start");
            ErrorNoticeWindow.Instance?.Show(ErrorNotice.LackOfEnergy);
            Hide();
            return;
        }
        ShowBusy(true);
        candidates.Clear();
        clearList.Clear();
        playableGroups = 0;
        var unread = 0;
        for (var i = 0; i < groupArr.Length; i++)
        {
            var group = groupArr[i];
            if (!Cookies.TryGetValue(group, out var items))
            {
                var got = await StartRead(group);
                // the screen closed or the game ended meanwhile
                if (serial != roundSerial) return;
                if (got == null)
                {
                    Logger.LogWarning("{Message}: {Group}", DataIsNull, group);
                    unread++;
                }
                else Cookies[group] = items = Accept(group, got);
            }
            if (items is { Count: > 0 })
            {
                candidates.AddRange(items);
                playableGroups++;
            }
            clearList[group] = ParseKeys(Main?.GetAchv(AchvKind, group));
        }
        if (candidates.Count == 0 && unread > 0)
        {
            // the content could not be read (the network notice says why when it is the network): back to
            // the game list, no heart taken
            Logger.LogWarning("content of {Groups} not read: the game does not start", string.Join("/", groupArr));
            if (!ErrorNoticeWindow.Exists || ErrorNoticeWindow.Instance is not { IsShowing: true })
                NoticeWindow.Instance?.Show(new Notice { Title = Str_NoContentTitle, Body = Str_ReadFailedBody });
            Hide();
            return;
        }
        if (candidates.Count == 0)
        {
            // nothing to play is no game: no heart is taken and no score is shown
            Logger.LogWarning("no playable content in {Groups}: the game does not start", string.Join("/", groupArr));
            NoticeWindow.Instance?.Show(new Notice { Title = Str_NoContentTitle, Body = Str_NoContentBody });
            Hide();
            return;
        }
        if (CannotPlay() is { } why)
        {
            // four answers cannot be offered: no heart is taken for a game that cannot run
            Logger.LogWarning("{Groups} cannot be played: {Why}", string.Join("/", groupArr), why.Log);
            NoticeWindow.Instance?.Show(why.Notice);
            Hide();
            return;
        }
        if (!PaysAtFirstRound)
        {
            await PayHeart();
            if (serial != roundSerial) return;
        }
        ShowBusy(false);
        this.Run(NextRound);
    }

    /// <summary>Takes this game's heart, once; the game goes on whatever the write reports.</summary>
    protected async Task PayHeart()
    {
        if (paid) return;
        paid = true;
        if (BackendController.InstanceOrNull is { } backend) await backend.AddHearts(-1);
    }

    /// <summary>
    /// The items ran out before any round could be shown: no game was played, so the screen closes with a
    /// notice instead of a score, and with the heart kept when <see cref="PaysAtFirstRound"/>.
    /// </summary>
    protected void NoRoundCouldRun(Notice notice)
    {
        Logger.LogWarning("no item of {Groups} could be loaded: the game does not start", string.Join("/", groupArr));
        // the network notice, when it is up, already says why
        if (!ErrorNoticeWindow.Exists || ErrorNoticeWindow.Instance is not { IsShowing: true }) NoticeWindow.Instance?.Show(notice);
        Hide();
    }

    private async Task<List<TItem>?> StartRead(string group)
    {
        if (BackendController.InstanceOrNull is not { } backend) return null;
        try
        {
            return await ReadContent(backend.Games, group);
        }
        catch (Exception e)
        {
            Logger.LogError(e, "content of {Group} not read", group);
            return null;
        }
    }

    /// <summary>The items of a group that can be played; the others are skipped, each with a log line.</summary>
    private List<TItem> Accept(string group, List<TItem> read)
    {
        var catalogue = AppManager.GroupInfoDic;
        if (catalogue != null && !catalogue.ContainsKey(group))
        {
            Logger.LogWarning("group {Group} is not in the catalogue: its {Count} items are skipped", group, read.Count);
            return [];
        }
        var accepted = new List<TItem>(read.Count);
        foreach (var item in read)
        {
            if (item == null) continue;
            string? problem;
            try
            {
                problem = ProblemOf(item, group);
            }
            catch (Exception e)
            {
                problem = e.Message;
            }
            if (problem != null)
            {
                Logger.LogWarning("{Path} skipped: {Problem}", item.NodePath.Length > 0 ? item.NodePath : group + "/" + item.Key, problem);
                continue;
            }
            accepted.Add(item);
        }
        return accepted;
    }

    /// <summary>Why the loaded content cannot make a game (too few different answers), or none.</summary>
    protected virtual (string Log, Notice Notice)? CannotPlay() => null;

    /// <summary>Why an item cannot be played, or none. The item must belong to the group it was read under.</summary>
    protected virtual string? ProblemOf(TItem item, string group)
    {
        if (item.Group != group) return "it names the group " + item.Group;
        if (string.IsNullOrEmpty(item.Key)) return "it has no key";
        // a comma would split the key in the cleared-keys record
        if (item.Key.Contains(',')) return "its key holds a comma";
        return null;
    }

    private static List<string> ParseKeys(string? text) =>
        string.IsNullOrEmpty(text) ? new List<string>() : text.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();

    private void ShowBusy(bool on)
    {
        if (!on && !busyShown) return;
        busyShown = on;
        AppManager.Loading?.SetActive(on);
    }

    // ---- rounds ----

    /// <summary>Starts a round: buttons plain, the round number up, a random item taken out of the candidates.</summary>
    protected TItem DrawCandidate()
    {
        foreach (var b in ChoiseBtnArr) b.InitEffect();
        round++;
        roundSerial++;
        currentItem = candidates.PopRandom(Random)!;
        return currentItem;
    }

    /// <summary>Whether the player answered the current item right in this or an earlier game.</summary>
    public bool CheckClear() =>
        currentItem != null && clearList.TryGetValue(currentItem.Group, out var keys) && keys.Contains(currentItem.Key);

    public void StartTimer()
    {
        timer?.Stop();
        gameTime = MaxTime;
        canSubmit = true;
        SetTimeBar(1f);
        timer = StartTask(Timer());
    }

    public void StopTimer()
    {
        canSubmit = false;
        timer?.Stop();
        timer = null;
    }

    private IEnumerator<object?> Timer()
    {
        var tick = Wait.Seconds(TickSeconds);
        while (true)
        {
            yield return tick;
            gameTime -= TimeStep;
            if (gameTime < 0)
            {
                SetTimeBar(0f);
                SubmitAnswer(-1);
                yield break;
            }
            SetTimeBar(gameTime / MaxTime);
        }
    }

    protected void SetTimeBar(float fill) => timeSlider.FillAmount = fill;

    /// <summary>
    /// The answer of the current round: button 0..3, or -1 when the time ran out. Only the first answer of a
    /// round counts (a tap and the timeout in one frame, two quick taps); after the end nothing counts.
    /// </summary>
    public void SubmitAnswer(int _submit)
    {
        if (_submit < -1 || _submit >= ChoiseBtnArr.Length)
        {
            Logger.LogWarning("answer {Answer} is not a button", _submit);
            return;
        }
        var item = currentItem;
        if (!running || !canSubmit || item == null || answeredSerial == roundSerial) return;
        answeredSerial = roundSerial;
        StopTimer();
        var cleared = CheckClear();
        var success = _submit == answer_Btn_Index;
        if (_submit >= 0)
        {
            if (success) ChoiseBtnArr[_submit].EffectRight();
            else ChoiseBtnArr[_submit].EffectWrong();
        }
        if (success)
        {
            title.Success();
            AudioManager.InstanceOrNull?.PlaySuccessRound();
            if (!cleared)
            {
                if (!clearList.TryGetValue(item.Group, out var keys)) clearList[item.Group] = keys = new List<string>();
                keys.Add(item.Key);
                CountAnswer(item, true);
            }
        }
        else
        {
            Life = life - 1;
            AudioManager.InstanceOrNull?.PlayNope();
            if (!cleared) CountAnswer(item, false);
        }
        StartTask(ShowResultAndNextRound(success));
    }

    /// <summary>After the answer display: the end with no life left or after the last round, else the next round.</summary>
    protected void AfterAnswer()
    {
        if (!running) return;
        if (life <= 0 || round >= MAX_ROUND) GameOver();
        else this.Run(NextRound);
    }

    // ---- the end ----

    /// <summary>
    /// Ends the game once: every task of the screen stops, the cleared keys are stored, the mission gets the
    /// rounds cleared in this game, and the score window opens. Later calls do nothing.
    /// </summary>
    public void GameOver()
    {
        if (!running) return;
        running = false;
        StopTimer();
        Node.StopAllTasks();
        roundSerial++;
        ShowBusy(false);
        readyGo.Init();
        OnEnded();
        Questions.PlayEnded();
        StoreClearKeys();
        // the mission counts rounds answered right: twenty clean rounds are twenty
        GameItem.ReportMission(Game, title.successCnt, 0);
        // the bonus counts the extra groups that had something to play, not every group chosen
        ScoreWindow.Instance?.Show(title, Math.Max(0, playableGroups - 1), this);
    }

    /// <summary>The game's own clean-up at the end (loading signs, sounds).</summary>
    protected virtual void OnEnded() { }

    private void StoreClearKeys()
    {
        var main = Main;
        if (main == null) return;
        foreach (var group in groupArr)
        {
            if (!clearList.TryGetValue(group, out var keys) || keys.Count == 0) continue;
            var value = string.Join(",", keys);
            if (main.GetAchv(AchvKind, group) != value) main.SetAchv(AchvKind, group, value);
        }
    }
}
