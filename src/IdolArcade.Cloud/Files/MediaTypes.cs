/*
 * Decides whether a file's declared type is accepted, and refuses it when the file name or the
 * leading bytes disagree. Check normalises the type first, then compares the extension, then the
 * signature, and throws UnsupportedType at the first mismatch. Only the opening bytes are looked
 * at, so a match does not prove that the rest decodes.
 */
namespace IdolArcade.Cloud.Files;

/// <summary>The picture and audio types the store accepts, recognised by their first bytes.</summary>
internal static class MediaTypes
{
    public const string Jpeg = "image/jpeg";
    public const string Png = "image/png";
    public const string Wav = "audio/wav";
    public const string Mp3 = "audio/mpeg";
    public const string Ogg = "audio/ogg";

    private static readonly string[] All = [Jpeg, Png, Wav, Mp3, Ogg];

    /// <summary>The canonical content type, after checking the name and the bytes agree with it.</summary>
    public static string Check(string? contentType, FilePath path, ReadOnlySpan<byte> bytes)
    {
        var type = Canonical(contentType)
            ?? throw Unsupported($"content type '{Shorten(contentType)}' is not accepted; use image/jpeg, image/png, audio/wav, audio/mpeg or audio/ogg");
        // A path without an extension skips this test and rests on the signature alone.
        if (path.Extension != null && FilePath.ContentTypeOfExtension[path.Extension] != type)
            throw Unsupported($"file name '{path.Segments[^1]}' does not match content type {type}");
        if (!HasMagic(type, bytes)) throw Unsupported($"the bytes are not {type} data");
        return type;
    }

    /// <summary>
    /// Ignores case and outer spaces, so " IMAGE/PNG " gives "image/png"; a type with parameters
    /// matches nothing and gives null.
    /// </summary>
    private static string? Canonical(string? contentType)
    {
        if (contentType == null) return null;
        var t = contentType.Trim();
        foreach (var known in All)
            if (string.Equals(known, t, StringComparison.OrdinalIgnoreCase)) return known;
        return null;
    }

    /// <summary>
    /// Lengths are tested before indexing, so short or empty input gives false. The MP3 mask cannot
    /// take a JPEG: 0xD8 &amp; 0xE0 is 0xC0, while a frame byte such as 0xFB gives 0xE0.
    /// </summary>
    public static bool HasMagic(string type, ReadOnlySpan<byte> b) => type switch
    {
        Jpeg => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF,
        Png => b.Length >= 8 && b[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]),
        Wav => b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b[8..12].SequenceEqual("WAVE"u8),
        // An ID3 tag, or straight into an MPEG audio frame (11 sync bits set).
        Mp3 => (b.Length >= 3 && b[..3].SequenceEqual("ID3"u8)) || (b.Length >= 2 && b[0] == 0xFF && (b[1] & 0xE0) == 0xE0),
        Ogg => b.Length >= 4 && b[..4].SequenceEqual("OggS"u8),
        _ => false,
    };

    /// <summary>
    /// Caps the caller's text at 60 characters in the message: 61 become 57 plus three dots.
    /// </summary>
    private static string Shorten(string? s) => s == null ? "(none)" : s.Length <= 60 ? s : s[..57] + "...";

    private static FileStoreException Unsupported(string message) => new(FileStoreErrorKind.UnsupportedType, message);
}
