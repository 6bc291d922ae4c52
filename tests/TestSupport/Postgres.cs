using System.Diagnostics;
using Npgsql;

namespace IdolArcade.TestSupport;

/// <summary>
/// The PostgreSQL the tests use: IDOLARCADE_PG (a connection string) when set, otherwise the throw-away
/// cluster that tools/pg/start-test-cluster.sh makes and starts, when PostgreSQL is installed. Tests skip
/// only when neither is there; with IDOLARCADE_PG_REQUIRED=1 (CI) they fail instead.
/// </summary>
public static class Postgres
{
    private static readonly Lazy<string> Connection = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Why the PostgreSQL tests cannot run here, or null.</summary>
    public static string? Missing { get; } = Probe();

    private static string? Probe()
    {
        if (Environment.GetEnvironmentVariable("IDOLARCADE_PG") is { Length: > 0 }) return null;
        if (Environment.GetEnvironmentVariable("IDOLARCADE_PG_REQUIRED") == "1") return null;
        var installed = Directory.Exists("/usr/lib/postgresql") && Directory.EnumerateDirectories("/usr/lib/postgresql").Any(d => File.Exists(Path.Combine(d, "bin", "pg_ctl")));
        return installed && Script() != null ? null : "PostgreSQL is not installed and IDOLARCADE_PG is not set (apt-get install -y postgresql, or set IDOLARCADE_PG to a connection string)";
    }

    private static string? Script()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var s = Path.Combine(d.FullName, "tools", "pg", "start-test-cluster.sh");
            if (File.Exists(s)) return s;
        }
        return null;
    }

    private static string Start()
    {
        if (Environment.GetEnvironmentVariable("IDOLARCADE_PG") is { Length: > 0 } given) return given;
        var script = Script() ?? throw new InvalidOperationException("tools/pg/start-test-cluster.sh not found");
        var psi = new ProcessStartInfo("bash", [script]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        // Both streams at once: a script that fills one pipe while we wait on the other would never end.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        // The script waits at most a minute for the server; past that it is stuck, not slow.
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("starting the test cluster did not finish");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"starting the test cluster failed: {error.GetAwaiter().GetResult()}");
        return output.GetAwaiter().GetResult().Trim();
    }

    /// <summary>A fresh schema of its own: the connection string of it, and a way to drop it.</summary>
    public static TestSchema NewSchema() => new(Connection.Value);
}

public sealed class TestSchema : IDisposable
{
    private readonly string admin;

    public TestSchema(string connectionString)
    {
        admin = connectionString;
        Name = "t_" + Guid.NewGuid().ToString("N")[..16];
        using var conn = new NpgsqlConnection(admin);
        conn.Open();
        using var cmd = new NpgsqlCommand($"CREATE SCHEMA {Name}", conn);
        cmd.ExecuteNonQuery();
        ConnectionString = new NpgsqlConnectionStringBuilder(admin) { SearchPath = Name, MaxPoolSize = 40 }.ToString();
    }

    public string Name { get; }
    public string ConnectionString { get; }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        using var conn = new NpgsqlConnection(admin);
        conn.Open();
        using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {Name} CASCADE", conn);
        cmd.ExecuteNonQuery();
    }
}

/// <summary>A fact that needs PostgreSQL: skipped with the reason when it is truly absent.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (Postgres.Missing is { } why) Skip = why;
    }
}

/// <summary>A theory that needs PostgreSQL.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (Postgres.Missing is { } why) Skip = why;
    }
}
