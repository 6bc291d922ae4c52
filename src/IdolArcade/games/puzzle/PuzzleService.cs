using IdolArcade.Backend;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Games.Puzzle;

/// <summary>
/// What the sliding puzzle reads and writes: a group's puzzle photos (read once per run and kept) and the
/// player's highest cleared level. Every operation's task says success or failure; none throws for an
/// expected failure.
/// </summary>
public sealed class PuzzleService(BackendController backend, CloudLink link, ILogger logger)
{
    public const string ROOT = "SlidingPuzzle";
    public const string DATA = "Data";
    public const string ClearedMember = "CR_SP";
    /// <summary>Further attempts of a read while the network is up.</summary>
    public const int Retries = 3;

    private readonly Dictionary<string, List<string>> cookies = new(StringComparer.Ordinal);

    /// <summary>
    /// The photo addresses of "SlidingPuzzle"/group/"Data", in the order the children come; an entry that is
    /// not an address is skipped. Kept for the run once read; none when the read failed (tried again next time).
    /// </summary>
    public async Task<List<string>?> GetSlidingPuzzlesAsync(string group)
    {
        lock (cookies)
            if (cookies.TryGetValue(group, out var kept)) return kept;
        if (!CloudPath.IsValidKey(group))
        {
            logger.LogWarning("puzzle photos not read: the group key cannot name a node");
            return null;
        }
        for (var attempt = 0; ; attempt++)
        {
            var refused = link.Refuse("GetSlidingPuzzles");
            if (refused == null)
            {
                try
                {
                    var data = await backend.Ref(ROOT + "/" + group + "/" + DATA).GetValueAsync().ConfigureAwait(false);
                    var urls = new List<string>();
                    foreach (var child in data.Children)
                    {
                        if (child.Value is string url && Uri.TryCreate(url, UriKind.Absolute, out _)) urls.Add(url);
                        else logger.LogWarning("puzzle photo {Group}/{Key} is not an address; skipped", group, child.Key);
                    }
                    lock (cookies) cookies[group] = urls;
                    return urls;
                }
                catch (Exception e) when (e is CloudException or InvalidOperationException or ArgumentException)
                {
                    refused = e.Message;
                }
            }
            logger.LogWarning("puzzle photos of {Group} not read ({Reason})", group, refused);
            if (!link.Network.IsReachable || attempt >= Retries) return null;
        }
    }

    /// <summary>
    /// Raises the player's "CR_SP" to <paramref name="clearRound"/> by transaction: it never goes down (another
    /// device may have stored a higher level) and never past 30. The stored level, or none on failure.
    /// </summary>
    public async Task<int?> SubmitResult_SP(int clearRound)
    {
        var record = backend.MyPrivateUserRef;
        var refused = record == null ? "not signed in" : link.Refuse("SubmitResult_SP");
        if (refused != null)
        {
            logger.LogWarning("실패: {Reason}", refused);
            return null;
        }
        try
        {
            var result = await record!.Child(ClearedMember).RunTransactionAsync(d =>
            {
                var current = d.Value switch
                {
                    long n => n,
                    double x when x >= 0 && x <= LevelData_SP.MaxLevel => (long)x,
                    _ => 0L,
                };
                d.Value = Math.Clamp(Math.Max(current, clearRound), 0, LevelData_SP.MaxLevel);
                return TransactionOutcome.Success(d);
            }).ConfigureAwait(false);
            if (result.Committed && result.Snapshot.Value is long stored) return (int)stored;
            logger.LogWarning("실패: the cleared level was not stored");
            return null;
        }
        catch (Exception e) when (e is CloudException or InvalidOperationException)
        {
            logger.LogWarning("실패: {Reason}", e.Message);
            return null;
        }
    }
}
