/*
 * Signs a player in by posting to the server and mirrors its answer in fields guarded by one lock.
 * Sign-up, sign-in, linking and resuming run through SignIn, which posts first and swaps account
 * and tokens only on success. AccessTokenAsync hands out the cached access token, or trades the
 * session token for a new one when little time is left. Account changes are queued under the lock
 * and raised from a pool thread outside it, in the order they happened.
 */
using System.Net.Http.Json;
using System.Text.Json;
using IdolArcade.Cloud.Accounts;

namespace IdolArcade.Cloud.Remote;

/// <summary>
/// The game's sign-in against a server: the same one-sign-in-at-a-time rules as <see cref="AuthService"/>,
/// with the server deciding. Keeps the session token (<see cref="CurrentSessionToken"/>, what the game
/// saves) and a short-lived access token that it renews from it before it runs out.
/// </summary>
public sealed class RemoteAuth : IAuthService
{
    /// <summary>
    /// A token with 45 seconds left is renewed; one with 90 seconds left is handed out as it is.
    /// </summary>
    private static readonly TimeSpan RenewBefore = TimeSpan.FromSeconds(60);

    private readonly HttpClient http;
    /// <summary>
    /// Guards the account, the manager flag, the tokens and the event queue, so that a reader never
    /// sees one account's id with another's rights.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// Lets one renewal run at a time; a lock cannot be held across the await of the request.
    /// </summary>
    private readonly SemaphoreSlim renewing = new(1, 1);
    private readonly Queue<CloudAccount?> pendingEvents = new();
    /// <summary>
    /// True while a pool thread is draining the queue, so a second one is not started.
    /// </summary>
    private bool deliveringEvents;
    private CloudAccount? current;
    private bool manager;
    private string? session;
    private string? access;
    private DateTimeOffset accessExpires;
    /// <summary>
    /// Read without the lock, hence volatile.
    /// </summary>
    private volatile bool disposed;

    public RemoteAuth(Uri server, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        http = handler == null ? new HttpClient() : new HttpClient(handler);
        // Request paths are relative to this, so a base path needs its closing slash: with /api,
        // "health" goes to /health, with /api/ to /api/health.
        http.BaseAddress = server;
        http.Timeout = TimeSpan.FromSeconds(30);
    }

    public event Action<CloudAccount?>? AccountChanged;

    public CloudAccount? CurrentAccount
    {
        get { lock (gate) return current; }
    }

    public string? CurrentSessionToken
    {
        get { lock (gate) return session; }
    }

    public CloudCaller CurrentCaller
    {
        get { lock (gate) return current == null ? CloudCaller.None : new CloudCaller(current.Id, manager); }
    }

    public async Task<ServiceStatus> CheckReadyAsync()
    {
        await Task.Yield();
        if (disposed) return ServiceStatus.Disposed;
        try
        {
            using var r = await http.GetAsync("health").ConfigureAwait(false);
            return r.IsSuccessStatusCode ? ServiceStatus.Available : ServiceStatus.StorageError;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // HttpClient reports its 30-second timeout as TaskCanceledException, so a silent
            // server counts the same as an unreachable one.
            return ServiceStatus.StorageError;
        }
    }

    public Task<CloudAccount> SignInAnonymouslyAsync()
    {
        lock (gate)
        {
            // Asking again while anonymous keeps the account rather than leaving it behind.
            if (current is { IsAnonymous: true } kept) return Completed(kept);
        }
        return SignIn("auth/anonymous", new { });
    }

    public Task<CloudAccount> SignUpWithEmailAsync(string email, string password) => SignIn("auth/signup", new { email, password });

    public Task<CloudAccount> SignInWithEmailAsync(string email, string password) => SignIn("auth/signin", new { email, password });

    public Task<CloudAccount> LinkWithEmailAsync(string email, string password)
    {
        var token = CurrentSessionToken;
        if (token == null) return Task.FromException<CloudAccount>(new AuthException(AuthErrorKind.NotSignedIn, "sign in before linking an e-mail"));
        // The answer to a link may leave out the refresh token; the session in use then stays.
        return SignIn("auth/link", new { refreshToken = token, email, password }, keepSession: true);
    }

