namespace IdolArcade.Cloud.Files;

/// <summary>Where and what a player may store when the store keeps players to their own folders.</summary>
internal static class PlayerFiles
{
    /// <summary>Throws when a player may not put this file: outside the own folder, too large, or of another type.</summary>
    public static void CheckPut(FileStoreOptions options, CloudCaller caller, FilePath path, long size, string type)
    {
        CheckFolder(options, caller, path, "put");
        if (!options.OwnFolders || caller.IsManager) return;
        if (size > options.MaxPlayerFileBytes)
            throw new FileStoreException(FileStoreErrorKind.TooLarge, $"{size} bytes is more than the {options.MaxPlayerFileBytes} a player's file may hold");
        if (!options.PlayerTypes.Contains(type, StringComparer.OrdinalIgnoreCase))
            throw new FileStoreException(FileStoreErrorKind.UnsupportedType, $"a player may put only {string.Join(", ", options.PlayerTypes)}, not {type}");
    }

    /// <summary>Throws when a player may not put or delete at <paramref name="path"/>.</summary>
    public static void CheckFolder(FileStoreOptions options, CloudCaller caller, FilePath path, string what)
    {
        if (!options.OwnFolders || caller.IsManager) return;
        var id = caller.AccountId;
        var s = path.Segments;
        // a file below the folder, never the folder's own name
        if (id is { Length: >= 2 } && s.Count > 3 && s[0] == "Users" && s[1] == id[..2] && s[2] == id) return;
        throw new FileStoreException(FileStoreErrorKind.PermissionDenied,
            $"{(id == null ? "a caller who is not signed in" : $"account '{id}'")} may {what} files only below its own folder, not '{path.Text}'");
    }
}
