using IdolArcade.Cloud.Accounts;

namespace IdolArcade.Server;

/// <summary>
/// Sign-in over HTTP. Each request runs one <see cref="AuthService"/> on the shared account store, so
/// the embedded rules (e-mail, password, hashing, sessions) hold here too. A sign-in answers the account,
/// a short-lived access token and the session token, which the client keeps and trades for new access
/// tokens at /auth/refresh.
/// </summary>
internal static class AccountEndpoints
{
    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapPost("/auth/anonymous", () => Run(s, null, a => a.SignInAnonymouslyAsync()));
        app.MapPost("/auth/signup", (HttpRequest c) => WithBody(c.HttpContext, b => Run(s, null, a => a.SignUpWithEmailAsync(b.Text("email") ?? "", b.Text("password") ?? ""))));
        // The throttle counts failures per address and per client: the client is the peer's address, so one
        // guesser slows down only itself, not everyone who signs in through this server.
        app.MapPost("/auth/signin", (HttpRequest c) => WithBody(c.HttpContext, b => Run(s, null, a => a.SignInWithEmailAsync(b.Text("email") ?? "", b.Text("password") ?? "", ClientOf(c.HttpContext)))));
        app.MapPost("/auth/refresh", (HttpRequest c) => WithBody(c.HttpContext, b => Run(s, b.Text("refreshToken") ?? "", _ => Task.CompletedTask)));
        app.MapPost("/auth/link", (HttpRequest c) => WithBody(c.HttpContext, b => Run(s, b.Text("refreshToken") ?? "", a => a.LinkWithEmailAsync(b.Text("email") ?? "", b.Text("password") ?? ""))));
        app.MapPost("/auth/signout", (HttpRequest c) => WithBody(c.HttpContext, async b =>
        {
            using var auth = new AuthService(new Shared(s.Accounts), s.AuthOptions, s.Loggers);
            try
            {
                await auth.ResumeSessionAsync(b.Text("refreshToken") ?? "");
                auth.SignOut();
            }
            catch (AuthException)
            {
                // Already gone: signing out of it again changes nothing.
            }
            return Results.Ok(new { ok = true });
        }));
    }

    /// <summary>The peer's address as the throttle's client key: behind a named proxy, the address it forwarded.</summary>
    private static string ClientOf(HttpContext c) => c.Connection.RemoteIpAddress is { } ip ? "ip:" + ip.MapToIPv6() : "ip:unknown";

    private static async Task<IResult> WithBody(HttpContext c, Func<System.Text.Json.JsonElement, Task<IResult>> then) =>
        await Http.ReadSmallJsonAsync(c) is { } body ? await then(body) : Http.Error(400, "BadRequest", "the body must be a small JSON object");

    /// <summary>Resumes <paramref name="session"/> first when given, runs the step, and answers the account that results.</summary>
    private static async Task<IResult> Run(ServerServices s, string? session, Func<AuthService, Task> step)
    {
        using var auth = new AuthService(new Shared(s.Accounts), s.AuthOptions, s.Loggers);
        try
        {
            if (session != null) await auth.ResumeSessionAsync(session);
            await step(auth);
            var account = auth.CurrentAccount ?? throw new AuthException(AuthErrorKind.NotSignedIn, "no session was given");
            var manager = s.IsManager(account);
            var access = s.Tokens.Issue(account.Id, manager, out var expires);
            return Results.Json(new
            {
                account = new { id = account.Id, email = account.Email, anonymous = account.IsAnonymous },
                manager,
                accessToken = access,
                expiresAtMs = expires.ToUnixTimeMilliseconds(),
                refreshToken = auth.CurrentSessionToken,
            }, Http.Json);
        }
        catch (AuthException e) when (e.Kind == AuthErrorKind.TooManyAttempts)
        {
            // 429 with the wait in whole seconds (rounded up), and to the millisecond in the body
            var wait = e.RetryAfter ?? TimeSpan.FromSeconds(1);
            return new TooManyAttempts(e.Message, wait);
        }
        catch (AuthException e)
        {
            var status = e.Kind switch
            {
                AuthErrorKind.Storage or AuthErrorKind.Unavailable => 503,
                AuthErrorKind.SessionExpired or AuthErrorKind.NotSignedIn or AuthErrorKind.WrongPassword or AuthErrorKind.UserNotFound => 401,
                AuthErrorKind.EmailAlreadyInUse or AuthErrorKind.AlreadyLinked => 409,
                _ => 400,
            };
            return Http.Error(status, e.Kind.ToString(), e.Message);
        }
    }

    private sealed class TooManyAttempts(string message, TimeSpan wait) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            context.Response.Headers.RetryAfter = ((long)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Results.Json(new { error = nameof(AuthErrorKind.TooManyAttempts), message, retryAfterMs = (long)Math.Ceiling(wait.TotalMilliseconds) }, Http.Json, statusCode: 429).ExecuteAsync(context);
        }
    }

    /// <summary>The server's store, lent to one request's service without being closed by it.</summary>
    private sealed class Shared(IAccountStore inner) : IAccountStore
    {
        public Task CheckAsync() => inner.CheckAsync();
        public Task<CreateAccountResult> CreateAsync(StoredAccount account) => inner.CreateAsync(account);
        public Task<StoredAccount?> FindByIdAsync(string id) => inner.FindByIdAsync(id);
        public Task<StoredAccount?> FindByEmailKeyAsync(string emailKey) => inner.FindByEmailKeyAsync(emailKey);
        public Task<AttachEmailResult> AttachEmailAsync(string id, string email, string emailKey, PasswordHash password) => inner.AttachEmailAsync(id, email, emailKey, password);
        public Task ReplacePasswordAsync(string id, PasswordHash password) => inner.ReplacePasswordAsync(id, password);
        public Task<bool> SetManagerAsync(string id, bool isManager) => inner.SetManagerAsync(id, isManager);
        public Task AddSessionAsync(StoredSession session) => inner.AddSessionAsync(session);
        public Task<StoredSession?> FindSessionAsync(string tokenHash) => inner.FindSessionAsync(tokenHash);
        public Task TouchSessionAsync(string tokenHash, long lastUsedMs) => inner.TouchSessionAsync(tokenHash, lastUsedMs);
        public Task RemoveSessionAsync(string tokenHash) => inner.RemoveSessionAsync(tokenHash);
        public void Dispose()
        {
        }
    }
}
