namespace IdolArcade.Cloud.Database;

public sealed class CloudDatabaseOptions
{
    /// <summary>The engine's clock in milliseconds since the epoch (server timestamps, push keys); default system UTC.</summary>
    public Func<long>? Clock { get; set; }

    /// <summary>How often a transaction is run again after a conflict before it fails with MaxRetries.</summary>
    public int MaxTransactionRetries { get; set; } = 25;

    /// <summary>Most operations taken into one storage commit; bounds the latency of a commit under load.</summary>
    public int MaxBatchSize { get; set; } = 8192;

    /// <summary>Access rules; null allows everything (tools, tests).</summary>
    public IDatabaseRules? Rules { get; set; }
}
