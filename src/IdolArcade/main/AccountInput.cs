using IdolArcade.App;

namespace IdolArcade.Main;

/// <summary>The checks of the account window's two fields, before anything is sent.</summary>
public static class AccountInput
{
    public const int MinPasswordLength = 6;

    /// <summary>The e-mail as it is sent: spaces before and after are dropped (a pasted address often has them).</summary>
    public static string Email(string typed) => (typed ?? "").Trim();

    /// <summary>
    /// The first rule the inputs break, in the order the player is told: empty e-mail, an e-mail without
    /// both "@" and ".", empty password, a password of fewer than six characters; none when they pass.
    /// The password is taken as typed: its spaces are part of it.
    /// </summary>
    public static ErrorNotice? Check(string email, string password)
    {
        email = Email(email);
        password ??= "";
        if (email.Length == 0) return ErrorNotice.EmptyEmail;
        if (!email.Contains('@', StringComparison.Ordinal) || !email.Contains('.', StringComparison.Ordinal)) return ErrorNotice.Str_EmailNotValid;
        if (password.Length == 0) return ErrorNotice.EmptyPassword;
        if (new System.Globalization.StringInfo(password).LengthInTextElements < MinPasswordLength) return ErrorNotice.SmallPassword;
        return null;
    }
}
