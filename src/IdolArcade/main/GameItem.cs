using System.Globalization;
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Groups;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Widgets;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Main;

/// <summary>
/// One entry of the game list: starts its game after the group choice, the heart check and a
/// confirmation, and carries the game's mission with its coin reward.
/// </summary>
public sealed class GameItem : Component, ILayoutLoaded
{
    public const string ClearRound = nameof(KindOfMission.ClearRound);
    public const string Combo = nameof(KindOfMission.Combo);
    public const string NotAssigned = "할당되지 않음";
    public const float MissionHeight = 460;
    public const float PlainHeight = 280;
    public const float EntryWidth = 1080;

    // the game list's own state in each running game
    private sealed class ListState
    {
        public readonly Dictionary<string, GameItem> Items = new();
        public bool Starting;
    }

    private static ListState State => GameApp.Current?.Local<ListState>() ?? new ListState();

    /// <summary>The entries that carry missions, by game kind name.</summary>
    public static Dictionary<string, GameItem> GameItemDic => State.Items;

    // one start at a time: two flows would both read the one picker's answer and start two games
    private static bool starting
    {
        get => State.Starting;
        set => State.Starting = value;
    }

    private Mission? current;
    private bool claiming;
    // a mission made for an older set-up must not replace the newer one when its write completes
    private int generation;
    private ILogger logger = AppLog.For(nameof(GameItem));

    public LayoutGroup? VerticalGroup;
    public Node mainRect = null!;
    [Bind("Card/PlayBtn")] public Button playBtn = null!;
    [Bind("Card/Title", Optional = true)] public Label? titleText;
    [Bind("Card/Desc", Optional = true)] public Label? descText;
    [Bind("Card/Icon", Optional = true)] public Image? iconImage;
    [Bind("Card/Mission", Optional = true)] public Node? missionGO;
    [Bind("Card/Mission/MissionText", Optional = true)] public Label? missionText;
    [Bind("Card/Mission/MissionSlider", Optional = true)] public Slider? missionSlider;
    [Bind("Card/Mission/MissionSliderText", Optional = true)] public Label? missionSliderText;
    [Bind("Card/Mission/MissionGoldText", Optional = true)] public Label? missionGoldText;
    [Bind("Card/Mission/RewardBtn", Optional = true)] public Image? rewardBtnImage;
    [Bind("Card/Mission/RewardBtn", Optional = true)] public Button? rewardBtn;
    [Bind("Card/Cost", Optional = true)] public Node? costGO;

    public TypeOfGame type { get; set; }
    public bool canMission { get; set; } = true;
    public bool needEnergy { get; set; } = true;

    /// <summary>The current mission. Setting none makes and shows a new one, so an entry always has one after the load.</summary>
    public Mission? mission
    {
        get => current;
        set
        {
            current = value;
            generation++;
            if (value == null) MakeMission();
            else ShowMission();
        }
    }

    /// <summary>True while a game is being started from any entry (picker, hearts, confirmation).</summary>
    public static bool IsStarting => starting;

    public void OnLayoutLoaded()
    {
        mainRect = Node;
        VerticalGroup ??= Node.Parent?.GetComponent<LayoutGroup>();
        if (titleText != null) titleText.Text = TitleOf(type);
        if (descText != null) descText.Text = DescriptionOf(type);
        if (iconImage != null && GameApp.Current?.Scene.Sprites.Get(IconOf(type)) is { } icon) iconImage.Sprite = icon;
        if (costGO != null) costGO.SetActive(needEnergy && type != TypeOfGame.WorldCup);
        if (missionSlider != null)
        {
            missionSlider.FillImage ??= missionSlider.Node.Find("Fill")?.GetComponent<Image>();
            missionSlider.Min = 0;
            missionSlider.Max = 1;
        }
        rewardBtn?.OnClick.AddListener(OnGetMissionRewardBtn);
        if (type == TypeOfGame.WorldCup) playBtn.OnClick.AddListener(OnWorldCupClick);
        else playBtn.OnClick.AddListener(OnSelectGroupWindow);
        if (!canMission) missionGO?.SetActive(false);
        Resize();
        if (canMission && type != TypeOfGame.Null) GameItemDic[type.ToString()] = this;
    }

