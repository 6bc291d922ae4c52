/*
 * Public operations hand their body to Run, which executes it on the thread pool and turns
 * failures into AuthException; CheckReadyAsync does its own wrapping and reports a status instead.
 * Sign-up, sign-in and resume end in Replace, which swaps the signed-in account, its token and its
 * role under one lock, queues the removal of the old token and queues an event. Store calls happen
 * outside that lock, so results that depend on the current account are checked again once it is
 * retaken. Events pass through a queue drained by one worker at a time, and token removals form a
 * chain that ResumeSessionAsync and Dispose wait for.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace IdolArcade.Cloud.Accounts;

/// <summary>
/// The account service: anonymous and e-mail accounts, linking, and sessions that survive a restart.
/// It holds one sign-in at a time; a new sign-in replaces the current one and revokes its session token.
/// Every Task completes on the thread pool, never inline on the caller's thread, and fails only with
/// <see cref="AuthException"/>. <see cref="AccountChanged"/> is raised on the thread pool, in the order of the changes.
/// </summary>
public sealed class AuthService : IAuthService
{
    /// <summary>
    /// Bounds the loop in CreateAccountAsync: each round draws a fresh random id, so running out
    /// points to the store rather than to bad luck.
    /// </summary>
    private const int IdAttempts = 8;

    private readonly IAccountStore store;
    private readonly AuthOptions options;
    private readonly ILogger logger;
    /// <summary>
    /// Guards the sign-in fields, the event queue and the tail of the revocation chain. Hold it for
    /// short in-memory steps only; store calls and event handlers run outside it.
    /// </summary>
    private readonly object gate = new();
    private readonly Queue<CloudAccount?> pendingEvents = new();
    /// <summary>
    /// True from the enqueue that schedules DeliverEvents until that run finds the queue empty.
    /// This keeps a second worker from starting, which would break the order of events.
    /// </summary>
    private bool deliveringEvents;
    private CloudAccount? current;
    private string? currentToken;
    /// <summary>
    /// Kept beside the account because CloudAccount, the client's view, carries no role;
    /// CurrentCaller joins the two.
    /// </summary>
    private bool currentIsManager;
    /// <summary>
    /// Tail of the chain of token removals. It starts completed, so a resume with nothing to revoke
    /// goes straight on.
    /// </summary>
    private Task revocations = Task.CompletedTask;
    private readonly SignInThrottle throttle;
    private PasswordHash? dummyHash;
    /// <summary>
    /// Volatile because pool threads read it without taking the gate.
    /// </summary>
    private volatile bool disposed;

    public AuthService(IAccountStore store, AuthOptions? options = null, ILoggerFactory? loggers = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        this.store = store;
        this.options = options ?? new AuthOptions();
        this.options.Validate();
        // Read only after Validate, because the throttle is built from these options on first use
        // and bad limits must throw before that.
        throttle = this.options.Throttle;
        logger = (ILogger?)loggers?.CreateLogger("IdolArcade.Cloud.Accounts") ?? NullLogger.Instance;
    }

    /// <summary>Accounts in "accounts.db" inside <paramref name="dataFolder"/>. Storage problems show in <see cref="CheckReadyAsync"/>, not here.</summary>
    public static AuthService OpenSqlite(string dataFolder, AuthOptions? options = null, ILoggerFactory? loggers = null) =>
        new(new SqliteAccountStore(dataFolder), options, loggers);

    public event Action<CloudAccount?>? AccountChanged;

    public CloudAccount? CurrentAccount
    {
        get { lock (gate) return current; }
    }

    /// <summary>Opaque secret for <see cref="ResumeSessionAsync"/>; the host keeps it in its protected credential store.</summary>
    public string? CurrentSessionToken
    {
        get { lock (gate) return currentToken; }
    }

    /// <summary>
    /// Id and role are read under one lock, so they belong to the same sign-in even while another
    /// thread switches accounts.
    /// </summary>
    public CloudCaller CurrentCaller
    {
        get
        {
            lock (gate) return current == null ? CloudCaller.None : new CloudCaller(current.Id, currentIsManager);
        }
    }

    public Task<ServiceStatus> CheckReadyAsync()
    {
        var done = new TaskCompletionSource<ServiceStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = Task.Run(async () =>
        {
            if (disposed)
            {
                done.SetResult(ServiceStatus.Disposed);
                return;
            }
            try
            {
                await store.CheckAsync().ConfigureAwait(false);
                done.SetResult(ServiceStatus.Available);
            }
            catch (Exception e)
            {
                logger.LogError(e, "account storage is not usable");
                // Dispose may run while the check is under way; a failure seen after that is
                // reported as disposal, not as broken storage.
                done.SetResult(disposed ? ServiceStatus.Disposed : ServiceStatus.StorageError);
            }
        });
        return done.Task;
    }

    /// <summary>
    /// With an e-mail account signed in, this creates a new anonymous account and Replace revokes
    /// the e-mail session's token.
    /// </summary>
    public Task<CloudAccount> SignInAnonymouslyAsync() => Run(async () =>
    {
        lock (gate)
        {
            // Asking again while anonymous keeps the account rather than leaving it behind.
            if (current is { IsAnonymous: true }) return current;
        }
        var account = await CreateAccountAsync(null, null, null).ConfigureAwait(false);
        await StartSessionAsync(account).ConfigureAwait(false);
        logger.LogInformation("anonymous account {AccountId} created", account.Id);
        return account.ToAccount();
    });

    public Task<CloudAccount> SignUpWithEmailAsync(string email, string password) => Run(async () =>
    {
        var (address, key) = Credentials.NormaliseEmail(email);
        Credentials.CheckNewPassword(password, options);
        // An early way out before the costly hash. It reserves nothing: if another sign-up takes
        // the address meanwhile, the store answers EmailTaken and CreateAccountAsync throws the
        // same error.
        if (await store.FindByEmailKeyAsync(key).ConfigureAwait(false) != null) throw EmailInUse();
        var hash = Credentials.HashPassword(password, options.Pbkdf2Iterations);
        var account = await CreateAccountAsync(address, key, hash).ConfigureAwait(false);
        await StartSessionAsync(account).ConfigureAwait(false);
        logger.LogInformation("e-mail account {AccountId} created", account.Id);
        return account.ToAccount();
    });

    public Task<CloudAccount> SignInWithEmailAsync(string email, string password) => SignInWithEmailAsync(email, password, LocalClient);

    /// <summary>
    /// E-mail sign-in on behalf of <paramref name="client"/> (the embedded engine has one client; a server
    /// passes the caller's address). An unknown address and a wrong password fail alike, with
    /// <see cref="AuthErrorKind.WrongPassword"/> after the same hashing work; repeated failures per address
    /// and per client fail with <see cref="AuthErrorKind.TooManyAttempts"/> until their lock ends.
    /// </summary>
    public Task<CloudAccount> SignInWithEmailAsync(string email, string password, string client) => Run(async () =>
    {
        ArgumentNullException.ThrowIfNull(client);
        var (_, key) = Credentials.NormaliseEmail(email);
        // Stands before the try, so an attempt that Enter refuses by throwing does not reach Leave
        // and costs no lookup or hashing.
        throttle.Enter(key, client, NowMs());
        // Starts as true so that anything thrown before the password is proved counts as a
        // failure. It is cleared before the re-hash and the session start, so a storage error
        // there is not held against the address.
        var failed = true;
        try
        {
            var account = await store.FindByEmailKeyAsync(key).ConfigureAwait(false);
            // an unknown address costs one derivation at the current count too, so neither the error nor the
            // time tells it from a wrong password
            var hash = account?.Password ?? DummyHash();
            options.OnDerive?.Invoke(hash.Iterations);
            // Verify comes before the test of account.Password so that the derivation also runs
            // against the dummy hash. Testing the account first would skip that work and make
            // unknown addresses answer faster.
            var right = password != null && Credentials.Verify(password, hash) && account?.Password != null;
            if (account == null || !right)
            {
                if (account != null) logger.LogInformation("sign-in to account {AccountId} refused: wrong password", account.Id);
                else logger.LogInformation("sign-in refused: no account has the address");
                throw new AuthException(AuthErrorKind.WrongPassword, "the e-mail address or the password is wrong");
            }
            failed = false;
            // Only here is a proven plain password at hand to hash again. A row stored at 100,000
            // iterations is raised when the option is 600,000; a row above the option is left as
            // it is.
            if (account.Password!.Iterations < options.Pbkdf2Iterations) await RaiseCostAsync(account, password!).ConfigureAwait(false);
            await StartSessionAsync(account).ConfigureAwait(false);
            logger.LogInformation("account {AccountId} signed in with e-mail", account.Id);
            return account.ToAccount();
        }
        finally
        {
            // Balances Enter on success and failure alike. The clock is read again because lookup
            // and hashing have taken time since.
            throttle.Leave(key, client, failed, NowMs());
        }
    });

    /// <summary>The client of the embedded engine: the process itself.</summary>
    public const string LocalClient = "local";

    /// <summary>
    /// Hashes a random token, made once and reused so that later unknown addresses cost one
    /// derivation, not two. When two threads race, CompareExchange gives the first one null, so it
    /// returns its own hash, and gives the other the hash already stored.
    /// </summary>
    private PasswordHash DummyHash()
    {
        var made = dummyHash;
        if (made != null) return made;
        made = Credentials.HashPassword(Credentials.NewSessionToken(), options.Pbkdf2Iterations);
        return Interlocked.CompareExchange(ref dummyHash, made, null) ?? made;
    }

    /// <summary>
    /// Adds the credential to the same account id, so the session token stays valid and is not
    /// replaced. The account is copied under the gate and then used without it, since the sign-in
    /// may change during the hashing.
    /// </summary>
    public Task<CloudAccount> LinkWithEmailAsync(string email, string password) => Run(async () =>
    {
        CloudAccount me;
        lock (gate)
        {
            me = current ?? throw new AuthException(AuthErrorKind.NotSignedIn, "no account is signed in");
        }
        if (!me.IsAnonymous) throw Linked();
        var (address, key) = Credentials.NormaliseEmail(email);
        Credentials.CheckNewPassword(password, options);
        if (await store.FindByEmailKeyAsync(key).ConfigureAwait(false) != null) throw EmailInUse();
        var hash = Credentials.HashPassword(password, options.Pbkdf2Iterations);
        // The store has the last word: the address may have been taken, or the account linked,
        // since the checks above.
        switch (await store.AttachEmailAsync(me.Id, address, key, hash).ConfigureAwait(false))
        {
            case AttachEmailResult.Attached: break;
            case AttachEmailResult.EmailTaken: throw EmailInUse();
            case AttachEmailResult.AlreadyHasEmail: throw Linked();
            default: throw new AuthException(AuthErrorKind.UserNotFound, "the signed-in account no longer exists");
        }
        var linked = me with { Email = address, IsAnonymous = false };
        lock (gate)
        {
            // Only the sign-in that asked is updated; after a sign-out or a switch the link still stands in the store.
            if (current?.Id != me.Id) return linked;
            current = linked;
            EnqueueEvent(linked);
        }
        logger.LogInformation("anonymous account {AccountId} linked to an e-mail", me.Id);
        return linked;
    });

    public Task<CloudAccount> ResumeSessionAsync(string sessionToken) => Run(async () =>
    {
        // Tokens from NewSessionToken have 43 characters, so the limit of 256 lets them through
        // and turns away oversized input before it is hashed or looked up.
        if (string.IsNullOrEmpty(sessionToken) || sessionToken.Length > 256) throw Expired();
        Task pending;
        lock (gate) pending = revocations;
        // Without this wait, a resume right after SignOut could still find the session row that is
        // about to be removed.
        await pending.ConfigureAwait(false);
        var hash = Credentials.HashToken(sessionToken);
        var session = await store.FindSessionAsync(hash).ConfigureAwait(false) ?? throw Expired();
        var now = NowMs();
        // Age counts from the last use, and TouchSessionAsync below renews it, so regular use
        // keeps a session alive. With a lifetime of one hour, a pause of 3,600,000 ms still
        // resumes and 3,600,001 ms expires.
        if (options.SessionLifetime is { } life && now - session.LastUsedMs > (long)life.TotalMilliseconds)
        {
            await store.RemoveSessionAsync(hash).ConfigureAwait(false);
            logger.LogInformation("session of account {AccountId} expired after a long pause", session.AccountId);
            throw Expired();
        }
        var account = await store.FindByIdAsync(session.AccountId).ConfigureAwait(false) ?? throw Expired();
        await store.TouchSessionAsync(hash, now).ConfigureAwait(false);
        // The caller's token is kept, not reissued, so the copy in the host's credential store
        // remains good.
        Replace(account, sessionToken);
        logger.LogInformation("account {AccountId} resumed its session", account.Id);
        return account.ToAccount();
    });

    /// <summary>Grants or withdraws the manager role; meant for the engine's own admin tools, never the client.</summary>
    public Task SetManagerAsync(string accountId, bool isManager) => Run<bool>(async () =>
    {
        if (string.IsNullOrEmpty(accountId) || !await store.SetManagerAsync(accountId, isManager).ConfigureAwait(false))
            throw new AuthException(AuthErrorKind.UserNotFound, "no account has this id");
        // The store is written first, then the cached role if this account is the one signed in.
        // Other accounts get their role from the stored row when they next sign in. No event is
        // raised, as CloudAccount does not show the role.
        lock (gate)
        {
            if (current?.Id == accountId) currentIsManager = isManager;
        }
        logger.LogInformation("manager role of account {AccountId} set to {IsManager}", accountId, isManager);
        return true;
    });

    /// <summary>Signs out at once; the token is revoked in the background, and resumes wait for that.</summary>
    public void SignOut()
    {
        string? id;
        lock (gate)
        {
            // Makes a repeated sign-out do nothing: no second revocation and no second null event.
            if (current == null) return;
            id = current.Id;
            // Must come before currentToken is cleared, or there would be no token left to revoke.
            RevokeLocked(currentToken);
            current = null;
            currentToken = null;
            currentIsManager = false;
            EnqueueEvent(null);
        }
        logger.LogInformation("account {AccountId} signed out", id);
    }

    public void Dispose()
    {
        if (disposed) return;
        // Set before the wait, so that operations starting from now on are refused by Run.
        disposed = true;
        Task pending;
        lock (gate) pending = revocations;
        try
        {
            // Gives queued token removals a chance to finish while the store is still open. After
            // ten seconds the store is disposed anyway. Other running operations are not waited
            // for; an ObjectDisposedException from them becomes Unavailable in Run.
            pending.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
            // Already logged by the revocation itself.
        }
        store.Dispose();
    }

    private async Task<StoredAccount> CreateAccountAsync(string? email, string? key, PasswordHash? hash)
    {
        for (var attempt = 0; attempt < IdAttempts; attempt++)
        {
            var account = new StoredAccount(Credentials.NewAccountId(), email, key, hash, false, NowMs());
            // A result other than these two goes round again with a new id. EmailTaken ends the
            // loop, since another id would not help.
            switch (await store.CreateAsync(account).ConfigureAwait(false))
            {
                case CreateAccountResult.Created: return account;
                case CreateAccountResult.EmailTaken: throw EmailInUse();
            }
        }
        throw new AuthException(AuthErrorKind.Storage, "could not find a free account id");
    }

    /// <summary>
    /// The row is stored before Replace publishes the token, so a token read from
    /// CurrentSessionToken can already be resumed. If storing fails, the previous sign-in stays in
    /// place.
    /// </summary>
    private async Task StartSessionAsync(StoredAccount account)
    {
        var token = Credentials.NewSessionToken();
        var now = NowMs();
        await store.AddSessionAsync(new StoredSession(Credentials.HashToken(token), account.Id, now, now)).ConfigureAwait(false);
        Replace(account, token);
    }

    /// <summary>
    /// Failures are logged and swallowed, because the password was right and the sign-in must still
    /// go through.
    /// </summary>
    private async Task RaiseCostAsync(StoredAccount account, string password)
    {
        try
        {
            await store.ReplacePasswordAsync(account.Id, Credentials.HashPassword(password, options.Pbkdf2Iterations)).ConfigureAwait(false);
            logger.LogInformation("password hash of account {AccountId} raised to {Iterations} iterations", account.Id, options.Pbkdf2Iterations);
        }
        catch (Exception e)
        {
            // The old hash still verifies; try again on the next sign-in.
            logger.LogWarning(e, "could not re-hash the password of account {AccountId}", account.Id);
        }
    }

    private void Replace(StoredAccount account, string token)
    {
        lock (gate)
        {
            // An equal token means the current session was resumed; revoking it would delete the
            // very row that was just renewed.
            if (currentToken != null && currentToken != token) RevokeLocked(currentToken);
            current = account.ToAccount();
            currentToken = token;
            currentIsManager = account.IsManager;
            EnqueueEvent(current);
        }
    }

    /// <summary>
    /// Call with the gate held: it reads and replaces the tail of the chain. Only the hash goes
    /// into the queued work.
    /// </summary>
    private void RevokeLocked(string? token)
    {
        if (token == null) return;
        var hash = Credentials.HashToken(token);
        // Unwrap makes the new tail finish when the removal itself does, not when its async lambda
        // first yields. Errors are caught inside, so one failed removal does not stop the next,
        // and the default scheduler keeps the work off the caller's context.
        revocations = revocations.ContinueWith(async _ =>
        {
            try
            {
                await store.RemoveSessionAsync(hash).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                logger.LogWarning(e, "could not revoke a session token");
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }

    /// <summary>
    /// Call with the gate held, in the same block that changes the state, so that the queue order
    /// matches the order of changes.
    /// </summary>
    private void EnqueueEvent(CloudAccount? account)
    {
        pendingEvents.Enqueue(account);
        if (deliveringEvents) return;
        deliveringEvents = true;
        ThreadPool.QueueUserWorkItem(_ => DeliverEvents());
    }

    private void DeliverEvents()
    {
        while (true)
        {
            CloudAccount? next;
            lock (gate)
            {
                if (pendingEvents.Count == 0)
                {
                    // Cleared under the same lock as the empty test. An enqueue therefore either
                    // lands before the test and is delivered by this loop, or finds the flag down
                    // and starts a new worker.
                    deliveringEvents = false;
                    return;
                }
                next = pendingEvents.Dequeue();
            }
            try
            {
                // Raised outside the gate, so a handler can call back into the service. A slow
                // handler delays later events, and one that throws skips the remaining handlers of
                // this event but not the events after it.
                AccountChanged?.Invoke(next);
            }
            catch (Exception e)
            {
                logger.LogError(e, "an AccountChanged handler failed");
            }
        }
    }

    private long NowMs() => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The completion source runs continuations asynchronously, so a waiting caller's code does not
    /// run inside this worker. AuthException passes unchanged as an expected answer.
    /// ObjectDisposedException must be caught before the general case, or a disposal during the
    /// work would be logged and reported as a storage failure.
    /// </summary>
    private Task<T> Run<T>(Func<Task<T>> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = Task.Run(async () =>
        {
            try
            {
                if (disposed) throw new AuthException(AuthErrorKind.Unavailable, "the account service has been disposed");
                done.SetResult(await work().ConfigureAwait(false));
            }
            catch (AuthException e)
            {
                done.SetException(e);
            }
            catch (ObjectDisposedException e)
            {
                done.SetException(new AuthException(AuthErrorKind.Unavailable, "the account service has been disposed", e));
            }
            catch (Exception e)
            {
                logger.LogError(e, "account storage failed");
                done.SetException(new AuthException(AuthErrorKind.Storage, "the account storage failed: " + e.Message, e));
            }
        });
        return done.Task;
    }

    private static AuthException EmailInUse() => new(AuthErrorKind.EmailAlreadyInUse, "another account already uses this e-mail address");
    private static AuthException Linked() => new(AuthErrorKind.AlreadyLinked, "the signed-in account already has an e-mail credential");
    private static AuthException Expired() => new(AuthErrorKind.SessionExpired, "the session has ended; sign in again");
}