    public Task<CloudAccount> ResumeSessionAsync(string sessionToken)
    {
        // An empty token is refused here, without a request.
        if (string.IsNullOrEmpty(sessionToken)) return Task.FromException<CloudAccount>(new AuthException(AuthErrorKind.SessionExpired, "no session token"));
        return SignIn("auth/refresh", new { refreshToken = sessionToken });
    }

    /// <summary>
    /// Takes effect locally at once, whether or not the server can be reached; when nobody is
    /// signed in it does nothing and raises no event.
    /// </summary>
    public void SignOut()
    {
        string? token;
        lock (gate)
        {
            if (current == null) return;
            token = session;
            current = null;
            session = null;
            access = null;
            manager = false;
            EnqueueEvent(null);
        }
        // Nobody awaits this request, so the continuation reads the exception to keep a failure
        // from going unobserved.
        if (token != null) _ = Post("auth/signout", new { refreshToken = token }).ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
    }

    /// <summary>A valid access token for the current account, renewed when it is about to run out; null when signed out.</summary>
    public async Task<string?> AccessTokenAsync()
    {
        string? token;
        lock (gate)
        {
            if (current == null) return null;
            if (access != null && DateTimeOffset.UtcNow + RenewBefore < accessExpires) return access;
            // Remembers which session asked, to be compared after the waits below, during which
            // the account may change.
            token = session;
        }
        await renewing.WaitAsync().ConfigureAwait(false);
        try
        {
            lock (gate)
            {
                // Checked again because the caller ahead may have renewed meanwhile: if two
                // callers arrive with 40 seconds left, the first posts and the second returns the
                // token it obtained.
                if (access != null && DateTimeOffset.UtcNow + RenewBefore < accessExpires) return access;
            }
            if (token == null) return null;
            var reply = await Post("auth/refresh", new { refreshToken = token }).ConfigureAwait(false);
            lock (gate)
            {
                // Only for the account that asked: a sign-in meanwhile has its own token.
                if (session != token) return access;
                access = reply.AccessToken;
                accessExpires = DateTimeOffset.FromUnixTimeMilliseconds(reply.ExpiresAtMs);
                return access;
            }
        }
        finally
        {
            renewing.Release();
        }
    }

    /// <summary>
    /// When Post throws, nothing here has changed and the earlier account stays signed in. Post has
    /// already made sure that the account and its id are present.
    /// </summary>
    private async Task<CloudAccount> SignIn(string path, object body, bool keepSession = false)
    {
        var reply = await Post(path, body).ConfigureAwait(false);
        var account = new CloudAccount(reply.Account!.Id!, reply.Account.Email, reply.Account.Anonymous);
        lock (gate)
        {
            // Both old values must be read before the assignments below: one decides whether an
            // event goes out, the other which session to end. After a link that kept its session,
            // old equals session and nothing is ended.
            var changed = current != account;
            var old = session;
            current = account;
            manager = reply.Manager;
            session = reply.RefreshToken ?? (keepSession ? session : null);
            access = reply.AccessToken;
            accessExpires = DateTimeOffset.FromUnixTimeMilliseconds(reply.ExpiresAtMs);
            // A new sign-in replaces the old one and ends its session, as with the embedded service.
            if (old != null && old != session) _ = Post("auth/signout", new { refreshToken = old }).ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
            if (changed) EnqueueEvent(account);
        }
        return account;
    }

    private sealed record AccountReply(string? Id, string? Email, bool Anonymous);
    private sealed record SignInReply(AccountReply? Account, bool Manager, string? AccessToken, long ExpiresAtMs, string? RefreshToken);
    private sealed record ErrorReply(string? Error, string? Message, long? RetryAfterMs);

