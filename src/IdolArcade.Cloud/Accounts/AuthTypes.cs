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
    /// <summary>Too many failed sign-ins for this address or from this client: <see cref="AuthException.RetryAfter"/> says when to try again.</summary>
    TooManyAttempts,
    /// <summary>A new password that is among the most common ones, only spaces, or one character repeated.</summary>
    CommonPassword,
}

/// <summary>
/// Why an account operation failed. Messages never hold a password or a session token.
/// </summary>
public sealed class AuthException : Exception
{
    public AuthException(AuthErrorKind kind, string message, Exception? inner = null) : base(message, inner) => Kind = kind;

    public AuthErrorKind Kind { get; }

    /// <summary>With <see cref="AuthErrorKind.TooManyAttempts"/>: how long until the next attempt is taken.</summary>
    public TimeSpan? RetryAfter { get; init; }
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

    /// <summary>Failed e-mail sign-ins an address may have before each further one locks it.</summary>
    public int SignInFreeFailures { get; set; } = 5;

    /// <summary>Failed e-mail sign-ins one client may have (over all addresses) before each further one locks it.</summary>
    public int SignInClientFreeFailures { get; set; } = 20;

    /// <summary>The first lock after the free failures; each further failure doubles it.</summary>
    public TimeSpan SignInDelay { get; set; } = TimeSpan.FromSeconds(1);

    public TimeSpan SignInMaxDelay { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Failures are forgotten this long after the last one.</summary>
    public TimeSpan SignInFailureMemory { get; set; } = TimeSpan.FromHours(1);

    private SignInThrottle? throttle;

    /// <summary>
    /// The failed sign-ins counted so far: held by the options, so every service made with the same options
    /// (a server makes one per request) counts them together.
    /// </summary>
    internal SignInThrottle Throttle => LazyInitializer.EnsureInitialized(ref throttle, () => new SignInThrottle(this));

    /// <summary>Test hook: called with the iteration count of every password derivation a sign-in performs.</summary>
    internal Action<int>? OnDerive { get; set; }

    /// <summary>Clock for session ages, creation times and the sign-in throttle.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    internal void Validate()
    {
        if (Pbkdf2Iterations < 1) throw new ArgumentOutOfRangeException(nameof(Pbkdf2Iterations), Pbkdf2Iterations, "at least 1 iteration is needed");
        if (MinPasswordLength < 1) throw new ArgumentOutOfRangeException(nameof(MinPasswordLength), MinPasswordLength, "passwords must be at least 1 character");
        if (MaxPasswordLength < MinPasswordLength) throw new ArgumentOutOfRangeException(nameof(MaxPasswordLength), MaxPasswordLength, "must not be below MinPasswordLength");
        if (SessionLifetime is { } life && life <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(SessionLifetime), life, "must be positive");
        if (SignInFreeFailures < 1) throw new ArgumentOutOfRangeException(nameof(SignInFreeFailures), SignInFreeFailures, "at least 1 failure must be free");
        if (SignInClientFreeFailures < 1) throw new ArgumentOutOfRangeException(nameof(SignInClientFreeFailures), SignInClientFreeFailures, "at least 1 failure must be free");
        if (SignInDelay <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(SignInDelay), SignInDelay, "must be positive");
        if (SignInMaxDelay < SignInDelay) throw new ArgumentOutOfRangeException(nameof(SignInMaxDelay), SignInMaxDelay, "must not be below SignInDelay");
        if (SignInFailureMemory <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(SignInFailureMemory), SignInFailureMemory, "must be positive");
        ArgumentNullException.ThrowIfNull(Clock);
    }
}
