using IdolArcade.Backend;
using IdolArcade.Groups;
using IdolArcade.Profile;
using IdolArcade.Ranking;
using static IdolArcade.Tests.Ranking.RankingKit;

namespace IdolArcade.Tests.Groups;

/// <summary>One group, one naming: its key on tiles, rows and slots, the key with its full name in titles and headings.</summary>
public class GroupNamingTests
{
    public static TheoryData<string, string, string> Titles => new()
    {
        { "SOLV", "솔베인", "SOLV · 솔베인" },
        // no other name, or the same as the key: the key alone, never "KEY · KEY"
        { "SOLV", "", "SOLV" },
        { "SOLV", "  ", "SOLV" },
        { "SOLV", "solv", "SOLV" },
        { "", "솔베인", "" },
    };

    [Theory]
    [MemberData(nameof(Titles))]
    public void A_title_is_the_key_with_the_full_name(string key, string name, string expected)
    {
        var catalogue = new Dictionary<string, GroupInfo> { ["SOLV"] = new() { Key = "SOLV", Name = name } };
        Assert.Equal(expected, GroupNames.Titled(key, catalogue));
        Assert.Equal(key, GroupNames.Titled(key, null));
        Assert.Equal("NONE", GroupNames.Titled("NONE", catalogue));
    }

    public static TheoryData<string, string> Members => new()
    {
        // a stored candidate or member key reads as the key with the member's name, never with its underscore
        { "SOLV_하린", "SOLV · 하린" },
        { "SOLV", "SOLV" },
        // what is not a key with a name stays as it is
        { "_하린", "_하린" },
        { "SOLV_", "SOLV_" },
        { "", "" },
        // a name may hold an underscore of its own: only the first one ends the key
        { "SOLV_하_린", "SOLV · 하_린" },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void A_member_is_shown_with_the_group_key_and_a_separator(string stored, string expected) =>
        Assert.Equal(expected, GroupNames.Member(stored));

    [Fact]
    public async Task Every_screen_names_a_group_the_same_way()
    {
        using var f = Start();
        await f.Backend.Ref("Rank/Week/" + f.Backend.WeekKey()).SetRawJsonValueAsync("""{ "C": 9 }""");

        // tiles: the key
        var picker = SelectGroupWindow.Instance!;
        picker.Show(TypeOfSelectGroup.Pick1);
        Assert.Equal("C", picker.groupItemController.ItemOf("C")!.groupNameText.Text);
        picker.OnCancleBtn();

        // rows: the key; the heading above them: key and name
        f.Host.Tap(Nav(1));
        var week = Player.panels.Find("VoteTab/VotePanel")!.GetComponent<VoteController>()!.weekRankController;
        Assert.True(f.StepUntil(() => week.list.Count == 4));
        Assert.Equal("C", week.rankItemPool.First(r => r.group == "C").nameText.Text);
        Assert.Equal("C · 씨", week.topNameText.Text);

        // the vote window's title: key and name
        VoteWindow.Instance!.Show("C");
        Assert.Contains("C · 씨", VoteWindow.Instance.descriptionText.Text, StringComparison.Ordinal);
        VoteWindow.Instance.Hide();

        // the profile's favourite slots say which group each picture is; an empty slot says only what it is
        var profile = ProfileWindow.Instance!;
        profile.Show(new User { UID = "someone-else", Nic = "별", P1 = "C", P2 = "" });
        Assert.Equal("원픽 · C", profile.slotCaptionArr[0].Text);
        Assert.Equal("2픽", profile.slotCaptionArr[1].Text);
        profile.Show(new User { UID = "another", Nic = "달", P1 = "A", P2 = "D" });
        Assert.Equal(("원픽 · A", "2픽 · D"), (profile.slotCaptionArr[0].Text, profile.slotCaptionArr[1].Text));
        profile.Hide();

        // the settings tab's favourites line: key and name
        Player.publicUser.P1 = "C";
        Player.ShowPicks();
        Assert.Contains("C · 씨", f.Host.Require("Picks").GetComponent<IdolArcade.Platform.Widgets.Label>()!.Text, StringComparison.Ordinal);
    }

    private static string Nav(int index)
    {
        var parts = new List<string>();
        for (var x = Player.naviController.NaviItemArr[index].Node; x != null && x.Parent != null; x = x.Parent) parts.Insert(0, x.Name);
        return string.Join("/", parts);
    }
}
