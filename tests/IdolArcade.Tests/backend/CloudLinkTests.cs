using IdolArcade.Backend;
using IdolArcade.Platform.Device;

namespace IdolArcade.Tests.Backend;

public class CloudLinkTests
{
    [Fact]
    public async Task A_wait_for_the_network_ends_when_it_comes_back_even_at_the_moment_it_is_asked()
    {
        // the switch turned on from another thread while the wait is being set up: it never waits for good
        for (var i = 0; i < 500; i++)
        {
            var network = new ManualNetworkReachability(isReachable: false);
            var link = new CloudLink(network);
            using var go = new Barrier(2);
            var flip = Task.Run(() =>
            {
                go.SignalAndWait();
                network.IsReachable = true;
            });
            go.SignalAndWait();
            var wait = link.WhenReachable();
            await flip;
            // a guard against a wait that never ends, not a measure of how quickly it ends
            Assert.Same(wait, await Task.WhenAny(wait, Task.Delay(TimeSpan.FromSeconds(30))));
        }
    }

    [Fact]
    public async Task A_wait_lasts_while_the_network_stays_down()
    {
        var network = new ManualNetworkReachability(isReachable: false);
        var wait = new CloudLink(network).WhenReachable();
        network.IsReachable = false;
        await Task.Yield();
        Assert.False(wait.IsCompleted);
        network.IsReachable = true;
        await wait;
        Assert.True(new CloudLink(network).WhenReachable().IsCompleted);
    }
}
