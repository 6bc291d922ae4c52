using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using IdolArcade.Games;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Backend;

/// <summary>
/// The question games' records: their content, read once per group, and the answer counters of each item,
/// counted by transaction. Expected failures are results. Completions arrive on other threads.
/// </summary>
public sealed class GameRecordService(IBackendSession session, ILogger log)
{
    public const int MaxRetry = CountedCalls.MaxRetry;

    private readonly SessionCalls calls = new(session, log);
    private int inFlight;

    /// <summary>Answer-counter transactions started and not yet finished.</summary>
    internal int InFlight => Volatile.Read(ref inFlight);

    /// <summary>
    /// Every quiz of a group, in key order. A child that does not parse is skipped with a log line; each quiz
    /// is tied to its own node (<see cref="Quiz.NodePath"/>). A missing node gives an empty list. A failed
    /// read is tried again up to <see cref="MaxRetry"/> times; none when that gives up, or at once when there
    /// is no network (after the network notice).
    /// </summary>
    public Task<List<Quiz>?> Quizzes(string group) =>
        ReadAll<Quiz>("GetAllQuizData", "quiz", Quiz.ROOT, group, q => q.Key, (q, g, k) => q.Locate(g, k));

    /// <summary>Every face of a group, read as the quizzes are.</summary>
    public Task<List<Face>?> Faces(string group) =>
        ReadAll<Face>("GetAllFaceData", "face", Face.ROOT, group, f => f.Key, (f, g, k) => f.Locate(g, k));

    /// <summary>Every song of a group, read as the quizzes are.</summary>
    public Task<List<IntroSong>?> IntroSongs(string group) =>
        ReadAll<IntroSong>("GetIntroSongs", "song", IntroSong.ROOT, group, s => s.Key, (s, g, k) => s.Locate(g, k));

    private async Task<List<T>?> ReadAll<T>(string operation, string what, string root, string group,
        Func<T, string?> storedKey, Action<T, string, string> locate) where T : class
    {
        if (string.IsNullOrEmpty(group) || !CloudPath.IsValidKey(group))
        {
            calls.Log.LogWarning("{What} records not read: the group key cannot name a node", what);
            return null;
        }
        for (var attempt = 0; ; attempt++)
        {
            var read = await calls.Read(operation, () => session.Ref(root + "/" + group + "/" + Quiz.DATA).GetValueAsync()).ConfigureAwait(false);
            if (read.Ok) return ReadContent(what, root, group, read.Value, storedKey, locate);
            calls.Log.LogWarning("{What} records of {Group} not read", what, group);
            if (!session.Link.Network.IsReachable)
            {
                // a game waits on this read behind its busy sign: offline it gives up at once, with the notice
                session.NetworkTrouble();
                return null;
            }
            if (attempt >= MaxRetry) return null;
        }
    }

    private List<T> ReadContent<T>(string what, string root, string group, DataSnapshot data,
        Func<T, string?> storedKey, Action<T, string, string> locate) where T : class
    {
        var list = new List<T>((int)Math.Min(data.ChildrenCount, 4096));
        foreach (var child in data.Children)
        {
            var path = root + "/" + group + "/" + Quiz.DATA + "/" + child.Key;
            var item = RecordJson.TryRead<T>(child.GetRawJsonValue());
            if (item == null)
            {
                calls.Log.LogWarning("{What} {Path} does not parse; skipped", what, path);
                continue;
            }
            if (storedKey(item) is { Length: > 0 } stored && stored != child.Key)
                calls.Log.LogWarning("{What} {Path} names key {Key}; its node's key is used", what, path, stored);
            locate(item, group, child.Key);
            list.Add(item);
        }
        return list;
    }

    /// <summary>
    /// Adds 1 to the counter at <paramref name="path"/> inside a transaction, so answers from many players at
    /// once all count: an absent counter becomes 1. A stored value that is not a number is left alone, with a
    /// log line. True once committed.
    /// </summary>
    public async Task<bool> Count(string path)
    {
        Interlocked.Increment(ref inFlight);
        try
        {
            var result = await calls.Read("SubmitGameResult", () => session.Ref(path).RunTransactionAsync(d =>
            {
                if (!StoredCount.TryRead(d.Value, out var current)) return TransactionOutcome.Abort();
                d.Value = current == long.MaxValue ? current : current + 1;
                return TransactionOutcome.Success(d);
            })).ConfigureAwait(false);
            if (result is { Ok: true, Value.Committed: true }) return true;
            calls.Log.LogWarning("answer counter {Path} not changed: {Reason}", path, result.Ok ? "the stored value is not a number" : "the write failed");
            return false;
        }
        finally
        {
            Interlocked.Decrement(ref inFlight);
        }
    }

    /// <summary>Counts a right ("RC") or wrong ("WC") answer at the node the quiz was read from.</summary>
    public Task<bool> CountAnswer(Quiz quiz, bool success) => CountAnswer(quiz, Quiz.ROOT, success);

    public Task<bool> CountAnswer(Face face, bool success) => CountAnswer(face, Face.ROOT, success);

    public Task<bool> CountAnswer(IntroSong song, bool success) => CountAnswer(song, IntroSong.ROOT, success);

    /// <summary>
    /// Counts an answer at the item's own node. An item made in code (no node) is counted under the node
    /// its group and key name, when both can name one.
    /// </summary>
    private Task<bool> CountAnswer(IGameContent item, string root, bool success)
    {
        ArgumentNullException.ThrowIfNull(item);
        var node = item.NodePath;
        if (string.IsNullOrEmpty(node))
        {
            if (!CloudPath.IsValidKey(item.Group) || !CloudPath.IsValidKey(item.Key))
            {
                calls.Log.LogWarning("answer not counted: the item names no node");
                return Task.FromResult(false);
            }
            node = root + "/" + item.Group + "/" + Quiz.DATA + "/" + item.Key;
        }
        return Count(node + (success ? "/RC" : "/WC"));
    }
}
