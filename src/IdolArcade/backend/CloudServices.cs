using IdolArcade.Cloud.Accounts;
using IdolArcade.Cloud.Database;
using IdolArcade.Cloud.Files;
using IdolArcade.Cloud.Remote;
using IdolArcade.Platform.Device;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Backend;

/// <summary>
/// The three services the game talks to, opened together. The embedded engine lives in a folder of its
/// own; a shared server will stand behind the same three handles.
/// </summary>
public sealed class CloudServices : IDisposable
{
    /// <param name="owned">false when the services belong to someone else (several games on one engine), so closing this leaves them open</param>
    public CloudServices(IAuthService auth, ICloudDatabase database, IFileStore files, bool owned = true)
    {
        Auth = auth;
        Database = database;
        Files = files;
        this.owned = owned;
    }

    private readonly bool owned;

    public IAuthService Auth { get; }
    public ICloudDatabase Database { get; }
    public IFileStore Files { get; }

    /// <summary>
    /// Opens the embedded engine in <paramref name="folder"/>; a fresh engine then knows
    /// <paramref name="appVersion"/> as the newest version, so the version check passes.
    /// </summary>
    /// <param name="enforceRules">judge the local player by the server's rules (<see cref="ShippedRules"/>), as the
    /// shared server would; off only for test rigs that seed other players' data through the player's own account</param>
    public static async Task<CloudServices> OpenEmbeddedAsync(string folder, ILoggerFactory loggers, AuthOptions? authOptions = null, string appVersion = "", bool enforceRules = true)
    {
        var services = OpenEmbedded(folder, loggers, authOptions, enforceRules);
        try
        {
            if (appVersion.Length > 0) await SeedVersionAsync(services.Database, appVersion).ConfigureAwait(false);
            return services;
        }
        catch
        {
            services.Dispose();
            throw;
        }
    }

    /// <summary>Opens the embedded engine in <paramref name="folder"/> (database, accounts, and "files/").</summary>
    public static CloudServices OpenEmbedded(string folder, ILoggerFactory loggers, AuthOptions? authOptions = null, bool enforceRules = true)
    {
        Directory.CreateDirectory(folder);
        AuthService? auth = null;
        CloudDatabase? db = null;
        try
        {
            auth = AuthService.OpenSqlite(folder, authOptions, loggers);
            db = CloudDatabase.OpenSqlite(folder, new CloudDatabaseOptions { Rules = enforceRules ? ShippedRules.Value : null }, loggers);
            // with the rules on, the files keep players to their own folders, sizes and types, as the server's do
            var files = FileStore.Open(Path.Combine(folder, "files"), enforceRules ? new FileStoreOptions { OwnFolders = true } : null, loggers);
            return new CloudServices(auth, db, files);
        }
        catch
        {
            db?.Dispose();
            auth?.Dispose();
            throw;
        }
    }

    /// <summary>The network clients of a shared server; nothing is kept on this machine but the session token.</summary>
    public static CloudServices OpenRemote(Uri server, ILoggerFactory loggers)
    {
        var auth = new RemoteAuth(server);
        return new CloudServices(auth, new RemoteDatabase(server, auth, null, loggers), new RemoteFileStore(server, auth));
    }

    private static async Task SeedVersionAsync(ICloudDatabase db, string version)
    {
        var node = db.Reference(Cloud.CloudCaller.Admin, "Version");
        if (!(await node.GetValueAsync().ConfigureAwait(false)).Exists) await node.SetValueAsync(version).ConfigureAwait(false);
    }

    public void Dispose()
    {
        if (!owned) return;
        Files.Dispose();
        Database.Dispose();
        Auth.Dispose();
    }
}
