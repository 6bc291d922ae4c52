using System.Diagnostics;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using IdolArcade.Cloud.Files;
using IdolArcade.Cloud.Remote;
using IdolArcade.World;

namespace IdolArcade.Admin;

/// <summary>
/// The operator's command line against an embedded engine's data folder: seed the demo world, read a
/// path, write a path. Exit codes: 0 done, 1 the engine failed, 2 bad usage or bad input (nothing written).
/// </summary>
public static class AdminCommand
{
    public const int Ok = 0, Failed = 1, BadInput = 2;

    /// <summary>The app version written by a seed when none is given: the game's own default.</summary>
    public const string DefaultAppVersion = "1.0.0";

    public const string Usage = """
        usage: IdolArcade.Admin (--data-dir DIR | --server URL --email E) <command> [arguments]

        commands:
          seed [--force] [--seed N] [--app-version V] [--files-port P] [--week KEY]
                            generate the demo world and put it into the data folder; skipped when
                            the folder is already seeded, unless --force is given
          get PATH          print the JSON stored at PATH ("/" for the root), or null when absent
          set PATH JSON     replace the value at PATH with JSON (null removes it)
          help              show this text

        options:
          --data-dir DIR    the embedded engine's folder (the game's data folder): the database and
                            accounts live in DIR, the file store in DIR/files
          --server URL      a shared server instead, signed in as the manager account --email E
                            (one of the server's Managers); the password is read from the
                            environment variable IDOLARCADE_ADMIN_PASSWORD, never from the command line
          --seed N          world seed (default 20261223)
          --app-version V   the version written to "Version" (default 1.0.0)
          --files-port P    the file store's download port while seeding; the addresses written into
                            the database carry it (default: any free port)
          --week KEY        the game's key of the current ranking week (the Monday, as the game
                            formats it, e.g. 2026-12-21); this week's points go to Rank/Week/KEY.
                            Without it no week points are written: this tool does not compute the
                            game's week (the game seeds its own fresh folders with the right key)
        """;

