/*
 * Carries out one operator command against a cloud database and turns the outcome into a process
 * exit code. `RunAsync` has `Options.Parse` read the arguments through the grammar in `Line`, then
 * hands the options to `Seed`, `Get` or `Set`. Each of those opens a `Target`, which hides whether
 * the engine is a local folder or a server, and disposes it on the way out. The commands return a
 * code for refusals they detect themselves and let engine errors throw, so the mapping from
 * exception to exit code sits in `RunAsync`. Results go to stdout and errors to stderr.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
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
    /// <summary>
    /// `Ok` also covers a seed that was skipped because the target already held data, so 0 alone
    /// does not prove that something was written; the printed line tells which.
    /// </summary>
    public const int Ok = 0, Failed = 1, BadInput = 2;

    /// <summary>The app version written by a seed when none is given: the game's own default.</summary>
    public const string DefaultAppVersion = "1.0.0";

    private static readonly JsonSerializerOptions Pretty = new()
    {
        WriteIndented = true,
        // readable Hangul in the terminal; the output is for people, not for a web page
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Parsing has its own `try` because a usage error also prints the short help. Once it has
    /// passed, `options` is set and the second `try` deals with failures of the command itself.
    /// </summary>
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
            await stderr.WriteLineAsync(Options.Help(full: false));
            return BadInput;
        }
        // `Options.Parse` gives this name both for `--help` and for the `help` command. It is
        // answered before any target is opened, so help needs neither a folder nor a sign-in.
        if (options.Command == "help")
        {
            await stdout.WriteLineAsync(Options.Help(full: true));
            return Ok;
        }
        try
        {
            // The last arm stands for `set`. A command added to `Line` needs an arm of its own
            // here, or it would run as a write.
            return options.Command switch
            {
                "seed" => await Seed(options, stdout, stderr),
                "get" => await Get(options, stdout, stderr),
                _ => await Set(options, stdout, stderr),
            };
        }
        catch (CloudException e) when (e.Kind is CloudErrorKind.InvalidPath or CloudErrorKind.InvalidData)
        {
            // These two kinds blame the input, hence exit code 2. A `CloudException` of another
            // kind does not match the filter and falls to the last handler, which returns 1; that
            // handler has to stay below this one.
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
            // `InvalidOperationException` is in the list because `Target.OpenAsync` throws it for
            // a missing password and for an account that is not a manager. An exception type
            // outside the list leaves `RunAsync` unhandled.
            await stderr.WriteLineAsync("error: " + e.Message);
            return Failed;
        }
    }

    /// <summary>
    /// The stored state decides how much is written. Without `--force`, a finished world or foreign
    /// data is left alone and a world that lacks its content gets just that; otherwise the whole
    /// world is generated. With `--force` the state is ignored and the full seeding runs.
    /// </summary>
    private static async Task<int> Seed(Options o, TextWriter stdout, TextWriter stderr)
    {
        await using var target = await Target.OpenAsync(o);
        var db = target.Database;
        var state = await WorldSeeder.StateAsync(db);
        // `or` joins the two patterns, not two conditions: this reads as not forced, and the state
        // is one of these two. `--force` therefore gets past both.
        if (!o.Force && state is WorldState.Seeded or WorldState.OtherData)
        {
            await stdout.WriteLineAsync(state == WorldState.Seeded
                ? $"already seeded: {o.Where} holds a finished demo world; use --force to seed again"
                : $"not seeded: {o.Where} holds data that no seeding wrote; use --force to seed over it");
            return Ok;
        }
        // Asked for after the skip test, since this call is what opens the file store; a skipped
        // seed leaves it unopened.
        var files = target.Files(o);
        // The world seed, app version and week key are not passed on in this branch, so `--seed`,
        // `--app-version` and `--week` have no effect when a half-finished world is completed.
        if (!o.Force && state == WorldState.ContentPending)
        {
            // the game started on the first stage and may have been played: only the missing content is added
            var finished = await WorldSeeder.ResumeContentAsync(db, files, null, Environment.ProcessorCount);
            await stdout.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
                $"finished the demo world in {o.Where}: {finished.Files} files, {finished.Nodes} content nodes added"));
            return Ok;
        }
        var result = await WorldSeeder.GenerateAndSeedAsync(db, files, o.WorldSeed, o.AppVersion, o.WeekKey);
        // The `.0` keeps the division from dropping the fraction: 1572864 bytes print as 1.5 MiB.
        // The invariant culture keeps the decimal point the same on every machine.
        await stdout.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
            $"seeded {o.Where}: {result.Files} files ({result.Bytes / 1048576.0:F1} MiB), {result.Nodes} top-level nodes, version {o.AppVersion}"));
        await stdout.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
            $"generate and store {result.UploadTime.TotalSeconds:F2} s, write {result.WriteTime.TotalSeconds:F2} s; downloads at {files.BaseAddress}"));
        await stdout.WriteLineAsync(o.WeekKey == null
            ? "no --week given: no week points written (the week tab shows 0 until someone votes)"
            : $"week points written to Rank/Week/{o.WeekKey}");
        return Ok;
    }

    /// <summary>
    /// Prints the stored value as indented JSON. The local folder is checked first, so a mistyped
    /// name is reported instead of being opened as an empty database.
    /// </summary>
    private static async Task<int> Get(Options o, TextWriter stdout, TextWriter stderr)
    {
        var path = CloudPath.Parse(o.Path!);
        // With `--server` the data folder is an empty string, so the test applies to local targets
        // alone.
        if (o.Server == null && !Directory.Exists(o.DataDir))
        {
            await stderr.WriteLineAsync($"error: the data folder '{o.DataDir}' does not exist");
            return BadInput;
        }
        // A folder that cannot be written (read-only, full disk) is still read, so its data can be copied off.
        await using var target = await Target.OpenAsync(o, readOnlyWhenUnwritable: true);
        var db = target.Database;
        // The root has its own method; other paths go by text. The caller passed along is the one
        // the target was opened with: the built-in admin for a folder, the signed-in manager for a
        // server.
        var reference = path.IsRoot ? db.Root(target.Caller) : db.Reference(target.Caller, path.Text);
        var snapshot = await reference.GetValueAsync();
        // Nothing stored comes back as null and prints the word `null`, still with exit code 0.
        // Other values are parsed again merely to be laid out by `Pretty`.
        var raw = snapshot.GetRawJsonValue();
        await stdout.WriteLineAsync(raw == null ? "null" : JsonNode.Parse(raw)!.ToJsonString(Pretty));
        return Ok;
    }

    /// <summary>
    /// Checks run from cheap to costly: path, JSON syntax, then keys and depth. The target is
    /// opened after all three, so a refusal here leaves no trace in the folder or on the server.
    /// </summary>
    private static async Task<int> Set(Options o, TextWriter stdout, TextWriter stderr)
    {
        var path = CloudPath.Parse(o.Path!);
        JsonNode? value;
        try
        {
            // With duplicates disallowed, `{"a":1,"a":2}` raises `JsonException` and ends as bad
            // input instead of one of the two values winning silently. The text `null` is valid
            // and yields a C# null, which is why `value` is nullable.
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
        // Opening for writing creates a missing folder, so `set`, unlike `get`, works on a folder
        // that does not exist yet.
        await using var target = await Target.OpenAsync(o);
        var db = target.Database;
        var reference = path.IsRoot ? db.Root(target.Caller) : db.Reference(target.Caller, path.Text);
        // A C# null here means the operator typed `null`; it is turned back into JSON text, which
        // asks the engine to remove the value.
        await reference.SetRawJsonValueAsync(value?.ToJsonString() ?? "null");
        await stdout.WriteLineAsync($"written: {path}");
        return Ok;
    }

    /// <summary>
    /// Walks the value depth first and returns the first problem as a message, or null when there
    /// is none. `depth` counts the levels above `node` from the database root, so the walk starts
    /// at the target path's own depth: under a path of two keys, the value's first keys lie at
    /// level 3.
    /// </summary>
    private static string? BadKey(JsonNode? node, int depth)
    {
        // Array elements take up a level as object members do. `Select` is lazy, so
        // `FirstOrDefault` stops the walk at the first bad element. Numbers, strings, booleans and
        // null have no keys and pass.
        if (node is not JsonObject o) return node is JsonArray a ? a.Select(n => BadKey(n, depth + 1)).FirstOrDefault(e => e != null) : null;
        // An empty object adds no level, hence the count test: at `MaxDepth` itself `{}` passes
        // while `{"a":1}` is refused.
        if (depth + 1 > CloudPath.MaxDepth && o.Count > 0) return $"the value nests deeper than {CloudPath.MaxDepth} levels";
        foreach (var kv in o)
        {
            if (!CloudPath.IsValidKey(kv.Key)) return $"the value holds key '{kv.Key}', which is not a valid key (keys cannot be empty or hold . $ # [ ] /)";
            var inner = BadKey(kv.Value, depth + 1);
            if (inner != null) return inner;
        }
        return null;
    }

    /// <summary>
    /// Carries a usage message to `RunAsync`, which prints it above the short help and returns 2.
    /// `Line.Target` also catches it, to turn a bad server address into an ordinary parse error.
    /// </summary>
    private sealed class UsageException(string message) : Exception(message);

    /// <summary>The engine the command works on: a data folder's, or a server's as its manager.</summary>
    private sealed class Target : IAsyncDisposable
    {
        /// <summary>
        /// This and `remoteFiles` stay null until `Files` is called, and a target fills at most one
        /// of them, so `DisposeAsync` closes just what was opened.
        /// </summary>
        private FileStore? localFiles;
        /// <summary>
        /// Set for a server target and null for a folder; `Files` uses that to choose the kind of
        /// store.
        /// </summary>
        private RemoteAuth? auth;
        private RemoteFileStore? remoteFiles;

        private Target(ICloudDatabase database, CloudCaller caller)
        {
            Database = database;
            Caller = caller;
        }

        public ICloudDatabase Database { get; }
        public CloudCaller Caller { get; }

        /// <summary>
        /// For a folder the database opens directly with admin rights. For a server the order is
        /// password, sign-in, manager check, then connection, so an account without the role is
        /// turned away before a database client is created.
        /// </summary>
        public static async Task<Target> OpenAsync(Options o, bool readOnlyWhenUnwritable = false)
        {
            if (o.Server == null)
            {
                // A read must not bring a folder into being, so the directory is created just for
                // callers that intend to write.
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
                // The command starts once the connection is up; the wait is limited to 30 seconds
                // so that a silent server does not hold the terminal forever.
                await db.WaitConnectedAsync(TimeSpan.FromSeconds(30));
                // In the initializer the left `auth` is the new target's field and the right one
                // is the local variable. From here the target owns the sign-in and disposes it.
                return new Target(db, auth.CurrentCaller) { auth = auth };
            }
            catch
            {
                // No `Target` exists yet to own the sign-in, so it is released here before the
                // error goes on to `RunAsync`.
                auth.Dispose();
                throw;
            }
        }

        /// <summary>
        /// Opens the store on the first call and returns the same one afterwards. A folder target
        /// keeps its files in the `files` subfolder, next to the database.
        /// </summary>
        public IFileStore Files(Options o)
        {
            if (auth != null) return remoteFiles ??= new RemoteFileStore(o.Server!, auth);
            return localFiles ??= FileStore.Open(Path.Combine(o.DataDir, "files"), new FileStoreOptions { Port = o.FilesPort });
        }

        /// <summary>
        /// The sign-in goes last because the remote database and the remote file store were both
        /// built on it and may still use it while closing.
        /// </summary>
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
        /// <summary>
        /// Either `help` or the name of the parsed command. `RunAsync` compares this text, so
        /// renaming a command in `Line` means changing the switch there too.
        /// </summary>
        public required string Command { get; init; }
        public string DataDir { get; private init; } = "";
        public Uri? Server { get; private init; }
        public string? Email { get; private init; }
        /// <summary>What the messages name: the folder or the server.</summary>
        public string Where => Server?.ToString() ?? DataDir;
        public bool Force { get; private init; }
        public int WorldSeed { get; private init; } = DemoWorld.DefaultSeed;
        public string AppVersion { get; private init; } = DefaultAppVersion;
        /// <summary>
        /// 0 when the option is absent, which leaves the choice of a free port to the system.
        /// </summary>
        public int FilesPort { get; private init; }
        /// <summary>
        /// Null unless the command is `get` or `set`. Those two use it with `!`, relying on the
        /// validators in `Line` to have refused a missing path.
        /// </summary>
        public string? Path { get; private init; }
        public string? Json { get; private init; }
        public string? WeekKey { get; private init; }

        // an argument that begins with '@' is a value (a key may), never a file of more arguments
        private static readonly ParserConfiguration NoResponseFiles = new() { ResponseFileTokenReplacer = null };

        /// <summary>
        /// Help is looked for before errors, so `get --help` shows help although its PATH and
        /// target are missing.
        /// </summary>
        public static Options Parse(string[] args)
        {
            var line = new Line();
            var result = line.Root.Parse(args, NoResponseFiles);
            if (result.Action is HelpAction) return new Options { Command = "help" };
            // Several messages are joined one per line, and `Distinct` drops repeats.
            if (result.Errors.Count > 0) throw new UsageException(string.Join(Environment.NewLine, result.Errors.Select(e => e.Message).Distinct()));
            var command = result.CommandResult.Command;
            if (command == line.Help) return new Options { Command = "help" };
            var server = result.GetValue(line.Server);
            // An absent `--seed` would read as 0, so its presence is tested first: `--seed 0`
            // stays 0, while no option gives the default. A relative folder is resolved against
            // the current directory. `get` and `set` each have their own PATH argument, so the one
            // to read depends on the command.
            return new Options
            {
                Command = command.Name,
                DataDir = result.GetValue(line.DataDir) is { } dataDir ? System.IO.Path.GetFullPath(dataDir) : "",
                Server = server == null ? null : ServerAddress(server),
                Email = result.GetValue(line.Email),
                Force = result.GetValue(line.Force),
                WorldSeed = result.GetResult(line.WorldSeed) != null ? result.GetValue(line.WorldSeed) : DemoWorld.DefaultSeed,
                AppVersion = result.GetValue(line.AppVersion) ?? DefaultAppVersion,
                FilesPort = result.GetValue(line.FilesPort),
                WeekKey = result.GetValue(line.Week),
                Path = command == line.Get ? result.GetValue(line.GetPath) : command == line.Set ? result.GetValue(line.SetPath) : null,
                Json = command == line.Set ? result.GetValue(line.SetJson) : null,
            };
        }

        /// <summary>The help text: the commands, then (when <paramref name="full"/>) the options of each.</summary>
        public static string Help(bool full)
        {
            // The text is produced by the parser itself: each command is parsed with `--help` and
            // its output is caught in `text`. Descriptions edited in `Line` thus show up here
            // without further work.
            var line = new Line();
            var text = new StringWriter(CultureInfo.InvariantCulture);
            foreach (var command in full ? new Command[] { line.Root, line.Seed, line.Get, line.Set } : [line.Root])
            {
                line.Root.Parse(command == line.Root ? ["--help"] : [command.Name, "--help"], NoResponseFiles)
                    .Invoke(new InvocationConfiguration { Output = text, Error = text });
            }
            return text.ToString().TrimEnd();
        }

        /// <summary>
        /// The trailing slash matters when relative addresses are resolved against this one: a base
        /// ending in `/game` would lose its last segment, one ending in `/game/` keeps it. Text
        /// without a scheme, or with one other than http or https, is refused.
        /// </summary>
        private static Uri ServerAddress(string text) =>
            Uri.TryCreate(text.EndsWith('/') ? text : text + "/", UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
                ? uri
                : throw new UsageException($"--server needs an http(s) address, not '{text}'");

        /// <summary>The command line's grammar: the target's options anywhere, each command with its own.</summary>
        private sealed class Line
        {
            public readonly RootCommand Root = new("IdolArcade.Admin: seed the demo world into a data folder, read and write its database paths, " +
                "on an embedded engine's folder or on a shared server as one of its managers. Exit codes: 0 done, 1 the engine failed, " +
                "2 bad usage or bad input (nothing written).");
            public readonly Option<string> DataDir = Text("--data-dir", "DIR",
                "the embedded engine's folder (the game's data folder): the database and accounts live in DIR, the file store in DIR/files");
            public readonly Option<string> Server = Text("--server", "URL",
                "a shared server instead, signed in as the manager account --email E (one of the server's Managers); the password is read " +
                "from the environment variable IDOLARCADE_ADMIN_PASSWORD, never from the command line");
            public readonly Option<string> Email = Text("--email", "E", "the manager account's e-mail address on --server");
            public readonly Command Seed = new("seed", "generate the demo world and put it into the data folder; skipped when the folder is already seeded, unless --force is given");
            public readonly Option<bool> Force = new("--force") { Description = "seed again over a seeded folder (files get new download addresses; the tree is rewritten to match)" };
            /// <summary>
            /// No default is set on the option; `Parse` supplies it when the option is absent.
            /// </summary>
            public readonly Option<int> WorldSeed = new("--seed") { HelpName = "N", Description = $"world seed (default {DemoWorld.DefaultSeed})" };
            public readonly Option<string> AppVersion = Text("--app-version", "V", $"the version written to \"Version\" (default {DefaultAppVersion})");
            public readonly Option<int> FilesPort = new("--files-port")
            {
                HelpName = "P",
                Description = "the file store's download port while seeding; the addresses written into the database carry it (default: any free port)",
                CustomParser = r => PortNumber(r),
            };
            public readonly Option<string> Week = Text("--week", "KEY",
                "the game's key of the current ranking week (the Monday, as the game formats it, e.g. 2026-12-21); this week's points go to " +
                "Rank/Week/KEY. Without it no week points are written: this tool does not compute the game's week (the game seeds its own " +
                "fresh folders with the right key)");
            public readonly Command Get = new("get", "print the JSON stored at PATH (\"/\" for the root), or null when absent");
            /// <summary>
            /// PATH is optional to the parser so that leaving it out reaches the validator below,
            /// which answers with a plainer message. The two arguments of `set` work the same way.
            /// </summary>
            public readonly Argument<string> GetPath = new("PATH") { Arity = ArgumentArity.ZeroOrOne };
            public readonly Command Set = new("set", "replace the value at PATH with JSON (null removes it)");
            public readonly Argument<string> SetPath = new("PATH") { Arity = ArgumentArity.ZeroOrOne };
            public readonly Argument<string> SetJson = new("JSON") { Arity = ArgumentArity.ZeroOrOne };
            public readonly Command Help = new("help", "show this text");

            public Line()
            {
                foreach (var option in new[] { DataDir, Server, Email })
                {
                    // Recursive options are accepted by the subcommands too, so the target may
                    // stand before or after the command name.
                    option.Recursive = true;
                    Root.Options.Add(option);
                }
                foreach (var option in new Option[] { Force, WorldSeed, AppVersion, FilesPort, Week }) Seed.Options.Add(option);
                Get.Arguments.Add(GetPath);
                Set.Arguments.Add(SetPath);
                Set.Arguments.Add(SetJson);
                foreach (var command in new[] { Seed, Get, Set, Help }) Root.Subcommands.Add(command);

                // The key becomes one segment under `Rank/Week`, so a slash or another reserved
                // character is refused here, before anything is opened.
                Week.Validators.Add(r =>
                {
                    if (r.GetValueOrDefault<string>() is { } week && !CloudPath.IsValidKey(week))
                        r.AddError($"--week needs a single database key (no . $ # [ ] /), not '{week}'");
                });
                // the commands' own checks come after the target's, so a line without a target says that first
                Get.Validators.Add(r =>
                {
                    if (!Target(r)) return;
                    if (r.GetValue(GetPath) is { } path) CheckPath(r, path);
                    else r.AddError("get takes one PATH");
                });
                Set.Validators.Add(r =>
                {
                    if (!Target(r)) return;
                    // Arguments fill from left to right, so a JSON value implies a PATH and the
                    // `!` holds. `set /a` alone leaves the JSON null and gets the message below.
                    if (r.GetValue(SetJson) != null) CheckPath(r, r.GetValue(SetPath)!);
                    else r.AddError("set takes a PATH and a JSON value (quote the JSON for the shell)");
                });
                // The result can be dropped: `Target` has already recorded its error on `r`, and
                // `seed` has nothing more to check.
                Seed.Validators.Add(r => Target(r));
            }

            /// <summary>Exactly one target: a folder, or a server with its manager's e-mail. False (with the error) when not.</summary>
            private bool Target(CommandResult r)
            {
                var dataDir = r.GetValue(DataDir);
                var server = r.GetValue(Server);
                string? error = null;
                // The chain stops at the first match, so a line gets a single target error. Both
                // missing comes first, then both given, then the e-mail rules, and the address is
                // parsed last.
                if (string.IsNullOrWhiteSpace(dataDir) && string.IsNullOrWhiteSpace(server)) error = "--data-dir DIR is required (or --server URL)";
                else if (!string.IsNullOrWhiteSpace(dataDir) && !string.IsNullOrWhiteSpace(server)) error = "give --data-dir DIR or --server URL, not both";
                else if (server != null && string.IsNullOrWhiteSpace(r.GetValue(Email))) error = "--server needs --email of a manager account";
                else if (server == null && r.GetValue(Email) != null) error = "--email belongs to --server";
                else if (server != null)
                {
                    try
                    {
                        // Called for its exception alone; `Parse` builds the address again later.
                        ServerAddress(server);
                    }
                    catch (UsageException e)
                    {
                        error = e.Message;
                    }
                }
                if (error != null) r.AddError(error);
                return error == null;
            }

            private static void CheckPath(CommandResult r, string path)
            {
                if (!CloudPath.TryParse(path, out _, out var error)) r.AddError(error!);
            }

            /// <summary>
            /// Builds a string option that refuses blank text, so `--email ""` is an error and not
            /// the same as leaving the option out.
            /// </summary>
            private static Option<string> Text(string name, string helpName, string description)
            {
                var option = new Option<string>(name) { HelpName = helpName, Description = description };
                option.Validators.Add(r =>
                {
                    if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string>())) r.AddError($"{name} cannot be empty");
                });
                return option;
            }

            /// <summary>
            /// `NumberStyles.None` admits digits alone, so `+80`, `-1` and a padded number fail. 0
            /// and 65535 pass, 65536 does not. The 0 returned after an error is not used, because
            /// `Parse` throws once an error is recorded.
            /// </summary>
            private static int PortNumber(ArgumentResult r)
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535) return port;
                r.AddError($"--files-port needs a whole number from 0 to 65535, not '{text}'");
                return 0;
            }
        }
    }
}
