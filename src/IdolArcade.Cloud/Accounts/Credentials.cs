/*
 * Checks e-mail addresses and new passwords, and makes the hashes, ids and tokens that AuthService
 * stores or hands out. HashPassword and Verify both go through Derive, which brings the text to
 * one Unicode form first, so a password is hashed the same way when it is set and when it is
 * checked. Refused input surfaces as an AuthException with a kind, except in Verify, which answers
 * false. The only state is the list of common passwords, loaded on first use.
 */
using System.Security.Cryptography;
using System.Text;

namespace IdolArcade.Cloud.Accounts;

/// <summary>The rules and the cryptography of credentials: e-mail syntax, password hashing, ids and session tokens.</summary>
internal static class Credentials
{
    public const int MaxEmailLength = 254;
    public const int AccountIdLength = 28;
    public const int SaltBytes = 16;
    /// <summary>
    /// Size of new hashes only. Verify derives as many bytes as the stored hash has, so rows of
    /// another length can still be checked after a change here.
    /// </summary>
    public const int HashBytes = 32;
    public const int SessionTokenBytes = 32;

    /// <summary>
    /// 62 symbols, so 28 random picks give about 166 bits, which makes a clash of ids very
    /// unlikely.
    /// </summary>
    private const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>Trims and checks an address; gives the trimmed address and its lookup key (lower case).</summary>
    public static (string Email, string Key) NormaliseEmail(string? email)
    {
        if (email == null) throw Invalid("no e-mail address was given");
        var trimmed = email.Trim();
        if (trimmed.Length == 0) throw Invalid("the e-mail address is empty");
        if (trimmed.Length > MaxEmailLength) throw Invalid($"the e-mail address is longer than {MaxEmailLength} characters");
        // Outer spaces are gone by now, so this catches those inside the address.
        foreach (var ch in trimmed)
            if (char.IsWhiteSpace(ch) || char.IsControl(ch)) throw Invalid("the e-mail address holds a space or a control character");
        var at = trimmed.IndexOf('@');
        // First and last position differ when there are two: in "a@b@c" they are 1 and 3.
        if (at < 0 || at != trimmed.LastIndexOf('@')) throw Invalid("the e-mail address must hold exactly one '@'");
        var local = trimmed[..at];
        var domain = trimmed[(at + 1)..];
        if (local.Length == 0) throw Invalid("the e-mail address has nothing before '@'");
        if (domain.Length == 0) throw Invalid("the e-mail address has nothing after '@'");
        var dot = domain.IndexOf('.');
        if (dot < 0) throw Invalid("the domain of the e-mail address has no '.'");
        // Refuses domains such as ".com", "com." and "b..com"; several single dots, as in
        // "a.b.com", pass.
        if (domain[0] == '.' || domain[^1] == '.' || domain.Contains("..", StringComparison.Ordinal))
            throw Invalid("the domain of the e-mail address has an empty part");
        // The first keeps the letter case as typed; the second is what lookups compare, so
        // addresses that differ only in case count as one. The invariant form keeps the key
        // independent of the machine's culture.
        return (trimmed, trimmed.ToLowerInvariant());
    }

    private static AuthException Invalid(string message) => new(AuthErrorKind.InvalidEmail, message);

    /// <summary>Refuses passwords outside the length limits; the message names lengths only, never the text.</summary>
    public static void CheckNewPassword(string? password, AuthOptions options)
    {
        if (password == null) throw new AuthException(AuthErrorKind.WeakPassword, "no password was given");
        if (!TryNormalise(password, out var normal))
            throw new AuthException(AuthErrorKind.WeakPassword, "the password holds characters that are not valid text");
        // Counted after normalising, in UTF-16 units: a Hangul syllable that arrives as three
        // separate letters counts as 1, just as when it arrives composed.
        var length = normal.Length;
        if (length < options.MinPasswordLength)
            throw new AuthException(AuthErrorKind.WeakPassword, $"the password must be at least {options.MinPasswordLength} characters long");
        if (length > options.MaxPasswordLength)
            throw new AuthException(AuthErrorKind.WeakPassword, $"the password must be at most {options.MaxPasswordLength} characters long");
        if (IsTrivial(normal))
            throw new AuthException(AuthErrorKind.CommonPassword, "the password is too easy to guess (a very common one, only spaces, or one character repeated); choose another");
    }