    /// <summary>
    /// Turns connection failures, timeouts, error statuses and unreadable answers into
    /// AuthException, so callers handle one type.
    /// </summary>
    private async Task<SignInReply> Post(string path, object body)
    {
        if (disposed) throw new AuthException(AuthErrorKind.Unavailable, "the account service is closed");
        HttpResponseMessage r;
        try
        {
            r = await http.PostAsJsonAsync(path, body).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            throw new AuthException(AuthErrorKind.Storage, $"the server cannot be reached: {e.Message}", e);
        }
        using (r)
        {
            try
            {
                if (r.IsSuccessStatusCode)
                {
                    var ok = await r.Content.ReadFromJsonAsync<SignInReply>(RemoteJson.Options).ConfigureAwait(false);
                    // A sign-out answer needs no account, so its result may be null; the sign-out
                    // calls ignore it.
                    if (ok?.Account?.Id == null && path != "auth/signout") throw new AuthException(AuthErrorKind.Storage, "the server's answer holds no account");
                    return ok!;
                }
                var error = await r.Content.ReadFromJsonAsync<ErrorReply>(RemoteJson.Options).ConfigureAwait(false);
                // A missing or unknown error name becomes Storage.
                var kind = Enum.TryParse<AuthErrorKind>(error?.Error, out var k) ? k : AuthErrorKind.Storage;
                // The status outranks whatever name the body gave.
                if ((int)r.StatusCode == 429) kind = AuthErrorKind.TooManyAttempts;
                throw new AuthException(kind, error?.Message ?? $"the server answered {(int)r.StatusCode}") { RetryAfter = RetryAfter(r, error) };
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or HttpRequestException)
            {
                throw new AuthException(AuthErrorKind.Storage, $"the server's answer could not be read: {e.Message}", e);
            }
        }
    }

    /// <summary>How long the server asks to wait: the body's milliseconds, else the Retry-After header; null when neither.</summary>
    private static TimeSpan? RetryAfter(HttpResponseMessage r, ErrorReply? error)
    {
        // Zero or negative milliseconds fall through to the header; 5000 gives 5 seconds, and
        // anything above 86,400,000 is cut to one day.
        if (error?.RetryAfterMs is > 0 and var ms) return TimeSpan.FromMilliseconds(Math.Min(ms, (long)TimeSpan.FromDays(1).TotalMilliseconds));
        // Only the header's form in seconds is read; one that gives a date yields null.
        if (r.Headers.RetryAfter?.Delta is { } delta && delta > TimeSpan.Zero) return delta < TimeSpan.FromDays(1) ? delta : TimeSpan.FromDays(1);
        return null;
    }

    private static async Task<CloudAccount> Completed(CloudAccount a)
    {
        // Without this the task would already be complete and an awaiting caller would run
        // straight on.
        await Task.Yield();
        return a;
    }

    /// <summary>
    /// Call with gate held, in the same block that changes the account, so that queue order matches
    /// the order of changes.
    /// </summary>
    private void EnqueueEvent(CloudAccount? a)
    {
        pendingEvents.Enqueue(a);
        if (deliveringEvents) return;
        deliveringEvents = true;
        ThreadPool.UnsafeQueueUserWorkItem(_ => DeliverEvents(), null);
    }

    private void DeliverEvents()
    {
        while (true)
        {
            CloudAccount? a;
            lock (gate)
            {
                if (pendingEvents.Count == 0)
                {
                    // Cleared under the same lock as the empty check; otherwise an event queued in
                    // between would find the flag set and wait with no thread to deliver it.
                    deliveringEvents = false;
                    return;
                }
                a = pendingEvents.Dequeue();
            }
            try
            {
                // Runs outside the lock, so a slow handler does not block other callers.
                // CurrentAccount may already be newer than the value passed here.
                AccountChanged?.Invoke(a);
            }
            catch (Exception)
            {
                // A handler's failure is its own; later changes still go out.
            }
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        // Set before the client is disposed, so that later calls are turned away by their own
        // check.
        disposed = true;
        http.Dispose();
        renewing.Dispose();
    }
}

internal static class RemoteJson
{
    /// <summary>
    /// Web defaults match names in camel case and ignore case, so "expiresAtMs" fills ExpiresAtMs.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web);
}
