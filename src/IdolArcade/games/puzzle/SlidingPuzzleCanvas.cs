using System.Globalization;
using System.Numerics;
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Images;
using IdolArcade.Main;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Imaging;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Time;
using IdolArcade.Platform.Tweens;
using IdolArcade.Platform.Widgets;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Games.Puzzle;

/// <summary>
/// The sliding puzzle: a photo of the chosen group cut into N × N pieces with one taken out, shuffled, and
/// slid back by taps and drags. The rules are <see cref="PuzzlePlay"/>'s; this screen loads and cuts the
/// photo, moves the pieces, runs the time limit and ends the play once: a clear shows the whole photo and
/// pays in the score window, running out of time pays nothing.
/// </summary>
public sealed class SlidingPuzzleCanvas : SingletonPrefab<SlidingPuzzleCanvas>, IGameScreen
{
    public const string X = "X ";
    public const string LEVEL = "LEVEL ";
    public const string DataIsNull = "Data is Null";
    public const float ClearShowSeconds = 1.5f;
    public const string Str_NoPhotoTitle = "퍼즐 사진이 없어요";
    public const string Str_NoPhotoBody = "이 그룹의 퍼즐 사진을 불러오지 못했어요.\n다른 그룹을 골라 주세요.";

    [Bind("Header/BackBtn")] public Button backBtn = null!;
    [Bind("Header/LevelTitle")] public Label levelTitle = null!;
    [Bind("Header/Reward/CoinText")] public Label rewardCoinText = null!;
    [Bind("Header/Reward/XpText")] public Label rewardXpText = null!;
    [Bind("TimeBar")] public Node timeBar = null!;
    [Bind("TimeBar/TimeFill")] public Image timeSlider = null!;
    [Bind("TimeBar/TimeText")] public Label timeText = null!;
    [Bind("Tray/PuzzleGrid")] public Node puzzleGrid = null!;
    [Bind("Tray/PuzzleGrid/Whole")] public RawImage wholeImage = null!;
    [Bind("Model/Photo")] public RawImage rawImage = null!;
    [Bind("Result")] public Node resultBanner = null!;
    [Bind("Result/Text")] public Label resultText = null!;
    [Bind("ReadyGo")] public ReadyGo readyGo = null!;
    [Bind("LevelWindow")] public SPLevelWindow levelWindow = null!;

    public PixelBuffer[] slicedPuzzleImage = [];
    public readonly Dictionary<int, TileController> TileDic = new();
    public LevelData_SP? curLevelData;
    public string group = "";
    public Texture? puzzleImage;
    public FrameTask? timer;
    public bool isSliding;

    private PuzzlePlay? play;
    private PuzzleService? service;
    private int coin;
    private int xp;
    private float tileSize;
    private bool ended;
    private bool started;
    private PlayQuestions? questions;
    private bool busyShown;
    private long playSerial;
    private readonly List<Texture> pieceTextures = new();
    private ILogger? logger;

    public TypeOfGame Game => TypeOfGame.SlidingPuzzle;
    public int RoundsPlayed => play == null ? 0 : 1;
    public PuzzlePlay? Play => play;
    /// <summary>Moves are accepted: after READY and GO, until the end.</summary>
    public bool isPlaying => started && play is { IsPlaying: true } && !ended;
    public int Coin
    {
        get => coin;
        set
        {
            coin = value;
            rewardCoinText.Text = X + value.ToString(CultureInfo.InvariantCulture);
        }
    }

