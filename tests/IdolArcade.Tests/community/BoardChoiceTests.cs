using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Community;
using IdolArcade.Main;

namespace IdolArcade.Tests.Community;

public class BoardChoiceTests
{
    // kept board, first and second favourite, the groups in the catalogue with their fans → the board opened
    public static TheoryData<string, string, string, string, string?> Openings => new()
    {
        { "G3", "G1", "G2", "G1:5,G2:5,G3:5", "G3" },   // the kept choice wins over the favourites
        { "", "G1", "G2", "G1:5,G2:5", "G1" },
        { "", "", "G2", "G1:9,G2:5", "G2" },            // no first favourite: the second
        { "", "", User.LOCK, "G1:5,G2:9", "G2" },       // a locked slot is no group: the most followed board
        { "GONE", "G1", "", "G1:5", "G1" },             // a group no longer listed is passed over
        { "GONE", "", "", "G1:5,G2:80,G3:7", "G2" },
        { "GONE", "", "G2", "G1:5", "G2" },
        { "", "", "", "G2:7,G1:7,G3:3", "G1" },         // equal fans: the first key, whatever the catalogue's order
        { "", "", "", "G1:-4", "G1" },
        { "", "", "", "", null },                       // no catalogue yet: the tab asks
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void The_tab_opens_on_the_kept_board_while_listed_else_a_favourite_else_the_most_followed(string remembered, string p1, string p2, string listed, string? expected)
    {
        var catalogue = listed.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(e => e.Split(':'))
            .ToDictionary(e => e[0], e => new GroupInfo { Key = e[0], FC = long.Parse(e[1], System.Globalization.CultureInfo.InvariantCulture) });
        Assert.Equal(expected, BoardChoice.Opening(remembered, new User { P1 = p1, P2 = p2 }, catalogue));
    }

    private static void Catalogue(BoardKit kit, params string[] groups) => kit.F.OnMainLoop(() =>
    {
        foreach (var g in groups) ((Dictionary<string, GroupInfo>)AppManager.GroupInfoDic!)[g] = new GroupInfo { Key = g, Name = g };
        return 0;
    });

    // what a new start finds: the tab knows no board, the player's favourite is another group
    private static void Restart(BoardKit kit, string favourite) => kit.F.OnMainLoop(() =>
    {
        MainCanvas.Instance!.naviController.OnSelect(Navi.Game);
        kit.Tab.group = "";
        MainCanvas.Instance.publicUser.P1 = favourite;
        MainCanvas.Instance.naviController.OnSelect(Navi.Community);
        return 0;
    });

    [Fact]
    public void The_chosen_board_is_kept_per_account_and_reopened_after_a_restart()
    {
        using var kit = BoardKit.Start();
        Catalogue(kit, "G1", "G2");
        kit.Board("G2", 2);
        kit.Open("G2");
        var me = kit.F.Backend.MyUID;
        Assert.Equal("G2", kit.F.App.Prefs.GetString(BoardChoice.PrefPrefix + me));

        // another account on the same device keeps its own choice beside this one
        BoardChoice.Remember(kit.F.App.Prefs, "someone-else", "G1");
        Restart(kit, "G1");
        Assert.True(kit.F.StepUntil(() => kit.Hub.Board.Group == "G2" && kit.Hub.Board.State == BoardState.Ready));
        Assert.Equal("G2", kit.Tab.group);
        Assert.Equal("G1", BoardChoice.Remembered(kit.F.App.Prefs, "someone-else"));
    }

    [Fact]
    public void The_empty_board_invites_the_first_post_and_its_button_opens_the_writer_on_that_board()
    {
        using var kit = BoardKit.Start();
        Catalogue(kit, "G1");
        kit.Open("G1");
        Assert.True(kit.Tab.stateGO.ActiveSelf);
        Assert.Equal(CommunityCanvas.Str_Empty, kit.Tab.stateText.Text);
        Assert.True(kit.Tab.stateBtn.Node.ActiveSelf);
        Assert.Equal(CommunityCanvas.Str_FirstPost, kit.Tab.stateBtnText.Text);

        kit.F.OnMainLoop(() => { kit.Tab.stateBtn.OnClick.Invoke(); return 0; });
        Assert.True(kit.Hub.Writer.Node.ActiveSelf);
        Assert.Equal("G1", kit.Hub.Writer.Editor.Group);
    }
}
