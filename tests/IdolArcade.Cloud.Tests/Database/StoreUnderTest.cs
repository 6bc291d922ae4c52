using IdolArcade.Cloud.Database;
using IdolArcade.Cloud.Postgres;

namespace IdolArcade.Cloud.Tests.Database;

/// <summary>
/// The stores the engine's behaviour tests run on with the same expectations: memory, SQLite, and
/// PostgreSQL (a fresh schema of the test cluster, when there is one); memory and SQLite once more with
/// small writes committed on the caller's thread (<see cref="CloudDatabaseOptions.CommitOnCallerThread"/>).
/// </summary>
public sealed class StoreUnderTest : IAsyncDisposable
{
    private readonly string kind;
    private readonly CloudDatabaseOptions? options;
    private readonly TempFolder? folder;
    private readonly TestSchema? schema;
    private readonly MemoryCloudStorage? memory;

    /// <summary>Every store there is here, for a theory over stores.</summary>
    public static TheoryData<string> Kinds => [.. Names];

    /// <summary>Every store there is here, for a theory over other data that runs each case on each store.</summary>
    public static IReadOnlyList<string> Names => TestSupport.Postgres.Missing == null
        ? ["memory", "sqlite", "postgres", "memory-caller", "sqlite-caller"]
        : ["memory", "sqlite", "memory-caller", "sqlite-caller"];

    public StoreUnderTest(string kind, CloudDatabaseOptions? options = null)
    {
        if (kind.EndsWith(CallerCommits, StringComparison.Ordinal))
        {
            kind = kind[..^CallerCommits.Length];
            options ??= new CloudDatabaseOptions();
            options.CommitOnCallerThread = true;
        }
        this.kind = kind;
        this.options = options;
        switch (kind)
        {
            case "memory": memory = new MemoryCloudStorage(); break;
            case "sqlite": folder = new TempFolder(); break;
            case "postgres": schema = TestSupport.Postgres.NewSchema(); break;
            default: throw new ArgumentException($"no store '{kind}'", nameof(kind));
        }
        Db = Open();
    }

    private const string CallerCommits = "-caller";

    public CloudDatabase Db { get; private set; }

    private CloudDatabase Open() => kind switch
    {
        "memory" => CloudDatabase.Open(memory!, options),
        "sqlite" => CloudDatabase.OpenSqlite(folder!.Path, options),
        _ => CloudDatabase.Open(new PostgresCloudStorage(schema!.ConnectionString), options),
    };

    /// <summary>Closes the engine and opens a new one on the same stored data, as a restart would.</summary>
    public async Task<CloudDatabase> ReopenAsync()
    {
        await Db.DisposeAsync();
        return Db = Open();
    }

    public async ValueTask DisposeAsync()
    {
        await Db.DisposeAsync();
        folder?.Dispose();
        schema?.Dispose();
    }

    public override string ToString() => options?.CommitOnCallerThread == true ? kind + CallerCommits : kind;
}
