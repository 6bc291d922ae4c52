using IdolArcade.Backend;

namespace IdolArcade.Ranking;

/// <summary>The all-time ranking, with each group's medal counts.</summary>
public sealed class TotalRankController : GroupRankController
{
    /// <summary>How many listeners were started (a second opening in a row starts none).</summary>
    public int LoadCount { get; private set; }

    public override void Show()
    {
        if (IsShown) return;
        base.Show();
        Load();
    }

    public override void Load()
    {
        LoadCount++;
        base.Load();
    }

    protected override IDisposable Listen(RankingService ranking, Action<IReadOnlyDictionary<string, long>?> answer) => ranking.ListenTotalPoints(answer);
}
