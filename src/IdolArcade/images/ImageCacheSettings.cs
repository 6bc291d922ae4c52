namespace IdolArcade.Images;

/// <summary>Limits and trimming rule of the picture cache. Immutable, so background work reads it safely.</summary>
public sealed record ImageCacheSettings
{
    private readonly TimeSpan fetchTimeout = TimeSpan.FromSeconds(10);
    private readonly long maxBytes = 8L * 1024 * 1024;
    private readonly int maxSide = 4096;
    private readonly long trimThresholdBytes = 50_000_000;
    private readonly double trimShare = 0.1;
    private readonly double trimBudgetMilliseconds = 2;

    /// <summary>A fetch not finished by then answers "no picture".</summary>
    public TimeSpan FetchTimeout
    {
        get => fetchTimeout;
        init => fetchTimeout = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(FetchTimeout), "the fetch time limit must be positive");
    }

    /// <summary>Longest body taken from the network (8 MiB).</summary>
    public long MaxBytes
    {
        get => maxBytes;
        init => maxBytes = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(MaxBytes), "the byte limit must be positive");
    }

    /// <summary>Widest and tallest picture decoded; larger ones are refused from their header.</summary>
    public int MaxSide
    {
        get => maxSide;
        init => maxSide = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(MaxSide), "the side limit must be positive");
    }

    /// <summary>The folder is trimmed at start-up once its files add up to this many bytes (50 MB).</summary>
    public long TrimThresholdBytes
    {
        get => trimThresholdBytes;
        init => trimThresholdBytes = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(TrimThresholdBytes), "the trim threshold must not be negative");
    }

    /// <summary>Share of the folder a trim frees, least recently used files first.</summary>
    public double TrimShare
    {
        get => trimShare;
        init => trimShare = value is > 0 and <= 1 ? value : throw new ArgumentOutOfRangeException(nameof(TrimShare), "the trim share must be above 0 and at most 1");
    }

    /// <summary>Milliseconds of deleting per frame before the trim waits for the next frame (at least one file per frame).</summary>
    public double TrimBudgetMilliseconds
    {
        get => trimBudgetMilliseconds;
        init => trimBudgetMilliseconds = value >= 0 && double.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(TrimBudgetMilliseconds), "the trim budget must be a finite number not below 0");
    }
}
