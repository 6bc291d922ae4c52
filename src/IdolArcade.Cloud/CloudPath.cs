using System.Globalization;
using System.Text;

namespace IdolArcade.Cloud;

/// <summary>A path or key the engine refuses; nothing was read or written.</summary>
public sealed class InvalidPathException(string message) : ArgumentException(message);

/// <summary>
/// A validated "/"-separated path. The root is the empty path. Shared by the database and the file
/// store so both refuse the same keys with the same messages.
/// </summary>
public sealed class CloudPath : IEquatable<CloudPath>
{
    public const int MaxDepth = 32;
    public const int MaxKeyBytes = 768;
    private const string Forbidden = ".$#[]/";

    public static readonly CloudPath Root = new([]);

    private readonly string[] segments;

    private CloudPath(string[] segments)
    {
        this.segments = segments;
        Text = string.Join('/', segments);
    }

    public IReadOnlyList<string> Segments => segments;
    public int Depth => segments.Length;
    public bool IsRoot => segments.Length == 0;
    /// <summary>The last key, or the empty text for the root.</summary>
    public string Key => segments.Length == 0 ? "" : segments[^1];
    public string Text { get; }

    public CloudPath? Parent => segments.Length == 0 ? null : new CloudPath(segments[..^1]);

    /// <summary>Parses "a/b/c"; leading and trailing slashes are allowed, empty segments in between are not.</summary>
    public static CloudPath Parse(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var trimmed = path.Trim('/');
        if (trimmed.Length == 0) return Root;
        var parts = trimmed.Split('/');
        if (parts.Length > MaxDepth) throw new InvalidPathException($"path '{Shorten(path)}' is {parts.Length} deep; at most {MaxDepth} levels are allowed");
        foreach (var p in parts) CheckKey(p, path);
        return new CloudPath(parts);
    }

    public static bool TryParse(string path, out CloudPath? result, out string? error)
    {
        try
        {
            result = Parse(path);
            error = null;
            return true;
        }
        catch (InvalidPathException e)
        {
            result = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>This path with one or more "/"-separated segments added.</summary>
    public CloudPath Child(string relative)
    {
        ArgumentNullException.ThrowIfNull(relative);
        var more = Parse(relative);
        if (more.IsRoot) throw new InvalidPathException("a child path cannot be empty");
        var total = segments.Length + more.segments.Length;
        if (total > MaxDepth) throw new InvalidPathException($"path '{Shorten(Text + "/" + relative)}' is {total} deep; at most {MaxDepth} levels are allowed");
        return new CloudPath([.. segments, .. more.segments]);
    }

    /// <summary>True when <paramref name="other"/> is this path or lies below it.</summary>
    public bool Contains(CloudPath other)
    {
        if (other.segments.Length < segments.Length) return false;
        for (var i = 0; i < segments.Length; i++)
            if (!string.Equals(segments[i], other.segments[i], StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>Throws <see cref="InvalidPathException"/> when <paramref name="key"/> is not a valid single key.</summary>
    public static void CheckKey(string key, string? inPath = null)
    {
        var where = inPath == null ? "" : $" in path '{Shorten(inPath)}'";
        if (string.IsNullOrEmpty(key)) throw new InvalidPathException($"empty key{where}");
        foreach (var ch in key)
        {
            if (Forbidden.Contains(ch)) throw new InvalidPathException($"key '{Shorten(key)}'{where} holds '{ch}'; keys cannot hold . $ # [ ] /");
            if (char.IsControl(ch)) throw new InvalidPathException($"key{where} holds a control character (U+{(int)ch:X4})");
        }
        if (HasLoneSurrogate(key)) throw new InvalidPathException($"key{where} holds a lone UTF-16 surrogate, which has no UTF-8 form");
        if (Encoding.UTF8.GetByteCount(key) > MaxKeyBytes) throw new InvalidPathException($"key '{Shorten(key)}'{where} is longer than {MaxKeyBytes} bytes");
    }

    /// <summary>
    /// True when the text holds half of a surrogate pair alone. Such text cannot be stored as UTF-8:
    /// it would come back as U+FFFD, so two different keys could become one.
    /// </summary>
    public static bool HasLoneSurrogate(ReadOnlySpan<char> text)
    {
        var i = text.IndexOfAnyInRange('\uD800', '\uDFFF');
        if (i < 0) return false;
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            return true;
        }
        return false;
    }

    public static bool IsValidKey(string key)
    {
        try
        {
            CheckKey(key);
            return true;
        }
        catch (InvalidPathException)
        {
            return false;
        }
    }

    private static string Shorten(string s) => s.Length <= 80 ? s : s[..77] + "...";

    public bool Equals(CloudPath? other) => other is not null && Text == other.Text;
    public override bool Equals(object? obj) => obj is CloudPath p && Equals(p);
    public override int GetHashCode() => Text.GetHashCode(StringComparison.Ordinal);
    public override string ToString() => "/" + Text;
}

/// <summary>
/// Child order: keys that are 32-bit integers first, numerically, then every other key in ordinal order.
/// </summary>
public sealed class CloudKeyComparer : IComparer<string>
{
    public static readonly CloudKeyComparer Instance = new();

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x is null) return -1;
        if (y is null) return 1;
        var xi = TryInt(x, out var a);
        var yi = TryInt(y, out var b);
        if (xi && yi) return a.CompareTo(b);
        if (xi) return -1;
        if (yi) return 1;
        return string.CompareOrdinal(x, y);
    }

    /// <summary>A canonical 32-bit integer: no leading zeros, no plus sign, "-0" is not one.</summary>
    public static bool TryInt(string key, out int value)
    {
        value = 0;
        if (key.Length == 0 || key.Length > 11) return false;
        var digitsStart = key[0] == '-' ? 1 : 0;
        if (digitsStart == key.Length) return false;
        if (key[digitsStart] == '0' && (key.Length > digitsStart + 1 || digitsStart == 1)) return false;
        for (var i = digitsStart; i < key.Length; i++)
            if (key[i] is < '0' or > '9') return false;
        return int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}

/// <summary>
/// Who asks: every engine operation carries it, so access rules can be checked against the account
/// rather than a flag of the client.
/// </summary>
public sealed record CloudCaller(string? AccountId, bool IsManager = false)
{
    /// <summary>Nobody signed in.</summary>
    public static readonly CloudCaller None = new((string?)null);
    /// <summary>The engine's own tools (seeding, the admin command).</summary>
    public static readonly CloudCaller Admin = new("admin", IsManager: true);

    public bool IsSignedIn => AccountId != null;
}
