/*
 * Opens a community board for one group, taps its title and checks that the hub's page is active
 * for that group, with a ranking list that offers the group first and then each member as
 * group_member.
 */
using IdolArcade.GroupPage;
using IdolArcade.Tests.Community;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.GroupPage;

public class GroupPageEntryTests
{
    [Fact]
    public void The_board_title_opens_its_group_page()
    {
        using var kit = BoardKit.Start();
        IdolArcade.Tests.Groups.GroupsKit.LoadCatalogue(kit.F, """{"G1":{"Key":"G1","Name":"지원","Members":["m0"]}}""");
        kit.Board("G1", 2);
        kit.Open("G1");
        Tap(kit.F, kit.Tab.titleText.Node);
        var hub = GroupPageHub.Of(kit.F.App);
        var page = hub.Page();
        Assert.True(page.Node.ActiveSelf);
        Assert.Equal("G1", page.group);
        Assert.Equal(["G1", "G1_m0"], page.rankViewer.dropDown.Options);
    }
}