    /// <summary>On the shipped list (letter case and surrounding spaces ignored), blank, or one character repeated.</summary>
    internal static bool IsTrivial(string normal)
    {
        var trimmed = normal.Trim();
        // Must come first, because the next line reads trimmed[0].
        if (trimmed.Length == 0) return true;
        // Gives -1 when no character differs from the first: "aaaaaa" is trivial, while "aaaaab"
        // gives 5 and goes on to the list.
        if (trimmed.AsSpan().IndexOfAnyExcept(trimmed[0]) < 0) return true;
        return CommonPasswords.Value.Contains(trimmed.ToLowerInvariant());
    }

    /// <summary>
    /// Read once from the embedded resource. Blank lines and lines starting with '#' are skipped.
    /// Words are lower-cased just as IsTrivial lower-cases its input, which the ordinal comparison
    /// relies on.
    /// </summary>
    private static readonly Lazy<HashSet<string>> CommonPasswords = new(() =>
    {
        using var stream = typeof(Credentials).Assembly.GetManifestResourceStream("IdolArcade.Cloud.Accounts.CommonPasswords.txt")
            ?? throw new InvalidOperationException("the list of common passwords is missing from the build");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var set = new HashSet<string>(StringComparer.Ordinal);
        while (reader.ReadLine() is { } line)
        {
            var word = line.Trim();
            if (word.Length > 0 && word[0] != '#') set.Add(word.ToLowerInvariant());
        }
        return set;
    });

    public static PasswordHash HashPassword(string password, int iterations)
    {
        // A fresh salt each time, so equal passwords get different hashes. Salt and count travel
        // with the hash, because Verify needs both.
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new PasswordHash(salt, Derive(password, salt, iterations), iterations);
    }

    public static bool Verify(string password, PasswordHash stored)
    {
        // An empty stored hash has to be refused here: the candidate would be empty too and
        // compare as equal. Text that cannot be normalised gives false, where PasswordBytes would
        // throw WeakPassword.
        if (stored.Iterations < 1 || stored.Hash.Length == 0 || !TryNormalise(password, out _)) return false;
        var candidate = Derive(password, stored.Salt, stored.Iterations, stored.Hash.Length);
        // Takes the same time wherever the bytes differ, so timing does not show how much of a
        // guess matched.
        return CryptographicOperations.FixedTimeEquals(candidate, stored.Hash);
    }

    private static byte[] Derive(string password, byte[] salt, int iterations, int length = HashBytes)
    {
        var bytes = PasswordBytes(password);
        try
        {
            return Rfc2898DeriveBytes.Pbkdf2(bytes, salt, iterations, HashAlgorithmName.SHA256, length);
        }
        finally
        {
            // Wipes the UTF-8 copy even when the derivation throws; the caller's string is
            // untouched.
            CryptographicOperations.ZeroMemory(bytes);
        }
    }

    // Hangul typed on different keyboards can arrive composed or decomposed; hash one form.
    private static byte[] PasswordBytes(string password) =>
        TryNormalise(password, out var normal) ? Encoding.UTF8.GetBytes(normal) : throw new AuthException(AuthErrorKind.WeakPassword, "the password is not valid text");

    private static bool TryNormalise(string text, out string normal)
    {
        try
        {
            normal = text.Normalize(NormalizationForm.FormC);
            return true;
        }
        catch (ArgumentException)
        {
            // Lone surrogates: refusing them keeps two different inputs from hashing alike.
            normal = "";
            return false;
        }
    }

    /// <summary>28 letters and digits: valid as a database key, and so is any prefix of it.</summary>
    public static string NewAccountId() => RandomNumberGenerator.GetString(IdAlphabet, AccountIdLength);

    /// <summary>
    /// 32 bytes become 44 Base64 characters, the last one '=', which is trimmed to leave 43.
    /// </summary>
    public static string NewSessionToken() => Base64Url(RandomNumberGenerator.GetBytes(SessionTokenBytes));

    /// <summary>What the store keeps of a token: its SHA-256, so a copied database cannot resume sessions.</summary>
    public static string HashToken(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// Swaps the characters that have a special meaning in URLs. Tokens are hashed as text and not
    /// decoded here, so the dropped padding is not needed again.
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