    public int Xp
    {
        get => xp;
        set
        {
            xp = value;
            rewardXpText.Text = X + value.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The size of one piece: the play area's width over N.</summary>
    public float TileSize => tileSize;

    private ILogger Logger => logger ??= AppLog.For(nameof(SlidingPuzzleCanvas));

    private IRandomSource Random => Scene?.Random ?? GameApp.Current!.Scene.Random;

    private static MainCanvas? Main => MainCanvas.Exists ? MainCanvas.Instance : null;

    public PuzzleService Service
    {
        get
        {
            if (service != null) return service;
            var app = GameApp.Current ?? throw new InvalidOperationException("no running app");
            return service = new PuzzleService(app.Backend, app.CloudLink, Logger);
        }
        internal set => service = value;
    }

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        backBtn.OnClick.AddListener(OnBackBtn);
        levelWindow.Started = OnClickStartBtn;
        Init();
    }

    // ---- the screen ----

    /// <summary>Opens the puzzle for the group the picker returned, at the level chooser.</summary>
    public void Show(string? arg)
    {
        Init();
        base.Show();
        if (!string.IsNullOrEmpty(arg)) group = arg.Split('/', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";
        ShowChooser();
        if (GameApp.Current is { } app) Ads.AdsHub.Of(app).Banner.Show();
    }

    public override void Hide()
    {
        base.Hide();
        Init();
        if (GameApp.Current is { } app) Ads.AdsHub.Of(app).Banner.Hide();
    }

    /// <summary>From the score window: back to the level chooser, which now allows the next level.</summary>
    public void Retry()
    {
        if (ScoreWindow.Exists && ScoreWindow.Instance is { } score && score.Node.ActiveSelf) score.CloseForRetry();
        Init();
        ShowChooser();
    }

    private void ShowChooser() => levelWindow.Show(Main?.CR_SP ?? 0);

    /// <summary>While a play runs the back key asks first and closes without reward on yes; otherwise it closes.</summary>
    public override void OnBackBtn() => this.Run(Questions.Back);

    private PlayQuestions Questions => questions ??= new PlayQuestions(new PlayQuestions.Hooks
    {
        Ask = PlayQuestions.AskWindow,
        Dismiss = PlayQuestions.DismissWindow,
        Playing = () => isPlaying,
        Shown = () => Node.ActiveInHierarchy,
        // the score window of an ended play takes the back key
        Close = () => { if (!ended) Hide(); },
        EndPlay = Hide,
    });

    public void Init()
    {
        playSerial++;
        Node.StopAllTasks();
        timer = null;
        play = null;
        ended = false;
        started = false;
        Questions.Reset();
        isSliding = false;
        levelTitle.Text = "";
        timeText.Text = "";
        timeSlider.FillAmount = 1f;
        timeBar.SetActive(false);
        Coin = 0;
        Xp = 0;
        rawImage.Texture = null;
        wholeImage.Texture = null;
        wholeImage.Node.SetActive(false);
        puzzleImage = null;
        resultBanner.SetActive(false);
        readyGo.Init();
        foreach (var tile in TileDic.Values) tile.Node.Destroy();
        TileDic.Clear();
        foreach (var t in pieceTextures) t.Dispose();
        pieceTextures.Clear();
        slicedPuzzleImage = [];
        levelWindow.Hide();
        ShowBusy(false);
    }

    private void ShowBusy(bool on)
    {
        if (!on && !busyShown) return;
        busyShown = on;
        AppManager.Loading?.SetActive(on);
    }

    /// <summary>The chooser's start: the level's play begins.</summary>
    public void OnClickStartBtn(LevelData_SP levelData)
    {
        if (play != null) return;
        curLevelData = levelData;
        levelWindow.Hide();
        this.Run(Ready);
    }

    // ---- loading ----

    private async Task Ready()
    {
        var level = curLevelData!;
        var serial = playSerial;
        ShowBusy(true);
        var list = await Service.GetSlidingPuzzlesAsync(group);
        // the screen closed meanwhile
        if (serial != playSerial) return;
        if (list == null) Logger.LogWarning(DataIsNull);
        var urls = (list ?? []).ToList();
        // every address is tried at most once; the first photo that comes is played
        PixelBuffer? photo = null;
        var images = ImageService.InstanceOrNull;
        while (photo == null && urls.Count > 0 && images != null)
        {
            var url = urls[Random.Next(urls.Count)];
            urls.Remove(url);
            var got = await images.GetTexture(url, isCache: false);
            if (serial != playSerial) return;
            if (got?.Pixels is { } pixels && Math.Min(pixels.Width, pixels.Height) >= level.PuzzleSize) photo = pixels;
            else Logger.LogWarning("a puzzle photo could not be had; trying another");
        }
        if (photo == null)
        {
            ShowBusy(false);
            NoticeWindow.Instance?.Show(new Notice { Title = Str_NoPhotoTitle, Body = Str_NoPhotoBody });
            ShowChooser();
            return;
        }
        levelTitle.Text = LEVEL + level.Level.ToString(CultureInfo.InvariantCulture);
        var (pay, votes) = level.PayFor(Main?.CR_SP ?? 0);
        Coin = pay;
        Xp = votes;
        Begin(level, photo, Random);
        ShowBusy(false);
        StartTask(ReadyGoAndPlay());
    }

    private IEnumerator<object?> ReadyGoAndPlay()
    {
        yield return null;
        var start = readyGo.Show();
        while (start.MoveNext()) yield return start.Current;
        StartPlaying();
    }

    /// <summary>Cuts the photo and lays out the shuffled pieces.</summary>
    private void Begin(LevelData_SP level, PixelBuffer photo, IRandomSource random)
    {
        var square = PuzzleSlicer.Square(photo, level.PuzzleSize);
        puzzleImage = Own(new Texture("puzzle/whole", square));
        rawImage.Texture = puzzleImage;
        wholeImage.Texture = puzzleImage;
        slicedPuzzleImage = PictureOps.Cut(square, level.PuzzleSize, level.PuzzleSize);
        play = new PuzzlePlay(level, random);
        CreatePuzzle();
        if (level.HasTimeLimit)
        {
            timeBar.SetActive(true);
            timeText.Text = PuzzlePlay.TimeText(play.GameTime);
        }
    }

    private Texture Own(Texture t)
    {
        pieceTextures.Add(t);
        return t;
    }

    /// <summary>One piece object per piece, on the position the shuffle gave it; the empty slot's piece is hidden.</summary>
    public void CreatePuzzle()
    {
        var board = play!.Board;
        var n = board.Size;
        tileSize = puzzleGrid.Rect.Width > 0 ? puzzleGrid.Rect.Width / n : puzzleGrid.SizeDelta.X / n;
        var sprites = Scene!.Sprites;
        for (var p = 0; p < n * n; p++)
        {
            var k = board.PieceAt(p);
            var texture = Own(new Texture("puzzle/piece_" + k.ToString(CultureInfo.InvariantCulture), slicedPuzzleImage[k]));
            var tile = TileController.Create(puzzleGrid, k, texture, tileSize, play.Level.ShowNumbers, sprites);
            tile.Tapped = t => MoveTile(t.index);
            tile.Dragged = (t, step) => DragTile(t.index, step);
            tile.Node.AnchoredPosition = PuzzleSlicer.PiecePosition(p, n, tileSize);
            TileDic[k] = tile;
            if (k == board.EmptyPiece)
            {
                // where it belongs in the solved picture, shown at the clear
                tile.Node.AnchoredPosition = PuzzleSlicer.PiecePosition(n * n - 1, n, tileSize);
                tile.Node.SetActive(false);
            }
        }
        wholeImage.Node.SetAsLastSibling();
    }

    private void StartPlaying()
    {
        if (play == null) return;
        started = true;
        if (play.Level.HasTimeLimit) StartTimer();
    }

    // ---- moves ----

    /// <summary>A tap on piece <paramref name="index"/>: it slides into the empty slot next to it, or shakes when it cannot.</summary>
    public void MoveTile(int index) => Apply(index, p => play!.Tap(p));

    /// <summary>A drag of piece <paramref name="index"/>: it slides only when pushed towards the empty slot.</summary>
    public void DragTile(int index, PuzzleBoard.Step drag) => Apply(index, p => play!.Drag(p, drag));

    private void Apply(int index, Func<int, PuzzleBoard.Step?> move)
    {
        if (!isPlaying || isSliding || !TileDic.TryGetValue(index, out var tile)) return;
        var step = move(index);
        if (step == null)
        {
            tile.Refuse();
            AudioManager.InstanceOrNull?.PlayNope();
            return;
        }
        isSliding = true;
        AudioManager.InstanceOrNull?.PlaySlide();
        var serial = playSerial;
        tile.DoSlide(step.Value, tileSize, () =>
        {
            if (serial == playSerial) isSliding = false;
        });
        CheckGameOver();
    }

    /// <summary>The model is moved at the tap, so a solving move ends the play at once.</summary>
    public void CheckGameOver()
    {
        if (play is { Outcome: PuzzleOutcome.Solved }) GameOver();
    }

    // ---- the time limit ----

    public void StartTimer()
    {
        timer?.Stop();
        timer = StartTask(RunTimer());
    }

    public void PauseTimer()
    {
        timer?.Stop();
        timer = null;
    }

    private IEnumerator<object?> RunTimer()
    {
        var tick = Wait.Seconds(PuzzlePlay.Tick);
        var counter = 10;
        while (play != null)
        {
            timeSlider.FillAmount = play.TimeFill;
            if (counter >= 10)
            {
                timeText.Text = PuzzlePlay.TimeText(play.GameTime);
                counter = 0;
            }
            yield return tick;
            counter++;
            if (play.TickTime())
            {
                timeSlider.FillAmount = 0;
                timeText.Text = PuzzlePlay.TimeText(0);
                timer = null;
                GameOver();
                yield break;
            }
        }
    }

    // ---- the end ----

    /// <summary>Ends the play once, however it ended; a second call (the timeout in the frame of the last move) does nothing.</summary>
    public void GameOver()
    {
        if (ended || play == null || play.Outcome == PuzzleOutcome.Playing) return;
        ended = true;
        PauseTimer();
        Questions.PlayEnded();
        StartTask(GameOver_Cor(play.Outcome == PuzzleOutcome.Solved));
    }

    private IEnumerator<object?> GameOver_Cor(bool solved)
    {
        var level = play!.Level;
        if (solved)
        {
            // wait for the last slide, then every piece in its place and the whole photo over them
            yield return Wait.Until(() => !isSliding);
            foreach (var tile in TileDic.Values)
            {
                tile.Node.SetActive(true);
                tile.ShowNumber(false);
            }
            wholeImage.Node.SetActive(true);
            wholeImage.Color = Platform.Graphics.Color.White.WithAlpha(0f);
            Tween.Alpha(wholeImage, 1f, 0.6f, Ease.InOutSine);
            ShowResult("CLEAR!", App.Art.Palette.Mint);
            AudioManager.InstanceOrNull?.PlaySuccessRound();
            var main = Main;
            var before = main?.CR_SP ?? 0;
            if (before < level.Level)
            {
                // the device copy rises at once, so the chooser allows the next level even if the write fails
                if (main != null) main.CR_SP = level.ClearedAfter(before);
                // a failed write only logs: the device copy already allows the next level in this run
                _ = Service.SubmitResult_SP(level.Level);
            }
            GameItem.ReportMission(TypeOfGame.SlidingPuzzle, 1, 0);
        }
        else
        {
            ShowResult("TIME UP!", App.Art.Palette.Pink);
            AudioManager.InstanceOrNull?.PlayNope();
            Coin = 0;
            Xp = 0;
        }
        yield return Wait.Seconds(ClearShowSeconds);
        ScoreWindow.Instance?.Show(coin, xp, this);
    }

    private void ShowResult(string text, Platform.Graphics.Color colour)
    {
        resultText.Text = text;
        if (resultBanner.GetComponent<Image>() is { } back) back.Color = colour;
        resultBanner.SetActive(true);
        resultBanner.Scale = new Vector2(0.5f);
        Tween.Scale(resultBanner, 1f, 0.3f, Ease.OutBack);
    }

    // ---- the gallery ----

    /// <summary>A level in play (or cleared) with a fixture photo and no server.</summary>
    internal void ShowForGallery(int level, PixelBuffer photo, bool cleared)
    {
        Init();
        base.Show();
        group = "GALLERY";
        var data = new LevelData_SP(level);
        curLevelData = data;
        levelTitle.Text = LEVEL + data.Level.ToString(CultureInfo.InvariantCulture);
        (coin, xp) = data.PayFor(level - 1);
        Coin = coin;
        Xp = xp;
        Begin(data, photo, new SeededRandomSource(level));
        if (data.HasTimeLimit)
        {
            timeSlider.FillAmount = 0.64f;
            timeText.Text = PuzzlePlay.TimeText(data.LimitTime * 60 * 0.64f);
        }
        if (!cleared) return;
        foreach (var (k, tile) in TileDic)
        {
            tile.Node.SetActive(true);
            tile.ShowNumber(false);
            tile.Node.AnchoredPosition = PuzzleSlicer.PiecePosition(k, data.PuzzleSize, tileSize);
        }
        wholeImage.Node.SetActive(true);
        ShowResult("CLEAR!", App.Art.Palette.Mint);
    }
}
