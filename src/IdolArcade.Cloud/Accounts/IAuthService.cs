namespace IdolArcade.Cloud.Accounts;

/// <summary>
/// The one sign-in a game holds: <see cref="AuthService"/> on the embedded store, or a network client of
/// a server. Failures are faulted Tasks with <see cref="AuthException"/>; completions run on the pool.
/// </summary>
public interface IAuthService : IDisposable
{
    event Action<CloudAccount?>? AccountChanged;
    CloudAccount? CurrentAccount { get; }
    /// <summary>Opaque secret for <see cref="ResumeSessionAsync"/>, kept in the protected credential store.</summary>
    string? CurrentSessionToken { get; }
    CloudCaller CurrentCaller { get; }

    Task<ServiceStatus> CheckReadyAsync();
    Task<CloudAccount> SignInAnonymouslyAsync();
    Task<CloudAccount> SignUpWithEmailAsync(string email, string password);
    Task<CloudAccount> SignInWithEmailAsync(string email, string password);
    Task<CloudAccount> LinkWithEmailAsync(string email, string password);
    Task<CloudAccount> ResumeSessionAsync(string sessionToken);
    void SignOut();
}
