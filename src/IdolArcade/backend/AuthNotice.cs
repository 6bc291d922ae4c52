using System.Globalization;
using IdolArcade.Cloud.Accounts;

namespace IdolArcade.Backend;

/// <summary>What the player is told when the accounts service turns a sign-in or a sign-up down.</summary>
public static class AuthNotice
{
    public const string LogInTitle = "로그인";
    public const string SignUpTitle = "계정 등록";
    public const string Wrong = "이메일 또는 비밀번호가 올바르지 않습니다.";
    public const string Common = "너무 쉬운 비밀번호입니다.\n다른 비밀번호를 정해 주세요.";
    public const string Short = "비밀번호는 6자 이상이어야 합니다.";
    public const string InUse = "이미 사용 중인 이메일입니다.";
    public const string BadEmail = "이메일 주소를 확인해 주세요.";

    /// <summary>The wait in whole seconds, never shown as 0.</summary>
    public static string TooMany(TimeSpan wait) =>
        string.Format(CultureInfo.InvariantCulture, "로그인 시도가 너무 많습니다.\n{0}초 후에 다시 시도해 주세요.", Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)));

    /// <summary>The notice for a refusal the player can act on; none for a failed connection and the like.</summary>
    public static string? For(AuthException e) => e.Kind switch
    {
        // an unknown address and a wrong password are one notice: which one is not told
        AuthErrorKind.WrongPassword or AuthErrorKind.UserNotFound => Wrong,
        AuthErrorKind.TooManyAttempts => TooMany(e.RetryAfter ?? TimeSpan.FromSeconds(1)),
        AuthErrorKind.CommonPassword => Common,
        AuthErrorKind.WeakPassword => Short,
        AuthErrorKind.EmailAlreadyInUse => InUse,
        AuthErrorKind.InvalidEmail => BadEmail,
        _ => null,
    };
}
