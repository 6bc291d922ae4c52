/*
 * Builds a VoteService by hand over an in-memory database and replaces its transaction delegate
 * with one that fails with a chosen error. This shows how each refusal maps to a vote outcome
 * without starting a game.
 */
using IdolArcade.Backend;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using IdolArcade.Platform.Device;
using Microsoft.Extensions.Logging.Abstractions;

namespace IdolArcade.Tests.Ranking;

/// <summary>How a vote the server refuses ends: the rate limit has an outcome of its own, so the game can say to wait.</summary>
public class VoteRefusalTests
{
    [Theory]
    [InlineData(CloudErrorKind.RateLimited, VoteOutcome.TooFast)]
    [InlineData(CloudErrorKind.PermissionDenied, VoteOutcome.Failed)]
    [InlineData(CloudErrorKind.Disconnected, VoteOutcome.Failed)]
    public async Task A_refused_vote_stores_nothing_and_says_why(CloudErrorKind refusal, VoteOutcome outcome)
    {
        using var db = CloudDatabase.Open(new MemoryCloudStorage());
        var caller = new CloudCaller("fan01x");
        var calls = 0;
        // The link reports the network as reachable, so even the Disconnected case comes from the
        // transaction itself.
        var votes = new VoteService(p => db.Reference(caller, p), (_, _) =>
        {
            calls++;
            return Task.FromException<MultiPathTransactionResult>(new CloudException(refusal, "refused"));
        }, () => "Users/fa/fan01x", new CloudLink(new ManualNetworkReachability(isReachable: true)), NullLogger.Instance);
        var result = await votes.Vote("A", "2026-12-21", 2, 200);
        Assert.Equal(outcome, result.Outcome);
        // Exactly one call: a refused transaction is not tried again.
        Assert.Equal(1, calls);
        // Reads the root as admin, so a stray write anywhere in the database would show.
        Assert.Null((await db.Reference(CloudCaller.Admin, "").GetValueAsync()).GetRawJsonValue());
    }
}
