using IdolArcade.App;
using IdolArcade.Platform.Device;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Backend;

/// <summary>
/// The player's account choices: turning the anonymous account into an e-mail account, logging in to
/// another account, logging out. The e-mail and password that worked go to the protected credential
/// store for the next start's log-in, and nowhere else; nothing of them is logged. Each operation
/// completes on the main loop with whether it worked; a refusal the accounts service explains has been
/// shown to the player by then.
/// </summary>
public sealed class AccountService(BackendController backend, ICredentialStore credentials, ILogger log)
{
    /// <summary>Links the signed-in anonymous account to the e-mail and password: the same account, all its data kept.</summary>
    public async Task<bool> SignUp(string email, string password)
    {
        var ok = await backend.SignIn.ChangeAnonyToEmail(email, password);
        if (ok) Keep(email, password);
        log.LogInformation("sign-up {Outcome}", ok ? "done" : "not done");
        return ok;
    }

    /// <summary>Signs in to the e-mail account; the cached paths of the previous account are forgotten.</summary>
    public async Task<bool> LogIn(string email, string password)
    {
        var ok = await backend.SignIn.LogIn(email, password);
        if (ok)
        {
            backend.InitDR();
            Keep(email, password);
        }
        log.LogInformation("log-in {Outcome}", ok ? "done" : "not done");
        return ok;
    }

    /// <summary>
    /// Signs out and forgets the kept credentials, then plays on with a new anonymous account (the game
    /// always has an account); completes once it is signed in.
    /// </summary>
    public async Task LogOut()
    {
        credentials.Delete(IntroLoadingCanvas.EMAIL);
        credentials.Delete(IntroLoadingCanvas.PASSWORD);
        backend.SignIn.LogOut();
        backend.InitDR();
        _ = backend.SignIn.SignInAnonymously();
        await backend.SignIn.WhenSignedIn();
        log.LogInformation("logged out; playing on with a new anonymous account");
    }

    private void Keep(string email, string password)
    {
        try
        {
            credentials.Set(IntroLoadingCanvas.EMAIL, email);
            credentials.Set(IntroLoadingCanvas.PASSWORD, password);
        }
        catch (IOException e)
        {
            // the kept session still resumes this account at the next start
            log.LogWarning("the e-mail log-in could not be kept for the next start: {Reason}", e.GetType().Name);
        }
    }
}