    private static readonly JsonSerializerOptions Pretty = new()
    {
        WriteIndented = true,
        // readable Hangul in the terminal; the output is for people, not for a web page
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static async Task<int> RunAsync(string[] args, TextWriter stdout, TextWriter stderr)
    {
        Options options;
        try
        {
            options = Options.Parse(args);
        }
        catch (UsageException e)
        {
            await stderr.WriteLineAsync("error: " + e.Message);
            await stderr.WriteLineAsync();
            await stderr.WriteLineAsync(Usage);
            return BadInput;
        }
        if (options.Command == "help")
        {
            await stdout.WriteLineAsync(Usage);
            return Ok;
        }
        try
        {
            return options.Command switch
            {
                "seed" => await Seed(options, stdout, stderr),
                "get" => await Get(options, stdout, stderr),
                _ => await Set(options, stdout, stderr),
            };
        }
        catch (CloudException e) when (e.Kind is CloudErrorKind.InvalidPath or CloudErrorKind.InvalidData)
        {
            await stderr.WriteLineAsync("error: " + e.Message);
            return BadInput;
        }
        catch (InvalidPathException e)
        {
            await stderr.WriteLineAsync("error: " + e.Message);
            return BadInput;
        }
        catch (Cloud.Accounts.AuthException e)
        {
            await stderr.WriteLineAsync($"error: signing in to the server failed ({e.Kind}): {e.Message}");
            return Failed;
        }
        catch (Exception e) when (e is CloudException or FileStoreException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            await stderr.WriteLineAsync("error: " + e.Message);
            return Failed;
        }
    }

    private static async Task<int> Seed(Options o, TextWriter stdout, TextWriter stderr)
    {
        await using var target = await Target.OpenAsync(o);
        var db = target.Database;
        var state = await WorldSeeder.StateAsync(db);
        if (!o.Force && state is WorldState.Seeded or WorldState.OtherData)
        {
            await stdout.WriteLineAsync(state == WorldState.Seeded
                ? $"already seeded: {o.Where} holds a finished demo world; use --force to seed again"
                : $"not seeded: {o.Where} holds data that no seeding wrote; use --force to seed over it");
            return Ok;
        }
        var files = target.Files(o);
        if (!o.Force && state == WorldState.ContentPending)
        {
            // the game started on the first stage and may have been played: only the missing content is added
            var finished = await WorldSeeder.ResumeContentAsync(db, files, null, Environment.ProcessorCount);
            await stdout.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
                $"finished the demo world in {o.Where}: {finished.Files} files, {finished.Nodes} content nodes added"));
            return Ok;
        }
        var result = await WorldSeeder.GenerateAndSeedAsync(db, files, o.WorldSeed, o.AppVersion, o.WeekKey);
        await stdout.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
            $"seeded {o.Where}: {result.Files} files ({result.Bytes / 1048576.0:F1} MiB), {result.Nodes} top-level nodes, version {o.AppVersion}"));
        await stdout.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
            $"generate and store {result.UploadTime.TotalSeconds:F2} s, write {result.WriteTime.TotalSeconds:F2} s; downloads at {files.BaseAddress}"));
        await stdout.WriteLineAsync(o.WeekKey == null
            ? "no --week given: no week points written (the week tab shows 0 until someone votes)"
            : $"week points written to Rank/Week/{o.WeekKey}");
        return Ok;
    }

    private static async Task<int> Get(Options o, TextWriter stdout, TextWriter stderr)
    {
        var path = CloudPath.Parse(o.Path!);
        if (o.Server == null && !Directory.Exists(o.DataDir))
        {
            await stderr.WriteLineAsync($"error: the data folder '{o.DataDir}' does not exist");
            return BadInput;
        }
        // A folder that cannot be written (read-only, full disk) is still read, so its data can be copied off.
        await using var target = await Target.OpenAsync(o, readOnlyWhenUnwritable: true);
        var db = target.Database;
        var reference = path.IsRoot ? db.Root(target.Caller) : db.Reference(target.Caller, path.Text);
        var snapshot = await reference.GetValueAsync();
        var raw = snapshot.GetRawJsonValue();
        await stdout.WriteLineAsync(raw == null ? "null" : JsonNode.Parse(raw)!.ToJsonString(Pretty));
        return Ok;
    }

    private static async Task<int> Set(Options o, TextWriter stdout, TextWriter stderr)
    {
        var path = CloudPath.Parse(o.Path!);
        JsonNode? value;
        try
        {
            value = JsonNode.Parse(o.Json!, documentOptions: new JsonDocumentOptions { MaxDepth = 64, AllowDuplicateProperties = false });
        }
        catch (JsonException e)
        {
            await stderr.WriteLineAsync($"error: the value is not JSON: {e.Message}");
            return BadInput;
        }
        // refuse bad keys here, before the database is even opened
        var bad = BadKey(value, path.Depth);
        if (bad != null)
        {
            await stderr.WriteLineAsync("error: " + bad);
            return BadInput;
        }
        await using var target = await Target.OpenAsync(o);
        var db = target.Database;
        var reference = path.IsRoot ? db.Root(target.Caller) : db.Reference(target.Caller, path.Text);
        await reference.SetRawJsonValueAsync(value?.ToJsonString() ?? "null");
        await stdout.WriteLineAsync($"written: {path}");
        return Ok;
    }

    private static string? BadKey(JsonNode? node, int depth)
    {
        if (node is not JsonObject o) return node is JsonArray a ? a.Select(n => BadKey(n, depth + 1)).FirstOrDefault(e => e != null) : null;
        if (depth + 1 > CloudPath.MaxDepth && o.Count > 0) return $"the value nests deeper than {CloudPath.MaxDepth} levels";
        foreach (var kv in o)
        {
            if (!CloudPath.IsValidKey(kv.Key)) return $"the value holds key '{kv.Key}', which is not a valid key (keys cannot be empty or hold . $ # [ ] /)";
            var inner = BadKey(kv.Value, depth + 1);
            if (inner != null) return inner;
        }
        return null;
    }

    private sealed class UsageException(string message) : Exception(message);

    /// <summary>The engine the command works on: a data folder's, or a server's as its manager.</summary>
    private sealed class Target : IAsyncDisposable
    {
        private FileStore? localFiles;
        private RemoteAuth? auth;
        private RemoteFileStore? remoteFiles;

        private Target(ICloudDatabase database, CloudCaller caller)
        {
            Database = database;
            Caller = caller;
        }

        public ICloudDatabase Database { get; }
        public CloudCaller Caller { get; }

        public static async Task<Target> OpenAsync(Options o, bool readOnlyWhenUnwritable = false)
        {
            if (o.Server == null)
            {
                if (!readOnlyWhenUnwritable) Directory.CreateDirectory(o.DataDir);
                var options = readOnlyWhenUnwritable ? new CloudDatabaseOptions { ReadOnlyWhenUnwritable = true } : null;
                return new Target(CloudDatabase.OpenSqlite(o.DataDir, options), CloudCaller.Admin);
            }
            var password = Environment.GetEnvironmentVariable("IDOLARCADE_ADMIN_PASSWORD");
            if (string.IsNullOrEmpty(password)) throw new InvalidOperationException("set IDOLARCADE_ADMIN_PASSWORD to the manager account's password");
            var auth = new RemoteAuth(o.Server);
            try
            {
                await auth.SignInWithEmailAsync(o.Email!, password);
                if (!auth.CurrentCaller.IsManager)
                    throw new InvalidOperationException($"{o.Email} is not one of the server's managers (its Managers setting)");
                var db = new RemoteDatabase(o.Server, auth);
                await db.WaitConnectedAsync(TimeSpan.FromSeconds(30));
                return new Target(db, auth.CurrentCaller) { auth = auth };
            }
            catch
            {
                auth.Dispose();
                throw;
            }
        }

        public IFileStore Files(Options o)
        {
            if (auth != null) return remoteFiles ??= new RemoteFileStore(o.Server!, auth);
            return localFiles ??= FileStore.Open(Path.Combine(o.DataDir, "files"), new FileStoreOptions { Port = o.FilesPort });
        }

        public async ValueTask DisposeAsync()
        {
            if (localFiles != null) await localFiles.DisposeAsync();
            if (remoteFiles != null) await remoteFiles.DisposeAsync();
            await Database.DisposeAsync();
            auth?.Dispose();
        }
    }

    private sealed class Options
    {
        public required string Command { get; init; }
        public string DataDir { get; private set; } = "";
        public Uri? Server { get; private set; }
        public string? Email { get; private set; }
        /// <summary>What the messages name: the folder or the server.</summary>
        public string Where => Server?.ToString() ?? DataDir;
        public bool Force { get; private set; }
        public int WorldSeed { get; private set; } = DemoWorld.DefaultSeed;
        public string AppVersion { get; private set; } = DefaultAppVersion;
        public int FilesPort { get; private set; }
        public string? Path { get; private set; }
        public string? Json { get; private set; }
        public string? WeekKey { get; private set; }

        public static Options Parse(string[] args)
        {
            string? dataDir = null, command = null, server = null, email = null;
            bool force = false;
            int? seed = null, port = null;
            string? version = null, week = null;
            var positional = new List<string>();
            for (var i = 0; i < args.Length; i++)
            {
                var a = args[i];
                string Value() => i + 1 < args.Length ? args[++i] : throw new UsageException($"{a} needs a value");
                switch (a)
                {
                    case "--data-dir": dataDir = Value(); break;
                    case "--server": server = Value(); break;
                    case "--email": email = Value(); break;
                    case "--force": force = true; break;
                    case "--seed": seed = Number(a, Value(), int.MinValue); break;
                    case "--app-version": version = Value(); break;
                    case "--files-port": port = Number(a, Value(), 0, 65535); break;
                    case "--week": week = Value(); break;
                    case "-h" or "--help": command = "help"; break;
                    default:
                        if (a.StartsWith("--", StringComparison.Ordinal) && a.Length > 2) throw new UsageException($"unknown option {a}");
                        if (command == null) command = a;
                        else positional.Add(a);
                        break;
                }
            }
            if (command == "help") return new Options { Command = "help" };
            if (command == null) throw new UsageException("no command given");
            if (command is not ("seed" or "get" or "set")) throw new UsageException($"unknown command '{command}'");
            if (string.IsNullOrWhiteSpace(dataDir) && string.IsNullOrWhiteSpace(server)) throw new UsageException("--data-dir DIR is required (or --server URL)");
            if (!string.IsNullOrWhiteSpace(dataDir) && !string.IsNullOrWhiteSpace(server)) throw new UsageException("give --data-dir DIR or --server URL, not both");
            Uri? serverUri = null;
            if (server != null)
            {
                if (!Uri.TryCreate(server.EndsWith('/') ? server : server + "/", UriKind.Absolute, out serverUri) || serverUri.Scheme is not ("http" or "https"))
                    throw new UsageException($"--server needs an http(s) address, not '{server}'");
                if (string.IsNullOrWhiteSpace(email)) throw new UsageException("--server needs --email of a manager account");
            }
            else if (email != null)
            {
                throw new UsageException("--email belongs to --server");
            }
            var expected = command switch { "get" => 1, "set" => 2, _ => 0 };
            if (positional.Count != expected)
                throw new UsageException(command switch
                {
                    "get" => "get takes one PATH",
                    "set" => "set takes a PATH and a JSON value (quote the JSON for the shell)",
                    _ => "seed takes no arguments besides its options",
                });
            if (command != "seed" && (force || seed != null || version != null || port != null || week != null))
                throw new UsageException("--force, --seed, --app-version, --files-port and --week belong to seed");
            if (week != null && !CloudPath.IsValidKey(week))
                throw new UsageException($"--week needs a single database key (no . $ # [ ] /), not '{week}'");
            if (version != null && string.IsNullOrWhiteSpace(version)) throw new UsageException("--app-version cannot be empty");
            var o = new Options
            {
                Command = command,
                DataDir = dataDir == null ? "" : System.IO.Path.GetFullPath(dataDir),
                Server = serverUri,
                Email = email,
                Force = force,
                WorldSeed = seed ?? DemoWorld.DefaultSeed,
                AppVersion = version ?? DefaultAppVersion,
                FilesPort = port ?? 0,
                WeekKey = week,
            };
            if (expected >= 1) o.Path = positional[0];
            if (expected == 2) o.Json = positional[1];
            if (o.Path != null && !CloudPath.TryParse(o.Path, out _, out var error)) throw new UsageException(error!);
            return o;
        }

        private static int Number(string option, string text, int min, int max = int.MaxValue)
        {
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                throw new UsageException($"{option} needs a whole number{(min == int.MinValue ? "" : $" from {min} to {max}")}, not '{text}'");
            return n;
        }
    }
}
