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
    /// list. A failed read follows the counted retry; when that gives up the callback gets none.
    /// </summary>
    public void GetAllQuizData(string group, Action<List<Quiz>?> callback, int @try)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (string.IsNullOrEmpty(group) || !CloudPath.IsValidKey(group))
        {
            GamesLog.LogWarning("quizzes not read: the group key cannot name a node");
            Post(() => callback(null));
            return;
        }
        Start("GetAllQuizData", () => Ref(Quiz.ROOT + "/" + group + "/" + Quiz.DATA).GetValueAsync()).ContinueWith(t =>
        {
            CleanTask(t);
            if (t.IsCompletedSuccessfully)
            {
                var list = ReadQuizzes(group, t.Result);
                Post(() => callback(list));
                return;
            }
            if (AppIsClosing) return;
            GamesLog.LogWarning("quizzes of {Group} not read: {Reason}", group, Reason(t));
            CountedRetry(@try, next => GetAllQuizData(group, callback, next), () => callback(null));
        }, TaskScheduler.Default);
    }

    private List<Quiz> ReadQuizzes(string group, DataSnapshot data)
    {
        var list = new List<Quiz>((int)Math.Min(data.ChildrenCount, 4096));
        foreach (var child in data.Children)
        {
            var quiz = RecordJson.TryRead<Quiz>(child.GetRawJsonValue());
            if (quiz == null)
            {
                GamesLog.LogWarning("quiz {Path} does not parse; skipped", Quiz.PathOf(group, child.Key));
                continue;
            }
            if (quiz.Key is { Length: > 0 } stored && stored != child.Key)
                GamesLog.LogWarning("quiz {Path} names key {Key}; its node's key is used", Quiz.PathOf(group, child.Key), stored);
            quiz.Locate(group, child.Key);
            list.Add(quiz);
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
            if (!TryReadCount(d.Value, out var current)) return TransactionOutcome.Abort();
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
