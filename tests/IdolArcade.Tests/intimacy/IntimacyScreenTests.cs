using IdolArcade.Intimacy;
using IdolArcade.Profile;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.Intimacy;

public class IntimacyScreenTests
{
    [Fact]
    public void The_own_stage_opens_the_window_with_every_source_and_the_stage_marked()
    {
        using var rig = IntimacyRig.Start();
        rig.FanRank("A", 3);
        rig.Votes("A", 500);
        rig.Player("A", "", "A2", ("/Quiz/A", "0,1,2,3,4"), ("/Commu/A", "2026-12-20,10,2,3,4"));
        var profile = ProfileWindow.Instance!;
        rig.F.OnMainLoop(() => { profile.Show(); return 0; });
        Tap(rig.F, profile.achvImageArr[0].Node);
        var window = rig.Hub.Screen();
        Assert.True(rig.F.StepUntil(() => window.Shown != null), "the window did not measure");
        Assert.Equal(["100%", "85%", "50%", "0%", "0%"], window.pool.Select(r => r.titleText.Text));
        // above every listed fan but not listed yet: the first place
        Assert.Contains("<b>0번째</b>", window.pool[0].subText.Text);
        Assert.Equal(2, window.Shown!.Stage);
        Assert.Contains("찐 팬", window.viewer.descText.Text);
        // the stage moved from the stored one only if it changed; here it did not, so nothing is written
        rig.F.Host.Step(5);
        Assert.Null(rig.StoredAchv is { Length: > 0 } s ? s : null);
        // back closes it and leaves the profile
        rig.F.OnMainLoop(() => { window.OnBackBtn(); return 0; });
        Assert.False(window.Node.ActiveSelf);
        Assert.True(profile.Node.ActiveSelf);
    }
}
