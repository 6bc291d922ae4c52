using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using IdolArcade.Games;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Backend;

// The question games: their content and the answer counters of each item.
public sealed partial class BackendController
{
    private ILogger? gamesLogger;
    private int resultsInFlight;

    /// <summary>Where the content reads and counter writes log (tests listen here).</summary>
    internal ILogger GamesLog
    {
        get => gamesLogger ?? logger;
        set => gamesLogger = value;
    }

    /// <summary>Answer-counter transactions started and not yet finished.</summary>
    internal int ResultsInFlight => Volatile.Read(ref resultsInFlight);

    /// <summary>
    /// Reads every quiz of a group once, in key order. A child that does not parse is skipped with a log
    /// line; each quiz is tied to its own node (<see cref="Quiz.NodePath"/>). A missing node gives an empty
    /// list. A failed read follows the counted retry; when that gives up, or at once when there is no
    /// network (after the network notice), the callback gets none.
    /// </summary>
    public void GetAllQuizData(string group, Action<List<Quiz>?> callback, int @try) =>
        ReadAllContent(nameof(GetAllQuizData), "quiz", Quiz.ROOT, group, callback, @try, q => q.Key, (q, g, k) => q.Locate(g, k));

    /// <summary>Every face of a group, read as the quizzes are.</summary>
    public void GetAllFaceData(string group, Action<List<Face>?> callback, int @try) =>
        ReadAllContent(nameof(GetAllFaceData), "face", Face.ROOT, group, callback, @try, f => f.Key, (f, g, k) => f.Locate(g, k));

    /// <summary>Every song of a group, read as the quizzes are.</summary>
    public void GetIntroSongs(string group, Action<List<IntroSong>?> callback, int @try) =>
        ReadAllContent(nameof(GetIntroSongs), "song", IntroSong.ROOT, group, callback, @try, s => s.Key, (s, g, k) => s.Locate(g, k));

    private void ReadAllContent<T>(string operation, string what, string root, string group, Action<List<T>?> callback, int @try,
        Func<T, string?> storedKey, Action<T, string, string> locate) where T : class
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (string.IsNullOrEmpty(group) || !CloudPath.IsValidKey(group))
        {
            GamesLog.LogWarning("{What} records not read: the group key cannot name a node", what);
            Post(() => callback(null));
            return;
        }
        Start(operation, () => Ref(root + "/" + group + "/" + Quiz.DATA).GetValueAsync()).ContinueWith(t =>
        {
            CleanTask(t);
            if (t.IsCompletedSuccessfully)
            {
                var list = ReadContent(what, root, group, t.Result, storedKey, locate);
                Post(() => callback(list));
                return;
            }
            if (AppIsClosing) return;
            GamesLog.LogWarning("{What} records of {Group} not read: {Reason}", what, group, Reason(t));
            if (!Link.Network.IsReachable)
            {
                // a game waits on this read behind its busy sign: offline it gives up at once, with the notice
                Post(() =>
                {
                    ShowNetworkNotice();
                    callback(null);
                });
                return;
            }
            CountedRetry(@try, next => ReadAllContent(operation, what, root, group, callback, next, storedKey, locate), () => callback(null));
        }, TaskScheduler.Default);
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
                GamesLog.LogWarning("{What} {Path} does not parse; skipped", what, path);
                continue;
            }
            if (storedKey(item) is { Length: > 0 } stored && stored != child.Key)
                GamesLog.LogWarning("{What} {Path} names key {Key}; its node's key is used", what, path, stored);
            locate(item, group, child.Key);
            list.Add(item);
        }
        return list;
    }

    /// <summary>
    /// Adds 1 to the counter at <paramref name="reference"/> inside a transaction, so answers from many
    /// players at once all count: an absent counter becomes 1. A stored value that is not a number is left
    /// alone, with a log line. Nothing is reported to the caller.
    /// </summary>
    public void SubmitGameResult(DatabaseReference reference) => SubmitGameResult(reference, null);

    internal void SubmitGameResult(DatabaseReference reference, Action<bool>? done)
    {
        ArgumentNullException.ThrowIfNull(reference);
        Interlocked.Increment(ref resultsInFlight);
        Start("SubmitGameResult", () => reference.RunTransactionAsync(d =>
        {
            if (!StoredCount.TryRead(d.Value, out var current)) return TransactionOutcome.Abort();
            d.Value = current == long.MaxValue ? current : current + 1;
            return TransactionOutcome.Success(d);
        })).ContinueWith(t =>
        {
            CleanTask(t);
            var ok = t.IsCompletedSuccessfully && t.Result.Committed;
            if (!ok)
                GamesLog.LogWarning("answer counter {Path} not changed: {Reason}", reference.Path,
                    t.IsCompletedSuccessfully ? "the stored value is not a number" : Reason(t));
            Interlocked.Decrement(ref resultsInFlight);
            if (done != null) Post(() => done(ok));
        }, TaskScheduler.Default);
    }

    /// <summary>Counts a right ("RC") or wrong ("WC") answer at the node the quiz was read from.</summary>
    public void SubmitResult_Quiz(Quiz quiz, bool success) => SubmitResult(quiz, Quiz.ROOT, success);

    public void SubmitResult_Face(Face face, bool success) => SubmitResult(face, Face.ROOT, success);

    public void SubmitResult_IntroSong(IntroSong introSong, bool success) => SubmitResult(introSong, IntroSong.ROOT, success);

    /// <summary>
    /// Counts an answer at the item's own node. An item made in code (no node) is counted under the node
    /// its group and key name, when both can name one.
    /// </summary>
    internal void SubmitResult(IGameContent item, string root, bool success)
    {
        ArgumentNullException.ThrowIfNull(item);
        var node = item.NodePath;
        if (string.IsNullOrEmpty(node))
        {
            if (!CloudPath.IsValidKey(item.Group) || !CloudPath.IsValidKey(item.Key))
            {
                GamesLog.LogWarning("answer not counted: the item names no node");
                return;
            }
            node = root + "/" + item.Group + "/" + Quiz.DATA + "/" + item.Key;
        }
        DatabaseReference reference;
        try
        {
            reference = Ref(node + (success ? "/RC" : "/WC"));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or CloudException)
        {
            GamesLog.LogWarning("answer not counted at {Path}: {Reason}", node, e.Message);
            return;
        }
        SubmitGameResult(reference);
    }
}
