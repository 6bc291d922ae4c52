namespace IdolArcade.Cloud.Accounts;

/// <summary>A salted PBKDF2-HMAC-SHA256 hash with the iteration count it was made with.</summary>
public sealed record PasswordHash(byte[] Salt, byte[] Hash, int Iterations);

/// <summary>
/// One account row. <see cref="EmailKey"/> is the lower-case address used for lookups; an anonymous account
/// has no e-mail, key or password.
/// </summary>
public sealed record StoredAccount(string Id, string? Email, string? EmailKey, PasswordHash? Password, bool IsManager, long CreatedMs)
{
    public CloudAccount ToAccount() => new(Id, Email, Email == null);
}

/// <summary>A session as stored: only the SHA-256 of its token is known to the store.</summary>
public sealed record StoredSession(string TokenHash, string AccountId, long CreatedMs, long LastUsedMs);

public enum CreateAccountResult { Created, IdTaken, EmailTaken }

public enum AttachEmailResult { Attached, AccountNotFound, AlreadyHasEmail, EmailTaken }

/// <summary>
/// Durable storage of accounts and sessions. Each method is atomic on its own; uniqueness of ids and e-mail
/// keys is the store's job, so two racing sign-ups cannot both win. Failures of the storage itself are thrown
/// as any exception; the service reports them as <see cref="AuthErrorKind.Storage"/>.
/// </summary>
public interface IAccountStore : IDisposable
{
    /// <summary>Throws when the storage cannot be reached or used.</summary>
    Task CheckAsync();

    Task<CreateAccountResult> CreateAsync(StoredAccount account);

    Task<StoredAccount?> FindByIdAsync(string id);

    Task<StoredAccount?> FindByEmailKeyAsync(string emailKey);

    /// <summary>Gives an account without an e-mail its first e-mail credential, only if it still has none.</summary>
    Task<AttachEmailResult> AttachEmailAsync(string id, string email, string emailKey, PasswordHash password);

    Task ReplacePasswordAsync(string id, PasswordHash password);

    /// <returns>False when no account has that id.</returns>
    Task<bool> SetManagerAsync(string id, bool isManager);

    Task AddSessionAsync(StoredSession session);

    Task<StoredSession?> FindSessionAsync(string tokenHash);

    Task TouchSessionAsync(string tokenHash, long lastUsedMs);

    Task RemoveSessionAsync(string tokenHash);
}
