using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.WorldCups;

/// <summary>
/// The news ticker of the games list: types the world cup announcements one letter at a time, each with
/// its badge (new or popular), one after another, forever. One typing routine at a time; hiding pauses
/// it where it is.
/// </summary>
public sealed class WorldCupUpdateItem : Component, ILayoutLoaded
{
    public const float LetterSeconds = 0.1f;
    public const float HoldSeconds = 10f;

    [Bind("Badge")] public Image badge = null!;
    [Bind("Badge/Text")] public Label badgeText = null!;
    [Bind("Text")] public Label text = null!;

    public Sprite? newSprite { get; set; }
    public Sprite? hotSprite { get; set; }

    public List<CupNews> itemList = new();
    public bool isSetUp;
    public FrameTask? curCor;

    /// <summary>Where the news comes from; the running game's world cup unless set (tests, the gallery).</summary>
    public Func<WorldCupHub?>? HubSource;

    private bool reading;

    public void OnLayoutLoaded()
    {
        text.RichText = false;
        text.Text = "";
        badge.Node.SetActive(false);
    }

    /// <summary>When the games list shows: reads the news once per run, or resumes the ticker where it stopped.</summary>
    public void Show()
    {
        if (isSetUp)
        {
            curCor?.Resume();
            return;
        }
        if (reading) return;
        var hub = HubSource?.Invoke();
        if (hub == null) return;
        hub.Forget(() => Read(hub));
    }

    private async Task Read(WorldCupHub hub)
    {
        reading = true;
        List<string>? lines;
        try
        {
            lines = await hub.OnMain(hub.Service.GetUpdatedWorldCup());
        }
        finally
        {
            reading = false;
        }
        // a failed or empty read is tried again at the next showing (on a first launch the news is stored
        // after the main screen is up); until there is news the strip stays out of the list
        if (lines == null || IsDestroyed) return;
        if (lines.Count == 0)
        {
            Node.SetActive(false);
            return;
        }
        Play(lines.Select(CupNews.Parse).ToList());
    }

    /// <summary>Starts the ticker over these lines (the one routine replaces any before it).</summary>
    public void Play(List<CupNews> news)
    {
        itemList = news;
        isSetUp = true;
        Node.SetActive(true);
        curCor?.Stop();
        curCor = StartTask(Ticker());
    }

    public void Hide() => curCor?.Pause();

    private IEnumerator<object?> Ticker()
    {
        var frames = itemList.Select(n => n.Frames()).ToList();
        var letter = Wait.Seconds(LetterSeconds);
        var hold = Wait.Seconds(HoldSeconds);
        for (var i = 0; ; i = (i + 1) % itemList.Count)
        {
            var news = itemList[i];
            badge.Node.SetActive(true);
            badge.Sprite = news.IsNew ? newSprite : hotSprite;
            badgeText.Text = news.IsNew ? "NEW" : "HOT";
            if (frames[i].Count == 0) text.Text = "";
            foreach (var frame in frames[i])
            {
                text.Text = frame;
                yield return letter;
            }
            yield return hold;
        }
    }
}
