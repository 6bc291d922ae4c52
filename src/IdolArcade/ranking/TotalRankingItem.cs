/*
 * Fills a ranking row's three medal labels from the group's info by overriding the base row's
 * SetGroupExtras.
 */
using System.Globalization;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Ranking;

/// <summary>A row of the total ranking: also the group's gold, silver and bronze counts.</summary>
public sealed class TotalRankingItem : RankingItem
{
    [Bind("Medals/No1/Count")] public Label no1Text = null!;
    [Bind("Medals/No2/Count")] public Label no2Text = null!;
    [Bind("Medals/No3/Count")] public Label no3Text = null!;

    protected override void SetGroupExtras(Backend.GroupInfo? info)
    {
        // A null info writes 0, so no earlier group's count stays on the label.
        no1Text.Text = Count(info?.No1 ?? 0);
        no2Text.Text = Count(info?.No2 ?? 0);
        no3Text.Text = Count(info?.No3 ?? 0);
    }

    /// <summary>
    /// Negative counts are floored: -3 gives "0", 12 gives "12".
    /// </summary>
    private static string Count(int n) => n > 0 ? n.ToString(CultureInfo.InvariantCulture) : "0";
}
