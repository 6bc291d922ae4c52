using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using IdolArcade.Cloud.Files;

namespace IdolArcade.Backend;

/// <summary>
/// What a subject's service needs of the signed-in connection: where things are, who is asking, the link
/// its calls go through, and the game's main loop for the device copy.
/// </summary>
public interface IBackendSession
{
    /// <summary>The signed-in account's id; empty when none is.</summary>
    string MyUID { get; }

    /// <summary>Who the services see as the caller.</summary>
    CloudCaller Caller { get; }

    /// <summary>The file store; none before the backend is set up.</summary>
    IFileStore? Storage { get; }

    /// <summary>The network between game and services (an outage or a test fault fails operations).</summary>
    CloudLink Link { get; }

    /// <summary>A database location as the signed-in player.</summary>
    DatabaseReference Ref(string path);

    /// <summary>One transaction over several locations of the database.</summary>
    Task<MultiPathTransactionResult> RunAll(IReadOnlyList<DatabaseReference> paths, Func<MultiPathData, TransactionOutcome> update);

    /// <summary>"Users"/P/U for an account id, or none when the id cannot name a node.</summary>
    string? UserPath(string uid);

    /// <summary>Runs <paramref name="action"/> on the game's main loop; dropped once the game has quit.</summary>
    void Post(Action action);

    /// <summary>
    /// Runs <paramref name="action"/> at once when called on the game's main loop, else posts it: either way it
    /// has run before an await that began on the main loop resumes after the caller's task. Dropped once the game has quit.
    /// </summary>
    void OnMainLoop(Action action);

    /// <summary>Tells the player the network is down (several failures at once share one notice). Any thread.</summary>
    void NetworkTrouble();

    /// <summary>Completes once the network is up: false when the game stopped first. Any thread.</summary>
    Task<bool> WhenReachable();

    /// <summary>Completes after a pause of game time: false when the game stopped first. Any thread.</summary>
    Task<bool> Pause(TimeSpan pause);
}
