using System.Text.Json;

namespace IdolArcade.Platform.Resources;

/// <summary>Read-only files that ship with the game (layouts, tables, fonts), addressed by "/"-separated paths.</summary>
public interface IResourceProvider
{
    /// <summary>The file's text, or none when there is no such file.</summary>
    string? ReadText(string path);
    byte[]? ReadBytes(string path);
    bool Exists(string path);
}

/// <summary>Resources in a folder on disk (the assets folder next to the program).</summary>
public sealed class FolderResources : IResourceProvider
{
    public FolderResources(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    /// <summary>The full path of a resource; refuses paths that would leave the folder.</summary>
    public string Resolve(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\\') || path.Contains('\0') || Path.IsPathRooted(path) ||
            path.Split('/').Any(p => p is "" or "." or ".."))
            throw new ArgumentException($"bad resource path '{path}'", nameof(path));
        var full = Path.GetFullPath(Path.Combine(Root, path));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"bad resource path '{path}'", nameof(path));
        return full;
    }

    public bool Exists(string path) => File.Exists(Resolve(path));

    public string? ReadText(string path)
    {
        var full = Resolve(path);
        return File.Exists(full) ? File.ReadAllText(full) : null;
    }

    public byte[]? ReadBytes(string path)
    {
        var full = Resolve(path);
        return File.Exists(full) ? File.ReadAllBytes(full) : null;
    }

    /// <summary>The assets folder beside the running program.</summary>
    public static FolderResources NextToProgram() => new(Path.Combine(AppContext.BaseDirectory, "assets"));
}

/// <summary>Resources held in memory, for tests.</summary>
public sealed class MemoryResources : IResourceProvider
{
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);

    public MemoryResources Add(string path, string text)
    {
        files[path] = System.Text.Encoding.UTF8.GetBytes(text);
        return this;
    }

    public bool Exists(string path) => files.ContainsKey(path);
    public string? ReadText(string path) => files.TryGetValue(path, out var b) ? System.Text.Encoding.UTF8.GetString(b) : null;
    public byte[]? ReadBytes(string path) => files.TryGetValue(path, out var b) ? b : null;
}

public static class ResourceExtensions
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        IncludeFields = true,
    };

    /// <summary>Reads a JSON table that ships with the game; a missing or malformed file is a clear error.</summary>
    public static T ReadJson<T>(this IResourceProvider resources, string path)
    {
        var text = resources.ReadText(path) ?? throw new FileNotFoundException($"resource '{path}' is missing");
        try
        {
            return JsonSerializer.Deserialize<T>(text, Options) ?? throw new InvalidDataException($"resource '{path}' is empty");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"resource '{path}' is not valid: {e.Message}", e);
        }
    }
}
