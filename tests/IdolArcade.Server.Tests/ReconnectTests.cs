using IdolArcade.Cloud.Database;

namespace IdolArcade.Server.Tests;

/// <summary>A client whose server goes away and comes back.</summary>
public sealed class ReconnectTests
{
    [PostgresFact]
    public async Task After_its_server_restarts_a_client_reconnects_and_its_listener_hears_writes_from_the_other_server()
    {
        using var schema = Postgres.NewSchema();
        var key = TestServer.NewKey();
        var port = TestServer.FreePort();
        var one = await TestServer.StartAsync(schema, key, port);
        await using var two = await TestServer.StartAsync(schema, key);
        await using var a = await TestClient.SignedInAsync(one.Address);
        await using var b = await TestClient.SignedInAsync(two.Address);
        var drops = 0;
        a.Database.ConnectionChanged += up =>
        {
            if (!up) Interlocked.Increment(ref drops);
        };
        using var watch = new Watch(a.Ref("Feed"));
        await b.Ref("Feed/1").SetValueAsync("first");
        await watch.UntilAsync("""{"1":"first"}""");

        await one.DisposeAsync();
        // down: operations fail plainly, none waits for a connection that may not come back
        var e = await Assert.ThrowsAsync<CloudException>(() => a.Ref("Feed/mine").SetValueAsync("lost?"));
        Assert.Equal(CloudErrorKind.Disconnected, e.Kind);
        await b.Ref("Feed/2").SetValueAsync("while away");

        await using var again = await TestServer.StartAsync(schema, key, port);
        await a.Database.WaitConnectedAsync(TimeSpan.FromSeconds(30));
        await watch.UntilAsync("""{"1":"first","2":"while away"}""");
        await b.Ref("Feed/3").SetValueAsync("after");
        await watch.UntilAsync("""{"1":"first","2":"while away","3":"after"}""");
        // the write refused while down was never applied later
        Assert.False((await b.Ref("Feed/mine").GetValueAsync()).Exists);
        Assert.True(Volatile.Read(ref drops) >= 1);
        // no value was delivered twice on re-attaching
        Assert.Equal(watch.Seen.Distinct().Count(), watch.Seen.Count);
    }
}
