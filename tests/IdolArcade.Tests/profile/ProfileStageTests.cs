using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Profile;
using IdolArcade.Tests.Groups;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.Profile;

public class ProfileStageTests
{
    // another player's favourites and stored stages → the titles shown, whether each slot shows the stand-in
    [Theory]
    [InlineData("A", "B", "A3,B1", "최애 수호자", "열정 팬", false, false)]
    [InlineData("A", "AB", "AB4", "", "전설의 팬", false, true)]     // "A" does not read the stage of "AB"
    [InlineData("A", "B", "A9,B-", "전설의 팬", "새내기 팬", false, false)] // a crafted digit stays within the titles
    [InlineData("GONE", "B", "GONE2", "찐팬", "새내기 팬", true, false)]   // a favourite the catalogue lost keeps its place
    public void Another_players_stages_show_within_the_titles(string p1, string p2, string achv, string title0, string title1, bool standIn0, bool standIn1)
    {
        using var f = Start();
        GroupsKit.LoadCatalogue(f, """{"A":{"Key":"A","Name":"에이","Profile":"http://pics.test/A.png"},"B":{"Key":"B","Name":"비","Profile":"http://pics.test/B.png"},"AB":{"Key":"AB","Name":"에이비"}}""");
        var window = ProfileWindow.Instance!;
        f.OnMainLoop(() => { window.Show(new User { UID = "other", Nic = "하늘", P1 = p1, P2 = p2, Achv = achv }); return 0; });
        var titles = AppManager.APP_SETTING!.AchvTitleStr;
        Assert.Equal(title0.Length == 0 ? titles[0] : title0, window.achvTextArr[0].Text);
        Assert.Equal(title1, window.achvTextArr[1].Text);
        bool StandIn(int slot) => window.idolMarkArr[slot].Node.ActiveSelf && window.idolMarkArr[slot].Sprite?.Name == ProfileWindow.UnknownGroupSprite;
        Assert.Equal(standIn0, StandIn(0));
        Assert.Equal(standIn1, StandIn(1));
    }

    // whose id → the window shows, editable, notice
    [Theory]
    [InlineData("other", true, false, false)]
    [InlineData("me", true, true, false)]
    [InlineData("nobody", false, false, true)]
    [InlineData("unreadable", false, false, true)] // the read fails: a notice, never a wait without end
    public void A_profile_opens_from_a_player_id(string who, bool shown, bool editable, bool notice)
    {
        using var f = Start();
        Put(f, "Users/ot/other/Pub", """{"UID":"other","Nic":"별","Lev":7,"P1":"","P2":"LOCK","Achv":""}""");
        if (who == "unreadable") f.App.CloudLink.FailWhen = op => op == "GetPublicUser";
        var uid = who == "me" ? f.Backend.MyUID : who == "other" || who == "unreadable" ? "other" : "nobody";
        var opened = f.OnMainLoop(() => ProfileWindow.ShowPlayer(uid));
        Assert.True(f.StepUntil(() => opened.IsCompleted));
        var window = ProfileWindow.Instance!;
        Assert.Equal(shown, window.Node.ActiveSelf);
        if (shown) Assert.Equal(editable, window.editBtnGO.ActiveSelf);
        if (who == "other") Assert.Equal("별", window.nickNameText.Text);
        Assert.Equal(notice, ErrorNoticeWindow.Instance!.IsShowing);
    }
}