    protected override void OnDestroy()
    {
        if (GameItemDic.TryGetValue(type.ToString(), out var registered) && ReferenceEquals(registered, this))
            GameItemDic.Remove(type.ToString());
    }

    // ---- missions ----

    /// <summary><see cref="SetUp"/> on every entry with a mission (the last step of the main screen's load).</summary>
    public static void SetUpAll(IReadOnlyDictionary<string, Mission> dic)
    {
        foreach (var item in GameItemDic.Values.ToArray()) item.SetUp(dic);
    }

    /// <summary>Reports progress to the entry of a game (the games call this at the end of a run).</summary>
    public static void ReportMission(TypeOfGame game, int round, int combo)
    {
        if (GameItemDic.TryGetValue(game.ToString(), out var item)) item.UpdateMissionValue(round, combo);
    }

    /// <summary>Takes its mission from the loaded ones; a missing or unusable one is replaced by a new mission.</summary>
    public void SetUp(IReadOnlyDictionary<string, Mission> dic)
    {
        if (!canMission) return;
        claiming = false;
        if (dic.TryGetValue(type.ToString(), out var loaded))
        {
            if (IsUsable(loaded))
            {
                loaded.Value = Math.Clamp(loaded.Value, 0, loaded.Goal);
                mission = loaded;
                return;
            }
            logger.LogWarning("stored {Game} mission is unusable (kind {Kind}, goal {Goal}); a new one replaces it", type, loaded.Name, loaded.Goal);
        }
        mission = null;
    }

    /// <summary>A mission whose progress can move and whose reward is not negative.</summary>
    public static bool IsUsable(Mission m) => (m.Name == ClearRound || m.Name == Combo) && m.Goal > 0 && m.Reward >= 0;

    private void MakeMission()
    {
        var random = Scene?.Random ?? GameApp.Current?.Scene.Random;
        if (random == null) return;
        var made = MissionService.NewMission(type, random);
        var backend = BackendController.Instance;
        if (backend == null)
        {
            mission = made;
            return;
        }
        var at = generation;
        // a failed write still shows the mission on the device
        this.Run(async () =>
        {
            await backend.Missions.Make(made);
            if (at == generation && !IsDestroyed) mission = made;
        });
    }

    private void ShowMission()
    {
        var m = current;
        if (m == null || missionGO == null) return;
        missionGO.SetActive(true);
        if (missionText != null)
        {
            var goal = m.Goal.ToString(CultureInfo.InvariantCulture);
            missionText.Text = m.Name switch
            {
                ClearRound => goal + "라운드를 성공하세요!",
                Combo => "콤보를 " + goal + "번 성공하세요!",
                _ => "",
            };
        }
        if (missionGoldText != null) missionGoldText.Text = m.Reward.ToString(CultureInfo.InvariantCulture);
        ShowProgress();
        Resize();
    }

    private void ShowProgress()
    {
        var m = current;
        if (m == null) return;
        if (missionSlider != null) missionSlider.Value = m.Goal > 0 ? (float)m.Value / m.Goal : 0f;
        if (missionSliderText != null)
            missionSliderText.Text = m.Value.ToString(CultureInfo.InvariantCulture) + " / " + m.Goal.ToString(CultureInfo.InvariantCulture);
        var complete = m.Value >= m.Goal;
        var sprites = AppManager.APP_SETTING?.MissionReward_Btn_Sprites;
        if (rewardBtnImage != null && sprites is { Length: >= 2 }) rewardBtnImage.Sprite = sprites[complete ? 1 : 0];
        if (rewardBtn != null)
        {
            rewardBtn.ResetNormalSprite();
            rewardBtn.Interactable = complete && !claiming;
        }
    }

    /// <summary>The entry's box: taller while the mission part shows; the list is laid out again at once.</summary>
    private void Resize()
    {
        var withMission = missionGO is { ActiveSelf: true };
        mainRect.SizeDelta = new System.Numerics.Vector2(EntryWidth, withMission ? MissionHeight : PlainHeight);
        if (VerticalGroup != null && VerticalGroup.Node.Scene != null) LayoutPass.Rebuild(VerticalGroup.Node);
    }

