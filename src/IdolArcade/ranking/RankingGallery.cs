/*
 * Supplies the screen gallery with vote and ranking screens built from fixed data. Entries yields
 * named actions, and each one starts with ShowTab, which brings up the main screen, writes
 * catalogue, points, clock and fans into the panel's controllers and then selects a tab. The vote
 * window and vote history entries build on that state, so ShowTab has to run before they read from
 * the panel or open anything on top. The screens are changed in place and nothing is restored
 * afterwards.
 */
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Groups;
using IdolArcade.Main;

namespace IdolArcade.Ranking;

/// <summary>The vote window and the three rank tabs with fixture data, for the screen gallery.</summary>
public static class RankingGallery
{
    /// <summary>
    /// A Wednesday on the UTC+9 game clock; by RankClock the week ends Monday the 28th at midnight,
    /// leaving 4 days 9:32:19.
    /// </summary>
    private static readonly DateTime Clock = new(2026, 12, 23, 14, 27, 41);

    public static IEnumerable<GalleryEntry> Entries()
    {
        yield return new("VotePanel_Week", _ => ShowTab(0));
        yield return new("VotePanel_Fan", _ => ShowTab(1));
        yield return new("VotePanel_Total", _ => ShowTab(2));
        yield return new(nameof(VoteWindow), _ =>
        {
            ShowTab(0);
            var w = VoteWindow.Instance!;
            w.CoinsOverride = 12_340;
            if (MainCanvas.Instance!.panels.Find("VoteTab/VotePanel")?.GetComponent<VoteController>() is { } panel)
            {
                // Set before the window opens: GroupStanding.Show looks at FixturePoints when
                // called and would otherwise listen to the backend. ShowTab has already filled the
                // week controller these come from.
                w.standing.Catalogue = panel.weekRankController.Catalogue;
                w.standing.FixturePoints = panel.weekRankController.FixturePoints;
            }
            w.Show("LUMIPOP");
            w.voteInput.Text = "25";
        });
        yield return new("VotePanel_MyVotes", _ =>
        {
            ShowTab(0);
            // Clock is UTC+9 wall time, so nine hours come off to get the UTC instant, 05:27:41.
            // The times below count back from it in milliseconds: a day, an hour, ten minutes,
            // zero.
            var at = new DateTimeOffset(Clock.AddHours(-9), TimeSpan.Zero).ToUnixTimeMilliseconds();
            List<Backend.VoteEntry> entries =
            [
                new() { G = "LUMIPOP", P = 12, C = 0, T = at - 86_400_000 },
                new() { G = "LUMIPOP", P = 25, C = 2_500, T = at - 3_600_000 },
                new() { G = "STARLOOP", P = 3, C = 300, T = at - 600_000 },
                new() { G = "LUMIPOP", P = 8, C = 0, T = at },
            ];
            NoticeWindow.Instance?.Show(new Notice { Title = VoteLedger.Str_Title, Body = VoteLedger.Describe(entries) });
        });
    }

    /// <summary>The votes panel on the main screen with the fixture rankings, at tab <paramref name="index"/>.</summary>
    public static void ShowTab(int index)
    {
        var main = MainCanvas.Instance!;
        if (IntroLoadingCanvas.Exists) IntroLoadingCanvas.Instance!.Hide();
        // full screens of earlier entries would cover the main screen
        if (AppManager.InstanceOrNull is { } app)
            for (var i = app.UIList.Count - 1; i >= 0; i--)
                if (app.UIList[i] is not MainCanvas) app.UIList[i].Hide();
        main.ShowForGallery(Navi.Vote);
        main.publicUser.P1 = "LUMIPOP";
        main.voteDic["LUMIPOP"] = 420;
        var panel = main.panels.Find("VoteTab/VotePanel")?.GetComponent<VoteController>();
        if (panel == null) return;
        // A new dictionary, but holding the same GroupInfo objects, so the medal counts below are
        // written into those. A missing key among the three would throw.
        var catalogue = SelectGroupGallery.Catalogue().ToDictionary(p => p.Key, p => p.Value);
        // a few past weekly medals for the total tab
        (catalogue["LUMIPOP"].No1, catalogue["LUMIPOP"].No2, catalogue["LUMIPOP"].No3) = (4, 2, 1);
        (catalogue["STARLOOP"].No1, catalogue["STARLOOP"].No2) = (3, 3);
        (catalogue["NOVAREEF"].No2, catalogue["NOVAREEF"].No3) = (1, 5);
        // The tie at the top exercises shared places: both groups get 1 and NOVAREEF gets 2.
        var points = new Dictionary<string, long>
        {
            ["LUMIPOP"] = 18_420, ["STARLOOP"] = 18_420, ["NOVAREEF"] = 12_905, ["HALCYRO"] = 9_310, ["MINTARIA"] = 6_020,
            ["ORBITONE"] = 3_775, ["AURELLIS"] = 1_240, ["PEACHVEIL"] = 310,
        };
        panel.weekRankController.Catalogue = catalogue;
        panel.weekRankController.FixturePoints = points;
        panel.weekRankController.deadLineTextController.Clock = () => Clock;
        panel.totalRankController.Catalogue = catalogue;
        // Scaling by one factor keeps order and ties; 18,420 becomes 240,460.
        panel.totalRankController.FixturePoints = points.ToDictionary(p => p.Key, p => p.Value * 13 + 1_000);
        var fan = panel.fanRankController;
        fan.group = "LUMIPOP";
        string[] nics = ["루미러버", "은하수를건너는별빛소녀들", "팝콘왕", "하늘빛", "민트초코", "새벽감성", "노을", "달토끼", "오로라", "체리밤", "구름빵", "솜사탕"];
        var list = new List<FanRank>();
        var users = new Dictionary<string, User>();
        for (var i = 0; i < nics.Length; i++)
        {
            var uid = "fan" + i;
            // Falls from 2,400 to 530 over the twelve fans, so the list is already in ranking
            // order.
            list.Add(new FanRank { UID = uid, Point = 2_400 - i * 170 });
            users[uid] = new User { UID = uid, Nic = nics[i], Lev = 30 - i * 2, Mes = i % 3 == 2 ? "" : "오늘도 최애에게 투표 완료!" };
        }
        // Matches the 420 in voteDic and stays below the last fan, putting the player 13th,
        // outside the top ten.
        list.Add(new FanRank { UID = main.UID, Point = 420 });
        fan.FixtureList = list;
        fan.FixtureUsers = users;
        // Comes last because a group controller's Load uses whatever FixturePoints holds at that
        // moment.
        panel.tab.OnTabSelected(panel.tab.tabButtons[index]);
    }
}
