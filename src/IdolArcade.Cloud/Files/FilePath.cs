namespace IdolArcade.Cloud.Files;

/// <summary>
/// A validated file-store path: every segment a valid cloud key, except that the last may carry one
/// extension (".jpg", ".jpeg", ".png", ".wav", ".mp3", ".ogg", ".opus") after a valid key.
/// </summary>
internal sealed class FilePath : IEquatable<FilePath>
{
    public static readonly IReadOnlyDictionary<string, string> ContentTypeOfExtension = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["jpg"] = MediaTypes.Jpeg,
        ["jpeg"] = MediaTypes.Jpeg,
        ["png"] = MediaTypes.Png,
        ["wav"] = MediaTypes.Wav,
        ["mp3"] = MediaTypes.Mp3,
        ["ogg"] = MediaTypes.Ogg,
        ["opus"] = MediaTypes.Ogg,
    };

    private readonly string[] segments;

    private FilePath(string[] segments, string? extension)
    {
        this.segments = segments;
        Extension = extension;
        Text = string.Join('/', segments);
    }

    public IReadOnlyList<string> Segments => segments;

    /// <summary>The extension without its dot, as written; null when the name has none.</summary>
    public string? Extension { get; }

    /// <summary>The canonical form: segments joined by "/", no leading or trailing slash.</summary>
    public string Text { get; }

    public static FilePath Parse(string? path)
    {
        if (path == null) throw Invalid("no path was given");
        var trimmed = path.Trim('/');
        if (trimmed.Length == 0) throw Invalid("a file path cannot be empty");
        return FromSegments(trimmed.Split('/'), path);
    }

    /// <summary>Validates segments that arrive already split (the download server), so an escaped "/" inside one is refused.</summary>
    public static FilePath FromSegments(IReadOnlyList<string> parts, string? shownAs = null)
    {
        var where = shownAs ?? string.Join('/', parts);
        if (parts.Count == 0) throw Invalid("a file path cannot be empty");
        if (parts.Count > CloudPath.MaxDepth) throw Invalid($"file path '{Shorten(where)}' is {parts.Count} deep; at most {CloudPath.MaxDepth} levels are allowed");
        string? extension = null;
        for (var i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            try
            {
                if (i < parts.Count - 1)
                {
                    CloudPath.CheckKey(part, where);
                    continue;
                }
                var dot = part.IndexOf('.');
                if (dot < 0)
                {
                    CloudPath.CheckKey(part, where);
                    continue;
                }
                if (dot != part.LastIndexOf('.')) throw Invalid($"file name '{Shorten(part)}' holds more than one '.'");
                var ext = part[(dot + 1)..];
                if (!ContentTypeOfExtension.ContainsKey(ext))
                    throw Invalid($"file name '{Shorten(part)}' has extension '{Shorten(ext)}'; allowed are jpg, jpeg, png, wav, mp3, ogg, opus");
                CloudPath.CheckKey(part[..dot], where);
                extension = ext;
            }
            catch (InvalidPathException e)
            {
                throw new FileStoreException(FileStoreErrorKind.InvalidPath, e.Message, e);
            }
        }
        return new FilePath([.. parts], extension);
    }

    private static FileStoreException Invalid(string message) => new(FileStoreErrorKind.InvalidPath, message);

    private static string Shorten(string s) => s.Length <= 80 ? s : s[..77] + "...";

    public bool Equals(FilePath? other) => other is not null && Text == other.Text;
    public override bool Equals(object? obj) => obj is FilePath p && Equals(p);
    public override int GetHashCode() => Text.GetHashCode(StringComparison.Ordinal);
    public override string ToString() => Text;
}
