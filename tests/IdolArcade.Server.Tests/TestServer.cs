using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using IdolArcade.Cloud.Remote;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace IdolArcade.Server.Tests;

/// <summary>A server host on a loopback port over a test schema, as one server process would be.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private TestServer(WebApplication app, Uri address)
    {
        this.app = app;
        Address = address;
    }

    public Uri Address { get; }

    public static async Task<TestServer> StartAsync(TestSchema schema, string tokenKey, int port = 0, IReadOnlyDictionary<string, string>? settings = null)
    {
        var app = ServerHost.Build([], config =>
        {
            config["Urls"] = $"http://127.0.0.1:{port}";
            config["Postgres"] = schema.ConnectionString;
            config["TokenKey"] = tokenKey;
            config["Pbkdf2Iterations"] = "1000";
            config["Managers:0"] = "boss@example.com";
            config["Logging:LogLevel:Default"] = "Warning";
            config["Rules"] = WireRules;
            foreach (var (k, v) in settings ?? new Dictionary<string, string>()) config[k] = v;
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TestServer(app, new Uri(address.TrimEnd('/') + "/"));
    }

    /// <summary>
    /// Rules for the tests of the wire, storage and reconnects, which write where they like; the shipped
    /// rules ("rules.json") are for the tests that pass them as the "Rules" setting.
    /// </summary>
    public static string WireRules => Path.Combine(AppContext.BaseDirectory, "wire-rules.json");

    /// <summary>The rules file the server ships.</summary>
    public const string ShippedRules = "rules.json";

    public static string NewKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>A game's three network clients on one server.</summary>
public sealed class TestClient : IAsyncDisposable
{
    public TestClient(Uri server)
    {
        Auth = new RemoteAuth(server);
        Database = new RemoteDatabase(server, Auth, new RemoteDatabaseOptions { ReconnectMin = TimeSpan.FromMilliseconds(50), ReconnectMax = TimeSpan.FromMilliseconds(400) });
        Files = new RemoteFileStore(server, Auth);
    }

    public RemoteAuth Auth { get; }
    public RemoteDatabase Database { get; }
    public RemoteFileStore Files { get; }

    public static async Task<TestClient> SignedInAsync(Uri server)
    {
        var c = new TestClient(server);
        await c.Auth.SignInAnonymouslyAsync();
        await c.Database.WaitConnectedAsync(TimeSpan.FromSeconds(30));
        return c;
    }

    public Cloud.Database.DatabaseReference Ref(string path) => Database.Reference(Auth.CurrentCaller, path);

    public async ValueTask DisposeAsync()
    {
        await Database.DisposeAsync();
        await Files.DisposeAsync();
        Auth.Dispose();
    }
}

/// <summary>A test class's servers: <paramref name="count"/> processes on one fresh schema, sharing one token key.</summary>
public abstract class ServersOnOneSchema(int count, IReadOnlyDictionary<string, string>? settings = null) : IAsyncLifetime
{
    private readonly List<TestServer> servers = [];

    protected TestSchema? Schema { get; private set; }

    /// <summary>The i-th server; the test is skipped before this is used when PostgreSQL is missing.</summary>
    protected TestServer Server(int i) => servers[i];

    public async Task InitializeAsync()
    {
        if (Postgres.Missing != null) return;
        Schema = Postgres.NewSchema();
        var key = TestServer.NewKey();
        for (var i = 0; i < count; i++) servers.Add(await TestServer.StartAsync(Schema, key, settings: settings));
    }

    public async Task DisposeAsync()
    {
        foreach (var s in servers) await s.DisposeAsync();
        Schema?.Dispose();
    }
}
