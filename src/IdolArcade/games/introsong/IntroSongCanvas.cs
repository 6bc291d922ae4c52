using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Images;
using IdolArcade.Main;
using IdolArcade.Platform.Audio;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Net;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Tweens;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Games;

/// <summary>
/// The intro song game: each round plays the opening of a song of the chosen groups and offers four songs
/// (group and title); after the answer a window shows the title, the group and the cover and counts five
/// seconds down to the next round. A round starts only once its own clip is ready: a song whose clip
/// cannot be had, or is too short, is skipped. The heart is taken with the first round that sounds, so
/// chosen songs none of whose clips can be had end in a notice, not a score. The song stops at the answer, at the end and on the back
/// key; nothing of a round (clip, cover, countdown) acts after its round or after the end.
/// </summary>
public sealed class IntroSongCanvas : QuestionGame<IntroSongCanvas, IntroSong>
{
    public const float BetweenRoundsSeconds = 0.6f;
    public const string Str_TooFewTitle = "노래가 부족해요";
    public const string Str_TooFewBody = "보기를 네 곡 채울 수 없어요.\n그룹을 더 골라 주세요.";
    public const string Str_NoClipTitle = "노래를 불러오지 못했어요";
    public const string Str_NoClipBody = "선택한 그룹의 노래를 하나도 들을 수 없어요.\n잠시 후 다시 시도하거나 다른 그룹을 골라 주세요.";

    [Bind("ResultRight")] public Node resultRight = null!;
    [Bind("ResultWrong")] public Node resultWrong = null!;
    [Bind("IntroSongAnswerWindow")] public IntroSongAnswerWindow answerWindow = null!;
    [Bind("Disc")] public Node disc = null!;
    [Bind("SongLoading", Optional = true)] public Node? songLoading;

    /// <summary>[0] after a right answer, [1] after a wrong one.</summary>
    public Node[] resultImageArr = [];

    /// <summary>Every song of every chosen group: the wrong answers are drawn from here, nothing is taken out.</summary>
    public readonly List<IntroSong> options = new();

    /// <summary>The buttons' songs, in button order.</summary>
    public IntroSong[] roundOptions = [];

    // fetches and decodes clips over the picture cache's network
    private SongClips? clips;

    private AudioClip? roundClip;
    private ISoundPlayback? playing;
    private Texture? cover;
    private CancellationTokenSource? roundCancel;
    private bool waitingForNext;
    private FrameTask? spin;

    public override TypeOfGame Game => TypeOfGame.IntroSong;
    public override string AchvKind => "IntroSong";
    public override float MaxTime => 10f;
    public override float TickSeconds => 0.2f;
    // every clip of the chosen songs may fail to load
    protected override bool PaysAtFirstRound => true;

    public IntroSong? curIntroSong => currentItem;

    /// <summary>The clip of the current round, once it is ready.</summary>
    public AudioClip? RoundClip => roundClip;

    public bool IsWaitingForNext => waitingForNext;

    private static IAudioOutput? Output => AudioManager.InstanceOrNull?.Output;

