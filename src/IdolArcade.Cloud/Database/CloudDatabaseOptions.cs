namespace IdolArcade.Cloud.Database;

public sealed class CloudDatabaseOptions
{
    /// <summary>The engine's clock in milliseconds since the epoch (server timestamps, push keys); default system UTC.</summary>
    public Func<long>? Clock { get; set; }

    /// <summary>How often a transaction is run again after a conflict before it fails with MaxRetries.</summary>
    public int MaxTransactionRetries { get; set; } = 25;

    /// <summary>Most operations taken into one storage commit; bounds the latency of a commit under load.</summary>
    public int MaxBatchSize { get; set; } = 8192;

    /// <summary>
    /// Longest text one value may hold, in UTF-8 bytes (1 MiB). A longer one fails its write with
    /// InvalidData before the write is queued.
    /// </summary>
    public int MaxValueBytes { get; set; } = 1 << 20;

    /// <summary>
    /// Most data one write may carry: the UTF-8 bytes of every key and text below the written path, 8
    /// for a number, 1 for a boolean (4 MiB; for a multi-path update, all its paths together). A larger
    /// write fails with InvalidData before it is queued, so no single write holds the writer for long.
    /// </summary>
    public int MaxWriteBytes { get; set; } = 4 << 20;

    /// <summary>
    /// For <see cref="CloudDatabase.OpenSqlite"/>: when the data folder cannot be written (a read-only
    /// folder or disk, a full disk), open it for reading instead of failing, so its data can still be
    /// read and copied off (<see cref="CloudDatabase.ReadOnlyReason"/> says why; writes then fail at
    /// once with that fault). Off by default: opening then fails with the fault.
    /// </summary>
    public bool ReadOnlyWhenUnwritable { get; set; }

    /// <summary>
    /// Longest a transaction function may run (0.5 s). Functions run on the writer, so one that overruns
    /// would hold every other write: it is given up, its Task fails with TransactionAborted, and a new
    /// writer thread goes on with the rest (what the function returns later is ignored).
    /// </summary>
    public TimeSpan MaxTransactionFunctionTime { get; set; } = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// Lets a small set or update (up to 64 KiB) commit on the caller's thread, inside the call, when no
    /// other operation is queued or being committed: a caller waiting on each durable write then pays
    /// no hand-off to the writer thread. Its Task is complete when the call returns, and the call lasts
    /// as long as the commit, so this is for threads that may wait on the disk (a server's requests, tools),
    /// never a frame loop. Off by default: every operation goes to the writer thread and its Task is never
    /// complete when the call returns.
    /// </summary>
    public bool CommitOnCallerThread { get; set; }

    /// <summary>Access rules; null allows everything (tools, tests).</summary>
    public IDatabaseRules? Rules { get; set; }
}