    /// <summary>Adds progress from a finished run: rounds for "ClearRound", combos for "Combo"; never past the goal.</summary>
    public void UpdateMissionValue(int round, int combo)
    {
        var m = current;
        if (m == null || (round == 0 && combo == 0) || m.Value >= m.Goal) return;
        var add = m.Name switch
        {
            ClearRound => round,
            Combo => combo,
            _ => 0,
        };
        if (add < 0)
        {
            logger.LogWarning("negative {Game} mission progress ignored", type);
            return;
        }
        if (add == 0) return;
        m.Value = (int)Math.Min((long)m.Value + add, m.Goal);
        ShowProgress();
        if (BackendController.Instance is { } backend) _ = backend.Missions.StoreProgress(m);
    }

    /// <summary>
    /// The reward button: pays the reward once and replaces the mission with a new one, both in one
    /// write. A failed write changes nothing, here or on the server, and the button can be tapped again.
    /// </summary>
    public void OnGetMissionRewardBtn()
    {
        var m = current;
        if (m == null || m.Value < m.Goal || claiming) return;
        var backend = BackendController.Instance;
        var random = Scene?.Random ?? GameApp.Current?.Scene.Random;
        if (backend == null || random == null) return;
        claiming = true;
        ShowProgress();
        AppManager.Loading?.SetActive(true);
        var next = MissionService.NewMission(type, random);
        this.Run(async () =>
        {
            var ok = await backend.Missions.Claim(m, next);
            AppManager.Loading?.SetActive(false);
            claiming = false;
            if (IsDestroyed || !ReferenceEquals(current, m)) return;
            if (!ok)
            {
                ShowProgress();
                return;
            }
            mission = next;
            Rewarded(m.Reward);
        });
    }

    // the paid coins rise from the button with the coin sound, and the new mission pops in
    private void Rewarded(long coins)
    {
        AudioManager.InstanceOrNull?.PlayCoins();
        if (rewardBtn != null && coins > 0) RewardBurst.Play(rewardBtn.Node, coins);
        if (missionGO != null) StartTask(PopIn(missionGO));
    }

    private static IEnumerator<object?> PopIn(Node part)
    {
        var step = Wait.Seconds(1f / 30f);
        float[] scales = [0.86f, 0.92f, 0.98f, 1.04f, 1.06f, 1.04f, 1.01f, 1f];
        foreach (var s in scales)
        {
            part.Scale = new System.Numerics.Vector2(s);
            yield return step;
        }
    }

    // ---- starting a game ----

    /// <summary>The play button: group choice, then the heart check and the confirmation, then the game.</summary>
    public void OnSelectGroupWindow()
    {
        if (starting) return;
        this.Run(StartGame);
    }

    private async Task StartGame()
    {
        starting = true;
        try
        {
            var picker = SelectGroupWindow.Instance;
            if (picker == null) return;
            // the song game offers only groups with songs, which the content totals tell (one small read a run)
            var totals = type == TypeOfGame.IntroSong && BackendController.InstanceOrNull is { } backend ? await backend.Content.GetContentTotals() : null;
            if (!Node.ActiveInHierarchy) return;
            var result = await picker.Pick(type, Offered(type, totals));
            // the list went away meanwhile (another tab): the start goes with it
            if (!Node.ActiveInHierarchy) return;
            if (string.IsNullOrEmpty(result) || result == SelectGroupWindow.CANCEL) return;
            if (needEnergy) await CheckHeart(result);
            else ShowGame(result);
        }
        finally
        {
            starting = false;
        }
    }

    /// <summary>
    /// The groups a game's picker offers: a question game leaves out the groups whose content this run
    /// already read and found empty; the song game also those whose content totals count no song (songs come
    /// only from the operators, so their total is exact; a group the totals do not name is offered). Null
    /// offers every group.
    /// </summary>
    internal static Func<string, bool>? Offered(TypeOfGame kind, IReadOnlyDictionary<string, AchvData>? totals = null) => kind switch
    {
        TypeOfGame.IntroSong => g => !Games.IntroSongCanvas.KnownEmpty(g) && !(totals != null && totals.TryGetValue(g, out var t) && t.IntroSong == 0),
        TypeOfGame.ZoomedInFace => g => !Games.ZoomedInFacesCanvas.KnownEmpty(g),
        TypeOfGame.Quiz => g => !Games.QuizCanvas.KnownEmpty(g),
        _ => null,
    };

