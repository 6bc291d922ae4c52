using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Cloud.Accounts;
using IdolArcade.Main;
using IdolArcade.Tests.Support;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace IdolArcade.Tests.Backend;

/// <summary>Two games side by side in one process, on one engine and one account: a phone and a tablet of one player.</summary>
public sealed class TwoGamesTests : IDisposable
{
    private readonly string engineFolder = Directory.CreateTempSubdirectory("idolarcade-shared-").FullName;
    private CloudServices? shared;

    private async Task<CloudServices> Shared() =>
        shared ??= await CloudServices.OpenEmbeddedAsync(engineFolder, NullLoggerFactory.Instance, new AuthOptions { Pbkdf2Iterations = 1_000 }, GameApp.Version);

    // each game closes its own view of the engine at its quit; the engine itself closes with the test
    private Func<string, ILoggerFactory, Task<CloudServices>> OneEngine => async (_, _) =>
    {
        var s = await Shared();
        return new CloudServices(s.Auth, s.Database, s.Files, owned: false);
    };

    public void Dispose()
    {
        shared?.Dispose();
        try { Directory.Delete(engineFolder, recursive: true); }
        catch (IOException) { }
    }

    private static void StepBoth(GameFixture a, GameFixture b, Func<bool> done)
    {
        for (var i = 0; i < 20_000 && !done(); i++)
        {
            a.Host.Step();
            b.Host.Step();
            if (a.App.Scene.MainThread.PendingCount == 0 && b.App.Scene.MainThread.PendingCount == 0) Thread.Sleep(1);
        }
        Assert.True(done(), "the two games did not finish");
    }

    [Fact]
    public async Task Both_add_and_spend_coins_at_once_and_the_stored_total_is_exactly_the_sum()
    {
        using var phone = new GameFixture(openCloud: OneEngine);
        phone.StartToMain();
        using var tablet = new GameFixture(openCloud: OneEngine);
        tablet.StartToMain();
        Assert.Equal(phone.Backend.MyUID, tablet.Backend.MyUID);
        // each game has its own screens and device copy
        var (phoneHome, tabletHome) = (phone.OnMainLoop(() => MainCanvas.Instance!), tablet.OnMainLoop(() => MainCanvas.Instance!));
        Assert.NotSame(phoneHome, tabletHome);

        var start = (long)(await phone.Backend.CoinRef!.GetValueAsync()).Value!;
        long[] deltas = [45, -70, 120, -30, 5];
        var changes = new List<Task<long?>>();
        for (var i = 0; i < 40; i++)
        {
            var game = i % 2 == 0 ? phone : tablet;
            var delta = deltas[i % deltas.Length];
            changes.Add(game.OnMainLoop(() => game.Backend.Player.AddCoins(delta)));
        }
        StepBoth(phone, tablet, () => changes.All(c => c.IsCompleted));
        Assert.All(changes, c => Assert.NotNull(c.Result));
        var sum = 8 * deltas.Sum();
        Assert.Equal(start + sum, (long)(await tablet.Backend.CoinRef!.GetValueAsync()).Value!);
        // each device copy follows the totals its own game committed, never the other's
        StepBoth(phone, tablet, () => phone.App.Scene.MainThread.PendingCount == 0 && tablet.App.Scene.MainThread.PendingCount == 0);
        Assert.Contains((long?)phoneHome.Coin, changes.Where((_, i) => i % 2 == 0).Select(c => c.Result));
        Assert.Contains((long?)tabletHome.Coin, changes.Where((_, i) => i % 2 == 1).Select(c => c.Result));
    }
}
