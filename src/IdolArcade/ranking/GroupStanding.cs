using System.Globalization;
using IdolArcade.App;
using IdolArcade.App.Text;
using IdolArcade.Backend;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Ranking;

/// <summary>
/// One line with a group's points this week and its place, followed live while shown (the vote window, the
/// group page): one listener per showing, let go when hidden or when its node goes inactive.
/// </summary>
public sealed class GroupStanding : Component
{
    public const string Str_Standing = "이번 주 {0}표 · {1}위";

    private Label? label;
    private IDisposable? listener;
    private string group = "";
    private int request;

    /// <summary>Points to show instead of listening (the gallery has no server).</summary>
    public IReadOnlyDictionary<string, long>? FixturePoints;

    /// <summary>The groups ranked; the app's catalogue unless set (the gallery).</summary>
    public IReadOnlyDictionary<string, GroupInfo>? Catalogue;

    /// <summary>True while it listens.</summary>
    public bool IsListening => listener != null;

    private Label Text => label ??= Node.GetRequiredComponent<Label>();

    /// <summary>Shows <paramref name="shown"/>'s standing and follows it; the same group again keeps its listener.</summary>
    public void Show(string shown)
    {
        if (shown == group && (listener != null || FixturePoints != null)) return;
        Stop();
        group = shown;
        Text.Text = "";
        var mine = ++request;
        if (FixturePoints != null) Heard(FixturePoints);
        else if (shown.Length > 0 && BackendController.InstanceOrNull is { } backend)
            listener = backend.Ranking.ListenWeekPoints(points =>
            {
                if (mine == request) Heard(points);
            });
    }

    /// <summary>Nothing is followed until the next <see cref="Show"/>.</summary>
    public void Hide()
    {
        Stop();
        group = "";
    }

    private void Stop()
    {
        request++;
        listener?.Dispose();
        listener = null;
    }

    // a listener that ends leaves the line empty rather than showing old points as current
    private void Heard(IReadOnlyDictionary<string, long>? points)
    {
        var catalogue = Catalogue ?? AppManager.GroupInfoDic;
        if (points == null || catalogue == null || !catalogue.ContainsKey(group))
        {
            Text.Text = "";
            return;
        }
        var list = RankList.Build(catalogue.Keys, points);
        var places = RankList.Places(list);
        var at = list.FindIndex(g => g.Name == group);
        Text.Text = string.Format(CultureInfo.InvariantCulture, Str_Standing, list[at].Point.ToPointString(), places[at]);
    }

    protected override void OnDisable() => Hide();

    protected override void OnDestroy() => Hide();
}
