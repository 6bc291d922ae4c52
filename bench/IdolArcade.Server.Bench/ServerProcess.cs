using System.Diagnostics;
using System.Globalization;

namespace IdolArcade.Server.Bench;

/// <summary>
/// One server as its own process (the built IdolArcade.Server.dll beside the bench), so the clients and the
/// two servers share no thread pool, and a kill is a SIGKILL: no shutdown code runs.
/// </summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    private bool disposed;

    private ServerProcess(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    public int Port { get; }

    public int Id => process.Id;

    public static async Task<ServerProcess> StartAsync(int port, string connection, string tokenKey, string rules, IEnumerable<string> settings)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "IdolArcade.Server.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add($"--Urls=http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}");
        start.ArgumentList.Add("--Rules=" + rules);
        start.ArgumentList.Add("--Logging:LogLevel:Default=Warning");
        foreach (var setting in settings) start.ArgumentList.Add(setting);
        // secrets by environment, not on a command line others can read
        start.Environment["Postgres"] = connection;
        start.Environment["TokenKey"] = tokenKey;
        var p = Process.Start(start) ?? throw new InvalidOperationException("the server process did not start");
        var server = new ServerProcess(p, port);
        // its warnings and errors are part of the run's story
        p.OutputDataReceived += (_, e) => server.Log(e.Data);
        p.ErrorDataReceived += (_, e) => server.Log(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (var attempt = 0; attempt < 600; attempt++)
        {
            if (p.HasExited) throw new InvalidOperationException($"the server process on port {port} ended with {p.ExitCode.ToString(CultureInfo.InvariantCulture)}");
            try
            {
                using var r = await http.GetAsync(new Uri($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/health"));
                if (r.IsSuccessStatusCode) return server;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            await Task.Delay(100);
        }
        server.Dispose();
        throw new InvalidOperationException($"the server process on port {port} never answered");
    }

    private void Log(string? line)
    {
        if (!string.IsNullOrEmpty(line)) Console.Error.WriteLine($"[server :{Port}] {line}");
    }

    /// <summary>SIGKILL, and waits for it to be gone.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        lock (process)
        {
            if (disposed) return;
            disposed = true;
            if (!process.HasExited) Kill();
            process.Dispose();
        }
    }
}