    /// <summary>Before a game: with a heart left, asks to play and opens the game on yes; without, says so.</summary>
    public async Task CheckHeart(string arg)
    {
        var main = MainCanvas.Instance;
        if (main == null) return;
        if (main.Energy <= 0)
        {
            // the heart video while one may still be paid today, else the lack-of-hearts notice
            if (GameApp.Current is { } app) Ads.AdsHub.Of(app).Heart.OfferForGame();
            else ErrorNoticeWindow.Instance?.Show(ErrorNotice.LackOfEnergy);
            return;
        }
        var confirm = ConfirmWindow.Instance;
        if (confirm == null) return;
        if (await confirm.Ask(Confirm.PlayGame) && Node.ActiveInHierarchy) ShowGame(arg);
    }

    /// <summary>Opens the game screen of the entry's kind with the chosen groups; the heart is taken there.</summary>
    private void ShowGame(string groups)
    {
        switch (type)
        {
            case TypeOfGame.SameCard:
                Games.SameCard.SameCardCanvas.Instance?.Show(groups);
                break;
            case TypeOfGame.SlidingPuzzle:
                Games.Puzzle.SlidingPuzzleCanvas.Instance?.Show(groups);
                break;
            case TypeOfGame.IntroSong:
                Games.IntroSongCanvas.Instance?.Show(groups);
                break;
            case TypeOfGame.ZoomedInFace:
                Games.ZoomedInFacesCanvas.Instance?.Show(groups);
                break;
            case TypeOfGame.Quiz:
                Games.QuizCanvas.Instance?.Show(groups);
                break;
            default:
                logger.LogWarning(NotAssigned);
                break;
        }
    }

    /// <summary>The world cup entry's button.</summary>
    public void OnWorldCupClick()
    {
        if (GameApp.Current is { } app) WorldCups.WorldCupHub.Of(app).Screen<WorldCups.SelectWorldCupCanvas>().Show();
    }

    // ---- the games' names ----

    public static string TitleOf(TypeOfGame game) => game switch
    {
        TypeOfGame.WorldCup => "아이돌 월드컵",
        TypeOfGame.SameCard => "같은 카드 찾기",
        TypeOfGame.IntroSong => "전주 듣고 노래 맞히기",
        TypeOfGame.ZoomedInFace => "확대된 얼굴 맞히기",
        TypeOfGame.Quiz => "아이돌 퀴즈",
        TypeOfGame.SlidingPuzzle => "슬라이딩 퍼즐",
        _ => "",
    };

    public static string DescriptionOf(TypeOfGame game) => game switch
    {
        TypeOfGame.WorldCup => "둘 중 더 좋은 쪽을 골라 나만의 최애를 가려요",
        TypeOfGame.SameCard => "뒤집힌 카드 중 같은 멤버 두 장을 찾아요",
        TypeOfGame.IntroSong => "전주만 듣고 노래 제목을 맞혀요",
        TypeOfGame.ZoomedInFace => "확대된 얼굴이 어느 멤버인지 맞혀요",
        TypeOfGame.Quiz => "팬들이 낸 그룹 퀴즈를 풀어요",
        TypeOfGame.SlidingPuzzle => "조각을 밀어 멤버 사진을 완성해요",
        _ => "",
    };

    public static string IconOf(TypeOfGame game) => game switch
    {
        TypeOfGame.WorldCup => "icon/trophy",
        TypeOfGame.SameCard => "icon/star",
        TypeOfGame.IntroSong => "icon/music",
        TypeOfGame.ZoomedInFace => "icon/crown",
        TypeOfGame.Quiz => "icon/check",
        TypeOfGame.SlidingPuzzle => "icon/game",
        _ => "icon/game",
    };
}
