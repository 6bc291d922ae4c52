using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Accounts;
using IdolArcade.Cloud.Database;
using IdolArcade.Cloud.Files;
using IdolArcade.Cloud.Postgres;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;

namespace IdolArcade.Server;

/// <summary>
/// The shared server: accounts over HTTP, the database over one WebSocket per client, files over HTTP,
/// all on one engine over PostgreSQL. Every request is authenticated by its access token; the caller is
/// the account the token names, never what the client says.
/// </summary>
public static class ServerHost
{
    public static WebApplication Build(string[] args, Action<ConfigurationManager>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        configure?.Invoke(builder.Configuration);
        var config = builder.Configuration;
        var connection = config["Postgres"] is { Length: > 0 } c ? c : Environment.GetEnvironmentVariable("IDOLARCADE_PG")
            ?? throw new InvalidOperationException("no PostgreSQL connection string: set Postgres in appsettings.json, --Postgres=..., or IDOLARCADE_PG");
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = config.GetValue("MaxFileBytes", 10L << 20) + 4096);

        var app = builder.Build();
        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        var log = loggers.CreateLogger("IdolArcade.Server");

        var keyText = config["TokenKey"];
        byte[] key;
        if (string.IsNullOrEmpty(keyText))
        {
            key = RandomNumberGenerator.GetBytes(32);
            log.LogWarning("No TokenKey is set: this process signs access tokens with a key of its own, which other server processes will not accept");
        }
        else
        {
            key = Convert.FromBase64String(keyText);
            if (key.Length < 32) throw new InvalidOperationException("TokenKey must be at least 32 bytes, base64");
        }
        var tokens = new AccessTokens(key, TimeSpan.FromMinutes(config.GetValue("AccessTokenMinutes", 15)), TimeProvider.System);
        var managers = new HashSet<string>(config.GetSection("Managers").Get<string[]>() ?? [], StringComparer.OrdinalIgnoreCase);
        var authOptions = new AuthOptions { Pbkdf2Iterations = config.GetValue("Pbkdf2Iterations", 600_000) };

        var accounts = new PostgresAccountStore(connection);
        // The access rules are a file shipped with the server; without one it does not start, rather than
        // let every signed-in account write everywhere.
        var rulesFile = Path.Combine(AppContext.BaseDirectory, config["Rules"] is { Length: > 0 } r ? r : "rules.json");
        var defaults = RuleLimits.Default;
        var rules = AccessRules.Load(rulesFile, new RuleLimits(
            config.GetValue("MaxCoinGain", defaults.MaxCoinGain),
            config.GetValue("VotePrice", defaults.VotePrice),
            config.GetValue("MaxFreePoints", defaults.MaxFreePoints)));
        log.LogInformation("Access rules from {File}", rulesFile);
        var db = CloudDatabase.Open(new PostgresCloudStorage(connection, loggers), new CloudDatabaseOptions { Rules = rules }, loggers);
        var files = new PostgresFileStore(connection, new Uri("http://127.0.0.1/"), new FileStoreOptions
        {
            MaxFileBytes = config.GetValue("MaxFileBytes", 10L << 20),
            OwnFolders = true,
            MaxPlayerFileBytes = config.GetValue("MaxPlayerFileBytes", 1L << 20),
            PlayerTypes = config.GetSection("PlayerFileTypes").Get<string[]>() is { Length: > 0 } types ? types : ["image/jpeg"],
        }, loggers);
        var limit = new JudgedWriteLimit(config.GetValue("JudgedWriteBurst", 30), config.GetValue("JudgedWritesPerMinute", 120), TimeProvider.System);
        var services = new ServerServices(db, accounts, files, tokens, managers, authOptions, loggers) { Rules = rules, Limit = limit };
        app.Lifetime.ApplicationStopped.Register(services.Dispose);

