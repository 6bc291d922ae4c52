using IdolArcade.App;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Accounts;
using IdolArcade.Platform.Device;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Backend;

/// <summary>
/// Who is signed in: the anonymous sign-in (or the kept session of the last run), e-mail log-ins, the link of
/// the anonymous account to an e-mail, the log-out, and the session kept in the protected credential store
/// so a player stays the same player between runs. A refusal the accounts service explains is told in a
/// notice; steps that must not give up are tried again until done. Any thread.
/// </summary>
/// <param name="accounts">the accounts service; none before the backend is set up</param>
/// <param name="managerEmail">the e-mail whose log-in or sign-up unlocks the manager functions (empty: nobody)</param>
/// <param name="forgetPaths">forgets what was cached for the previous account (main loop)</param>
/// <param name="notices">the log of what the player was told</param>
public sealed class SignInService(IBackendSession session, Func<IAuthService?> accounts, ICredentialStore credentials, Func<string> managerEmail,
    Action forgetPaths, ILogger log, ILogger notices)
{
    /// <summary>Credential-store key of the kept session.</summary>
    public const string SessionKey = "Session";

    private volatile CloudAccount? signed;
    // completed by the first sign-in of this run, on whichever thread it ends
    private TaskCompletionSource signedIn = NewSignedIn();
    private string? lastAccountId;
    // the account a manager log-in was made for; its own change event may arrive after the log-in's answer
    private volatile string? managerAccountId;
    /// <summary>The account signed in by this run; none before the first sign-in and after a log-out.</summary>
    public CloudAccount? Account => signed;

    private static TaskCompletionSource NewSignedIn() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Nobody is signed in by this run yet (the services are opened again).</summary>
    public void Reset()
    {
        signed = null;
        signedIn = NewSignedIn();
    }

    /// <summary>Completes once an account is signed in by this run.</summary>
    public Task WhenSignedIn() => signed != null ? Task.CompletedTask : signedIn.Task;

    private void SetSigned(CloudAccount account)
    {
        signed = account;
        signedIn.TrySetResult();
    }

    /// <summary>Resumes the session kept by the last run; one that no longer works is forgotten.</summary>
    public async Task ResumeKeptSession(IAuthService service)
    {
        var token = credentials.Get(SessionKey);
        if (token == null)
        {
            log.LogInformation("no kept session");
            return;
        }
        try
        {
            await service.ResumeSessionAsync(token).ConfigureAwait(false);
        }
        catch (AuthException e)
        {
            log.LogInformation("kept session not resumed: {Kind}", e.Kind);
            credentials.Delete(SessionKey);
        }
    }

    private void KeepSession()
    {
        var token = accounts()?.CurrentSessionToken;
        if (token != null) credentials.Set(SessionKey, token);
        else log.LogWarning("signed in without a session to keep");
    }

    /// <summary>Follows the accounts service's changes of account (another account's paths and rights are not this one's).</summary>
    public void Watch(IAuthService service) => service.AccountChanged += OnAccountChanged;

    public void Unwatch(IAuthService service) => service.AccountChanged -= OnAccountChanged;

    private void OnAccountChanged(CloudAccount? account)
    {
        var id = account?.Id;
        if (id == lastAccountId) return;
        lastAccountId = id;
        session.Post(() =>
        {
            if (id == null || id != managerAccountId) AppManager.ManagerMode = false;
            forgetPaths();
        });
    }

    /// <summary>Signs out; the next sign-in of this run is waited for again.</summary>
    public void LogOut()
    {
        accounts()?.SignOut();
        credentials.Delete(SessionKey);
        Reset();
        AppManager.ManagerMode = false;
    }

    /// <summary>
    /// Signs in anonymously (or keeps the anonymous session of the last run). A connection that fails is
    /// tried again with back-off, with the network notice, until the sign-in succeeds: start-up waits for it
    /// (<see cref="WhenSignedIn"/>).
    /// </summary>
    public async Task SignInAnonymously()
    {
        var auth = accounts();
        if (auth == null)
        {
            log.LogError("anonymous sign-in before the backend is set up");
            return;
        }
        // a session kept from the last run is the same player
        if (auth.CurrentAccount is { IsAnonymous: true } kept && session.Link.Refuse("SignInAnonymously") == null)
        {
            lastAccountId = kept.Id;
            SetSigned(kept);
            return;
        }
        var calls = new SessionCalls(session, log);
        for (var attempt = 0; ; attempt++)
        {
            var signedIn = await calls.Read("SignInAnonymously", auth.SignInAnonymouslyAsync).ConfigureAwait(false);
            if (signedIn.Ok)
            {
                KeepSession();
                SetSigned(signedIn.Value);
                return;
            }
            log.LogWarning("anonymous sign-in failed; trying again");
            if (!await NextAttempt(attempt).ConfigureAwait(false)) return;
        }
    }

    /// <summary>
    /// The wait before another attempt at a step that must not give up (a sign-in, the new player's first
    /// write): until the network returns, else a back-off; past the counted tries the player sees the
    /// network notice while it goes on trying. False once the game has stopped. Any thread.
    /// </summary>
    private async Task<bool> NextAttempt(int attempt)
    {
        if (!session.Link.Network.IsReachable)
        {
            session.NetworkTrouble();
            return await session.WhenReachable().ConfigureAwait(false);
        }
        if (attempt >= CountedCalls.MaxRetry) session.NetworkTrouble();
        return await session.Pause(Backoff.After(attempt)).ConfigureAwait(false);
    }

    /// <summary>How an e-mail log-in ended.</summary>
    private enum LogInOutcome { SignedIn, Refused, Throttled, Failed }

    /// <summary>A log-in the player asked for: a refusal is told in a notice that says what to do. True once signed in.</summary>
    public async Task<bool> LogIn(string id, string password) =>
        await EmailLogIn(id, password, tell: true).ConfigureAwait(false) == LogInOutcome.SignedIn;

    // the words are the accounts service's advice, never what the player typed
    private void ShowAuthNotice(string title, string body) => session.Post(() =>
    {
        notices.LogInformation("account notice: {Body}", body);
        NoticeWindow.Instance?.Show(new Notice { Title = title, Body = body });
    });

    /// <summary>
    /// The log-in with the credentials kept on the device: a failed connection is tried again (with the
    /// network notice) until the accounts service answers, a throttled one once its wait is over; false
    /// only for a refusal (or when the game stopped).
    /// </summary>
    public async Task<bool> LogInWithKeptCredentials(string id, string password)
    {
        for (var attempt = 0; ; )
        {
            var outcome = await EmailLogIn(id, password, tell: false).ConfigureAwait(false);
            // a throttled log-in has told the player how long; it is tried again once that wait is over
            if (outcome == LogInOutcome.Throttled)
            {
                if (!await session.Pause(lastRetryAfter).ConfigureAwait(false)) return false;
                continue;
            }
            if (outcome != LogInOutcome.Failed) return outcome == LogInOutcome.SignedIn;
            if (!await NextAttempt(attempt).ConfigureAwait(false)) return false;
            attempt++;
        }
    }

    // the wait the throttle asked for at the last throttled log-in
    private TimeSpan lastRetryAfter;

    private async Task<LogInOutcome> EmailLogIn(string id, string password, bool tell)
    {
        var auth = accounts();
        if (auth == null) return LogInOutcome.Refused;
        // the anonymous account left behind is marked only once the log-in has succeeded
        var left = auth.CurrentAccount is { IsAnonymous: true } anon ? anon.Id : null;
        CloudAccount account;
        try
        {
            await SessionCalls.FailIfRefused(session.Link, "LogIn").ConfigureAwait(false);
            account = await auth.SignInWithEmailAsync(id, password).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            var failure = e.GetBaseException() as AuthException;
            var refused = failure is { Kind: AuthErrorKind.WrongPassword or AuthErrorKind.UserNotFound or AuthErrorKind.InvalidEmail };
            var throttled = failure is { Kind: AuthErrorKind.TooManyAttempts };
            log.LogInformation("log-in {Outcome}: {Reason}", refused ? "refused" : throttled ? "throttled" : "failed", failure?.Kind.ToString() ?? SessionCalls.Reason(e));
            if (throttled)
            {
                lastRetryAfter = failure!.RetryAfter ?? TimeSpan.FromSeconds(1);
                ShowAuthNotice(AuthNotice.LogInTitle, AuthNotice.TooMany(lastRetryAfter));
            }
            else if (tell && failure != null && AuthNotice.For(failure) is { } notice)
            {
                ShowAuthNotice(AuthNotice.LogInTitle, notice);
            }
            return refused ? LogInOutcome.Refused : throttled ? LogInOutcome.Throttled : LogInOutcome.Failed;
        }
        KeepSession();
        SetSigned(account);
        if (left != null && left != account.Id)
            _ = new SessionCalls(session, log).Write("JunkID", () => session.Ref("JunkID/" + left).SetValueAsync(0));
        await ApplyManagerRule(id, account).ConfigureAwait(false);
        return LogInOutcome.SignedIn;
    }

    /// <summary>Links the signed-in anonymous account to the e-mail and password; a refusal the accounts service explains is shown. True once linked.</summary>
    public async Task<bool> ChangeAnonyToEmail(string id, string pw)
    {
        var auth = accounts();
        if (auth == null) return false;
        try
        {
            await SessionCalls.FailIfRefused(session.Link, "Link").ConfigureAwait(false);
            var account = await auth.LinkWithEmailAsync(id, pw).ConfigureAwait(false);
            KeepSession();
            SetSigned(account);
            await ApplyManagerRule(id, account).ConfigureAwait(false);
            return true;
        }
        catch (Exception e)
        {
            var failure = e.GetBaseException() as AuthException;
            log.LogInformation("linking failed: {Reason}", failure?.Kind.ToString() ?? SessionCalls.Reason(e));
            // a password the rules refuse, an address in use: the player is told what to change
            if (failure != null && AuthNotice.For(failure) is { } notice) ShowAuthNotice(AuthNotice.SignUpTitle, notice);
            return false;
        }
    }

    /// <summary>
    /// The one rule for the manager functions, after a log-in and after a sign-up alike: on exactly when the
    /// e-mail is the configured manager's. Done on the main loop before the caller hears the answer.
    /// </summary>
    private async Task ApplyManagerRule(string id, CloudAccount account)
    {
        var manager = managerEmail();
        var isManager = manager.Length > 0 && string.Equals(id, manager, StringComparison.Ordinal);
        managerAccountId = isManager ? account.Id : null;
        // On this machine's own engine the game's settings are the deployment's configuration, as the
        // server's Managers setting is there; a shared server decides by its own list and never hears this.
        if (isManager && accounts() is Cloud.Accounts.AuthService embedded)
        {
            try
            {
                await embedded.SetManagerAsync(account.Id, true).ConfigureAwait(false);
            }
            catch (AuthException e)
            {
                log.LogWarning("the manager role was not granted on this machine's engine: {Reason}", e.Message);
            }
        }
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        session.Post(() =>
        {
            AppManager.ManagerMode = isManager;
            done.TrySetResult();
        });
        await done.Task.ConfigureAwait(false);
    }
}
