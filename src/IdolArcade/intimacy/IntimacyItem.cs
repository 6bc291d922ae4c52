/*
 * A row is blanked to its source's name by Clear and filled by SetUp, which IntimacyCanvas calls
 * with the matching score once a report succeeds.
 */
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Intimacy;

/// <summary>One source row of the full window: its name, score, bar and explanation.</summary>
public sealed class IntimacyItem : Component, ILayoutLoaded
{
    public TypeOfIntimacy Type { get; set; }

    [Bind("Name")] public Label nameText = null!;
    [Bind("Score")] public Label titleText = null!;
    [Bind("Sub")] public Label subText = null!;
    [Bind("Bar/Fill")] public Image bar = null!;

    public string group = "";
    public long rank;

    public void OnLayoutLoaded() => Clear();

    public void Clear()
    {
        // The enum value is the index, so SourceNames must keep the order of TypeOfIntimacy.
        nameText.Text = IntimacyTexts.SourceNames[(int)Type];
        titleText.Text = "";
        subText.Text = "";
        bar.FillAmount = 0;
    }

    /// <summary>The row from the source's score.</summary>
    public void SetUp(string _group, SourceScore source, string nic)
    {
        group = _group;
        // For the vote, Right carries the rank; other sources count cleared items there, so they
        // store 0.
        rank = source.Type == TypeOfIntimacy.Vote ? source.Right : 0;
        titleText.Text = IntimacyTexts.Percent(source.Score);
        subText.Text = IntimacyTexts.Explain(source, nic, _group);
        // Score is a whole percentage; the float divisor keeps the fraction, so 45 fills 0.45 of
        // the bar.
        bar.FillAmount = source.Score / 100f;
    }
}
