namespace IdolArcade.Platform.Device;

/// <summary>
/// The one rule for names inside the app's data folder: relative, '/'-separated, and resolving to a
/// file strictly inside the root. Names may come from outside (server ids, addresses), so every
/// name goes through here before it touches the disk.
/// </summary>
internal static class DeviceFileNames
{
    /// <summary>
    /// Checks <paramref name="name"/> against <paramref name="root"/> (a full path) and returns the full
    /// path and the canonical '/'-separated relative name. Throws <see cref="ArgumentException"/> otherwise.
    /// </summary>
    internal static (string FullPath, string Name) Resolve(string root, string? name, string paramName)
    {
        if (string.IsNullOrWhiteSpace(name))
            throw new ArgumentException("A file name is required.", paramName);
        if (name.Contains('\0'))
            throw new ArgumentException("A file name must not contain NUL characters.", paramName);
        if (name.Contains('\\'))
            throw new ArgumentException($"File name '{name}' contains '\\'; use '/' to separate folders.", paramName);
        if (name.Contains(':'))
            throw new ArgumentException($"File name '{name}' contains ':', which means a drive or stream on some systems.", paramName);
        if (Path.IsPathRooted(name))
            throw new ArgumentException($"File name '{name}' must be relative to the data folder.", paramName);
        if (name.EndsWith('/'))
            throw new ArgumentException($"File name '{name}' names a folder, not a file.", paramName);
        if (name.EndsWith(AtomicFile.TempSuffix, StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"File name '{name}' ends with '{AtomicFile.TempSuffix}', which is reserved for writes in progress.", paramName);

        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        var fullPath = Path.GetFullPath(name, rootWithSeparator);
        // Comparing against root + separator also refuses siblings that merely share the root's prefix.
        if (!fullPath.StartsWith(rootWithSeparator, StringComparison.Ordinal) || fullPath.Length == rootWithSeparator.Length || Path.EndsInDirectorySeparator(fullPath))
            throw new ArgumentException($"File name '{name}' points outside the data folder.", paramName);

        var relative = fullPath[rootWithSeparator.Length..];
        if (Path.DirectorySeparatorChar != '/') relative = relative.Replace(Path.DirectorySeparatorChar, '/');
        return (fullPath, relative);
    }

    /// <summary>As <see cref="Resolve"/> for a folder name, which may end with one '/'.</summary>
    internal static (string FullPath, string Name) ResolveFolder(string root, string? name, string paramName) =>
        Resolve(root, name is { Length: > 1 } && name.EndsWith('/') && name[^2] != '/' ? name[..^1] : name, paramName);
}