        UseTrustedProxies(app, config, log);
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(20) });
        app.MapGet("/health", () => Results.Ok(new { ok = true }));
        AccountEndpoints.Map(app, services);
        FileEndpoints.Map(app, services);
        app.Map("/db", async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            // No token at all is a caller who is not signed in (it may read, as before a sign-in);
            // a token that does not verify is refused, so the client renews it.
            var caller = context.Request.Headers.Authorization.Count == 0 ? CloudCaller.None : services.CallerOf(context);
            if (caller == null)
            {
                context.Response.StatusCode = StatusCodes.Status401Unauthorized;
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            // A stopping server drops its connections at once; clients reconnect, to it or another.
            using var end = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, app.Lifetime.ApplicationStopping);
            await new DatabaseSession(socket, services.Database, caller, services.Loggers.CreateLogger<DatabaseSession>(), services.Rules, services.Limit).RunAsync(end.Token);
        });
        return app;
    }

    /// <summary>
    /// Takes the client's address from X-Forwarded-For only when the peer is a proxy named in
    /// <c>ForwardedProxies</c> (addresses or networks such as 10.0.0.0/8); anyone else's header is ignored,
    /// so a guesser cannot pick its own address for the sign-in throttle. With none named there is no
    /// middleware at all: with empty lists it would trust every peer.
    /// </summary>
    private static void UseTrustedProxies(WebApplication app, IConfiguration config, ILogger log)
    {
        var named = config.GetSection("ForwardedProxies").Get<string[]>() ?? [];
        if (named.Length == 0) return;
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = null };
        // the defaults trust loopback; only what the configuration names counts
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var text in named)
        {
            var t = text.Trim();
            if (t.Contains('/') && System.Net.IPNetwork.TryParse(t, out var network)) options.KnownIPNetworks.Add(network);
            else if (IPAddress.TryParse(t, out var address))
            {
                options.KnownProxies.Add(address);
                // a proxy on IPv4 reaches a dual-stack listener as its mapped IPv6 form
                if (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork) options.KnownProxies.Add(address.MapToIPv6());
            }
            else throw new InvalidOperationException($"ForwardedProxies: '{text}' is neither an address nor a network (a.b.c.d/n)");
        }
        log.LogInformation("Forwarded client addresses are taken from {Count} named proxies", named.Length);
        app.UseForwardedHeaders(options);
    }
}

/// <summary>What the endpoints share: the engine, the stores, the token signer and the manager list.</summary>
public sealed class ServerServices(CloudDatabase database, IAccountStore accounts, PostgresFileStore files, AccessTokens tokens,
    IReadOnlySet<string> managers, AuthOptions authOptions, ILoggerFactory loggers) : IDisposable
{
    public CloudDatabase Database { get; } = database;
    public IDatabaseRules? Rules { get; init; }
    /// <summary>The limit on the writes the rules judge, per account.</summary>
    public JudgedWriteLimit? Limit { get; init; }
    public IAccountStore Accounts { get; } = accounts;
    public PostgresFileStore Files { get; } = files;
    public AccessTokens Tokens { get; } = tokens;
    public AuthOptions AuthOptions { get; } = authOptions;
    public ILoggerFactory Loggers { get; } = loggers;

    /// <summary>Managers are named in the server's configuration by e-mail; nothing a client sends can make one.</summary>
    public bool IsManager(CloudAccount account) => account.Email != null && managers.Contains(account.Email.Trim());

    /// <summary>The caller of a request's bearer token (or "access_token" for WebSocket clients that cannot set headers).</summary>
    public CloudCaller? CallerOf(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        var token = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..].Trim() : null;
        return Tokens.Verify(token);
    }

    public void Dispose()
    {
        Database.Dispose();
        Files.Dispose();
        Accounts.Dispose();
    }
}

internal static class Http
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static IResult Error(int status, string kind, string message) =>
        Results.Json(new { error = kind, message }, Json, statusCode: status);

    /// <summary>A small JSON body, refused when it is larger than a sign-in needs.</summary>
    public static async Task<JsonElement?> ReadSmallJsonAsync(HttpContext context, int maxBytes = 16 * 1024)
    {
        var limit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = maxBytes;
        try
        {
            using var doc = await JsonDocument.ParseAsync(context.Request.Body);
            return doc.RootElement.Clone();
        }
        catch (Exception e) when (e is JsonException or BadHttpRequestException)
        {
            return null;
        }
    }

    public static string? Text(this JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
