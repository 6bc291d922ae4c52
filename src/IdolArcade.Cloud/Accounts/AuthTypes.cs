namespace IdolArcade.Cloud.Accounts;

/// <summary>A signed-in account as the client sees it. <see cref="Email"/> is the address as it was registered (trimmed).</summary>
public sealed record CloudAccount(string Id, string? Email, bool IsAnonymous);

/// <summary>Result of the readiness check of a hosted service.</summary>
public enum ServiceStatus
{
    Available,
    /// <summary>The storage behind the service cannot be opened, read or written.</summary>
    StorageError,
    /// <summary>The service has been disposed.</summary>
    Disposed,
}

public enum AuthErrorKind
{
    EmailAlreadyInUse,
    InvalidEmail,
    WeakPassword,
    WrongPassword,
    UserNotFound,
    NotSignedIn,
    AlreadyLinked,
    SessionExpired,
    Storage,
    Unavailable,
}

/// <summary>
/// Why an account operation failed. Messages never hold a password or a session token.
/// </summary>
public sealed class AuthException : Exception
{
    public AuthException(AuthErrorKind kind, string message, Exception? inner = null) : base(message, inner) => Kind = kind;

    public AuthErrorKind Kind { get; }
}

public sealed class AuthOptions
{
    /// <summary>PBKDF2 cost for new and re-hashed passwords. Rows keep their own count, so raising it re-hashes on next sign-in.</summary>
    public int Pbkdf2Iterations { get; set; } = 600_000;

    public int MinPasswordLength { get; set; } = 6;

    /// <summary>Guards the hashing cost against absurd inputs.</summary>
    public int MaxPasswordLength { get; set; } = 1024;

    /// <summary>A session unused for this long can no longer be resumed; null keeps sessions until sign-out.</summary>
    public TimeSpan? SessionLifetime { get; set; }

    /// <summary>Clock for session ages and creation times.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    internal void Validate()
    {
        if (Pbkdf2Iterations < 1) throw new ArgumentOutOfRangeException(nameof(Pbkdf2Iterations), Pbkdf2Iterations, "at least 1 iteration is needed");
        if (MinPasswordLength < 1) throw new ArgumentOutOfRangeException(nameof(MinPasswordLength), MinPasswordLength, "passwords must be at least 1 character");
        if (MaxPasswordLength < MinPasswordLength) throw new ArgumentOutOfRangeException(nameof(MaxPasswordLength), MaxPasswordLength, "must not be below MinPasswordLength");
        if (SessionLifetime is { } life && life <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(SessionLifetime), life, "must be positive");
        ArgumentNullException.ThrowIfNull(Clock);
    }
}