    private SongClips Clips => clips ??= new SongClips(ImageService.InstanceOrNull?.Fetcher ?? new HttpFetcher(), Logger);

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        resultImageArr = [resultRight, resultWrong];
        answerWindow.onNext = OnStartNextRoundBtn;
        if (GameApp.Current is { } app && disc.GetComponent<Platform.Widgets.Image>() is { } image) image.Sprite = SongArt.Disc(app.Scene.Sprites);
        Init();
    }

    public override void Init()
    {
        base.Init();
        StopSong();
        EndRound();
        waitingForNext = false;
        options.Clear();
        roundOptions = [];
        roundClip = null;
        answerWindow.Hide();
        foreach (var r in resultImageArr) r.SetActive(false);
        contentGO.SetActive(false);
        songLoading?.SetActive(false);
    }

    protected override Task<List<IntroSong>?> ReadContent(GameRecordService records, string group) => records.IntroSongs(group);

    protected override Task<bool> SubmitResult(GameRecordService records, IntroSong item, bool success) => records.CountAnswer(item, success);

    protected override string? ProblemOf(IntroSong item, string group)
    {
        if (base.ProblemOf(item, group) is { } problem) return problem;
        if (string.IsNullOrWhiteSpace(item.Name)) return "it has no title";
        if (string.IsNullOrWhiteSpace(item.Song_Url)) return "it has no clip";
        return null;
    }

    protected override (string Log, Notice Notice)? CannotPlay()
    {
        // every song read this game is a possible wrong answer, whichever group it came from
        options.Clear();
        options.AddRange(candidates);
        if (SongChoices.Enough(options)) return null;
        return ($"{options.Count} songs cannot fill {SongChoices.Options} buttons", new Notice { Title = Str_TooFewTitle, Body = Str_TooFewBody });
    }

    protected override void OnEnded()
    {
        StopSong();
        EndRound();
        waitingForNext = false;
        answerWindow.Hide();
        foreach (var r in resultImageArr) r.SetActive(false);
        songLoading?.SetActive(false);
    }

    public override void OnBackBtn()
    {
        // the back key's question is asked in silence
        StopSong();
        base.OnBackBtn();
    }

    public override void Hide()
    {
        base.Hide();
        StopSong();
        EndRound();
    }

    protected override async Task NextRound()
    {
        while (true)
        {
            if (!IsRunning) return;
            if (candidates.Count == 0)
            {
                if (round == 0) NoRoundCouldRun(new Notice { Title = Str_NoClipTitle, Body = Str_NoClipBody });
                else GameOver();
                return;
            }
            var song = DrawCandidate();
            var tag = roundSerial;
            EndRound();
            StopSong();
            roundClip = null;
            answerWindow.Hide();
            var cancel = roundCancel = new CancellationTokenSource();

            songLoading?.SetActive(true);
            var load = Clips.LoadAsync(song.Song_Url, cancel.Token);
            (roundOptions, answer_Btn_Index) = SongChoices.Draw(song, options, Random);
            // the fetch has its own time limit, so this wait ends; the flow comes back on the main loop
            var got = await load;
            // a clip of an earlier round or game belongs to nothing on the screen
            if (tag != roundSerial || !IsRunning) return;
            songLoading?.SetActive(false);
            if (!got.IsPlayable)
            {
                // a round without its own sound never runs: this song is skipped and the round drawn again
                Logger.LogWarning("song {Path} skipped: {Why}", song.NodePath, got.Problem);
                round--;
                continue;
            }
            roundClip = got.Clip;
            break;
        }

        var current = currentItem!;
        var roundTag = roundSerial;
        await PayHeart();
        if (roundTag != roundSerial || !IsRunning) return;
        // the header shows the round already while READY and GO play
        title.SetUp(round, current.AnswerRate());
        if (round == 1)
        {
            if (!await Play(readyGo.Show()) || roundTag != roundSerial) return;
        }
        else
        {
            AudioManager.InstanceOrNull?.PlayQuiz();
            if (!await Pause(BetweenRoundsSeconds) || roundTag != roundSerial) return;
        }
        for (var i = 0; i < ChoiseBtnArr.Length; i++)
        {
            var o = i < roundOptions.Length ? roundOptions[i] : null;
            ChoiseBtnArr[i].TitleText = o?.Group ?? "";
            ChoiseBtnArr[i].BodyText = o?.Name ?? "";
        }
        contentGO.SetActive(true);
        PlaySong(roundClip!);
        StartTimer();
        LoadCover(current, roundTag);
    }

    private void LoadCover(IntroSong song, long tag)
    {
        answerWindow.SetUp(song, null);
        if (string.IsNullOrEmpty(song.Image_Url)) return;
        this.Run(async () =>
        {
            var t = await Picture(song.Image_Url);
            // a cover of an earlier round is released, never shown under another song
            if (tag != roundSerial || !IsRunning)
            {
                t?.Dispose();
                return;
            }
            ReleaseCover();
            cover = t;
            answerWindow.SetUp(song, t);
        });
    }

    private void PlaySong(AudioClip clip)
    {
        StopSong();
        playing = Output?.Play(clip);
        spin?.Stop();
        spin = disc.ActiveInHierarchy ? StartTask(Spin()) : null;
    }

    // the record turns while its song plays
    private IEnumerator<object?> Spin()
    {
        while (true)
        {
            disc.Rotation = (disc.Rotation - 90f * (Scene?.Clock.DeltaTime ?? 0f)) % 360f;
            yield return null;
        }
    }

    /// <summary>Stops the round's song, if one plays.</summary>
    public void StopSong()
    {
        playing?.Stop();
        playing = null;
        spin?.Stop();
        spin = null;
    }

    // what a round holds beyond its end: its fetch and its cover
    private void EndRound()
    {
        roundCancel?.Cancel();
        roundCancel?.Dispose();
        roundCancel = null;
        ReleaseCover();
    }

    private void ReleaseCover()
    {
        var old = cover;
        cover = null;
        if (old == null) return;
        answerWindow.cover.Texture = null;
        old.Dispose();
    }

    protected override IEnumerator<object?> ShowResultAndNextRound(bool success)
    {
        StopSong();
        var mark = resultImageArr[success ? 0 : 1];
        mark.SetActive(true);
        mark.Scale = new System.Numerics.Vector2(0.6f);
        Tween.Scale(mark, 1f, 0.25f, Ease.OutBack);
        waitingForNext = true;
        answerWindow.Show();
        yield break;
    }

    /// <summary>The answer window's button and the end of its countdown: the next round, or the end.</summary>
    public void OnStartNextRoundBtn()
    {
        // the count and a tap in one frame, or anything after the end, start nothing
        if (!waitingForNext || !IsRunning) return;
        waitingForNext = false;
        foreach (var r in resultImageArr) r.SetActive(false);
        answerWindow.Hide();
        ReleaseCover();
        if (candidates.Count == 0) GameOver();
        else AfterAnswer();
    }

    // ---- the gallery ----

    /// <summary>A round as the player sees it, with fixture songs and no server; answer -1 is the question.</summary>
    internal void ShowForGallery(IntroSong song, IntroSong[] buttons, int rightButton, Texture coverPicture, int answer)
    {
        Init();
        base.Show();
        groupArr = [song.Group];
        currentItem = song;
        round = 5;
        title.Init();
        for (var r = 1; r < round; r++)
        {
            title.SetUp(r, 0.7f);
            title.Success();
        }
        Life = 3;
        title.SetUp(round, song.AnswerRate());
        roundOptions = buttons;
        answer_Btn_Index = rightButton;
        for (var i = 0; i < ChoiseBtnArr.Length; i++)
        {
            ChoiseBtnArr[i].TitleText = buttons[i].Group;
            ChoiseBtnArr[i].BodyText = buttons[i].Name;
        }
        contentGO.SetActive(true);
        disc.Rotation = -28f;
        SetTimeBar(0.7f);
        if (answer < 0) return;
        var success = answer == rightButton;
        if (success) ChoiseBtnArr[answer].EffectRight();
        else ChoiseBtnArr[answer].EffectWrong();
        SetTimeBar(0.45f);
        answerWindow.SetUp(song, coverPicture);
        resultImageArr[success ? 0 : 1].SetActive(true);
        answerWindow.Node.SetActive(true);
        answerWindow.ConfirmText.Text = IntroSongAnswerWindow.CountdownTexts[2];
    }
}
