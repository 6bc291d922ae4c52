/*
 * Checks how the SQLite storage reports and survives trouble with its files: a folder it cannot
 * write, a full disk, a folder in use, a damaged file and too wide permissions. For the first two,
 * a test prepares a folder, and the nested helper class starts a probe program under unshare,
 * which applies the mounts and prints a line per step that the test compares. The engine that
 * prepared the folder must be closed or killed before the probe opens it. Where namespaces are
 * unavailable, those tests write a note and pass without checking.
 */
using System.Diagnostics;
using IdolArcade.Cloud.Database;
using Xunit.Abstractions;

namespace IdolArcade.Cloud.Tests.Database;

/// <summary>
/// A folder that cannot be written and a full disk, made for real: the child process runs in a user
/// and mount namespace of its own, where a read-only bind mount or a tiny memory disk stands in for
/// the data folder. Nothing outside that process sees them.
/// </summary>
public class StorageFaultTests(ITestOutputHelper output)
{
    /// <summary>
    /// "Nic" is written before "Lev" on purpose or not, but the probe's output lists "Lev" first
    /// because children come back in key order.
    /// </summary>
    private const string Data = "{\"Users\":{\"u1\":{\"Nic\":\"하나\",\"Lev\":3}}}";

    // Shell set-up run inside the namespace before the probe; $F is the prepared folder, $M an empty one.
    private const string ReadOnlyFolder = "mount --bind \"$F\" \"$F\" && mount -o remount,bind,ro \"$F\" && P=\"$F\"";
    /// <summary>
    /// The database is copied before the rest of the small disk is filled, so it is complete but
    /// has no room to grow. dd ends with an error once the disk is full, and "|| true" keeps that
    /// from breaking the chain.
    /// </summary>
    private const string FullDisk = "mount -t tmpfs -o size=512k tmpfs \"$M\" && cp \"$F\"/cloud.db* \"$M\"/ && { dd if=/dev/zero of=\"$M\"/fill bs=4096 2>/dev/null || true; } && P=\"$M\"";

    /// <summary>
    /// The first row has no fault and serves as the control: it shows that the probe can open, read
    /// and write when nothing is wrong.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // name, set-up, the fault reported when opening for writing and by the read-only open
        { "a writable folder", "P=\"$F\"", "None" },
        { "a read-only folder", ReadOnlyFolder, "ReadOnly" },
        { "a full disk", FullDisk, "DiskFull" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_folder_that_cannot_be_written_fails_to_open_with_its_reason_and_can_still_be_read(string name, string setUp, string fault)
    {
        if (!Namespaces.Available)
        {
            output.WriteLine("user and mount namespaces are not available here; not run");
            return;
        }
        // One folder holds the data, the other is an empty mount point for the cases that need a
        // disk of their own.
        using var folder = new TempFolder();
        using var mount = new TempFolder();
        // The engine is disposed at the end of this statement, so the probe does not find the
        // folder in use.
        await using (var db = CloudDatabase.OpenSqlite(folder.Path)) await db.Ref("").SetRawJsonValueAsync(Data);

        var lines = await Namespaces.ProbeAsync(setUp, folder.Path, mount.Path);

        // The failing open must name its reason, and the read-only open must then report the same
        // reason while still giving the data.
        Assert.True(lines.Contains($"open: {fault}"), $"{name}: {string.Join(" | ", lines)}");
        Assert.Contains($"read: {fault}", lines);
        Assert.Contains(fault == "None" ? "json: {\"Users\":{\"u1\":{\"Lev\":3,\"Nic\":\"하나\"}}}" : $"json: {{\"Users\":{{\"u1\":{{\"Lev\":3,\"Nic\":\"하나\"}}}}}}", lines);
        // A write on the engine opened for reading fails with the same fault, for example "set:
        // Storage/DiskFull".
        Assert.Contains(fault == "None" ? "set: ok" : $"set: Storage/{fault}", lines);
    }

    [Fact]
    public async Task A_read_only_folder_left_by_a_killed_engine_is_read_with_everything_it_committed()
    {
        if (!Namespaces.Available)
        {
            output.WriteLine("user and mount namespaces are not available here; not run");
            return;
        }
        using var folder = new TempFolder();
        using var mount = new TempFolder();
        // The killed writer leaves its last commits in the write-ahead log, not yet in the database file.
        var printed = await CrashTests.RunAndKillAsync(folder.Path, afterUpdates: 200);
        // Confirms the starting point: without a log file left behind, the test would not show
        // that commits in it are read.
        Assert.True(File.Exists(Path.Combine(folder.Path, "cloud.db-wal")));

        var lines = await Namespaces.ProbeAsync(ReadOnlyFolder, folder.Path, mount.Path);
        Assert.Contains("read: ReadOnly", lines);
        // Single insists on exactly one such line, and the slice drops the six characters of
        // "json: ".
        var json = lines.Single(l => l.StartsWith("json: ", StringComparison.Ordinal))[6..];

        // The read-only mount existed only in the probe's namespace, so here the folder opens for
        // writing and gives the content to compare with.
        await using var db = CloudDatabase.OpenSqlite(folder.Path);
        Assert.Equal(await db.JsonAsync(""), json);
        // The last line starting with "P " names a child under log by its two fields, and the
        // value there equals the second. Finding it shows that the last write the killed process
        // reported was kept.
        var last = printed.Last(l => l.StartsWith("P ", StringComparison.Ordinal)).Split(' ');
        Assert.Equal(long.Parse(last[2], System.Globalization.CultureInfo.InvariantCulture), (await db.Ref($"log/{last[1]}/{last[2]}").GetValueAsync()).Value);
    }

    [Fact]
    public void A_second_engine_on_the_same_folder_is_refused_as_in_use()
    {
        using var folder = new TempFolder();
        // Stays open to the end of the test, so both later attempts meet a folder in use.
        using var first = CloudDatabase.OpenSqlite(folder.Path);
        var e = Assert.Throws<CloudException>(() => CloudDatabase.OpenSqlite(folder.Path));
        Assert.Equal(CloudErrorKind.Storage, e.Kind);
        Assert.Equal(StorageFault.InUse, e.Fault);
        // The option to fall back to reading covers folders that cannot be written; it does not
        // let a second engine in beside a running one.
        var reading = Assert.Throws<CloudException>(() => CloudDatabase.OpenSqlite(folder.Path, new CloudDatabaseOptions { ReadOnlyWhenUnwritable = true }));
        Assert.Equal(StorageFault.InUse, reading.Fault);
    }

    [Fact]
    public void A_file_that_is_not_a_database_is_refused_as_damaged_and_left_as_it_is()
    {
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, "cloud.db");
        var junk = new byte[8192];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(junk);
        File.WriteAllBytes(file, junk);
        var e = Assert.Throws<CloudException>(() => CloudDatabase.OpenSqlite(folder.Path));
        Assert.Equal(StorageFault.Damaged, e.Fault);
        // A refused open must not repair, replace or empty the file, so it is compared byte for
        // byte.
        Assert.Equal(junk, File.ReadAllBytes(file));
    }

    [Fact]
    public async Task The_engines_database_files_are_readable_by_their_owner_only()
    {
        // Unix file modes do not exist on Windows, so there is nothing to check there.
        if (OperatingSystem.IsWindows()) return;
        using var folder = new TempFolder();
        const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        await using (var db = CloudDatabase.OpenSqlite(folder.Path))
        {
            await db.Ref("a").SetValueAsync(1);
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(Path.Combine(folder.Path, "cloud.db")));
            // Checked while the engine is open and has written, because SQLite normally removes
            // the log when the last connection closes.
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(Path.Combine(folder.Path, "cloud.db-wal")));
        }
        // A file made by an older build with the usual 0644 is tightened when it is opened.
        var other = Path.Combine(folder.Path, "other.db");
        // Opening and closing at once is enough to create the file whose mode is loosened next.
        using (DurableSqlite.Open(other, 1))
        {
        }
        File.SetUnixFileMode(other, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.SetUnixFileMode(Path.Combine(folder.Path, "cloud.db"), OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Tightening has to happen during the open, so the mode is read while the connection is
        // still held. The engine's own file is checked in the same way below.
        using (DurableSqlite.Open(other, 1))
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(other));
        await using (var again = CloudDatabase.OpenSqlite(folder.Path))
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(Path.Combine(folder.Path, "cloud.db")));
    }

    private static class Namespaces
    {
        /// <summary>
        /// Tries the same unshare flags the probe needs on a command that does nothing. The answer
        /// is kept, so the trial runs once at most.
        /// </summary>
        private static readonly Lazy<bool> Usable = new(() => Run("unshare", "-Urm", "true") == 0);

        /// <summary>
        /// Windows is ruled out first, so unshare is not started there.
        /// </summary>
        public static bool Available => !OperatingSystem.IsWindows() && Usable.Value;

        /// <summary>Runs the probe in a namespace of its own after <paramref name="setUp"/>; returns what it printed.</summary>
        public static async Task<List<string>> ProbeAsync(string setUp, string folder, string mount)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "IdolArcade.Cloud.CrashWriter.dll");
            var start = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The host and the dll reach the script as $0 and $1, so their paths need no quoting.
            // A failing set-up step stops the "&&" chain before the probe and gives a non-zero
            // exit code. exec puts the probe in the shell's place, so that code is then the
            // probe's own.
            foreach (var a in new[] { "-Urm", "sh", "-c", setUp + " && exec \"$0\" \"$1\" probe \"$P\"", Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", dll })
                start.ArgumentList.Add(a);
            start.Environment["F"] = folder;
            start.Environment["M"] = mount;
            using var p = Process.Start(start)!;
            // Both pipes are read from the start, since a child that fills an unread pipe would
            // block and never exit.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            try
            {
                // After two minutes this throws, and the finally block then ends the process.
                await p.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
            }
            finally
            {
                // A probe left running would outlive the test host and hold its folder and pipes.
                if (!p.HasExited) p.Kill(entireProcessTree: true);
            }
            var lines = (await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
            // Checked before the lines are returned, with the error output in the message, so a
            // failed mount is not mistaken for a missing fault line.
            Assert.True(p.ExitCode == 0, $"the probe failed ({p.ExitCode}): {await stderr}");
            return lines;
        }

        /// <summary>
        /// Gives the exit code, or -1 when the program cannot be started or runs longer than a
        /// minute, so the caller has only to compare with 0.
        /// </summary>
        private static int Run(string file, params string[] args)
        {
            try
            {
                var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in args) start.ArgumentList.Add(a);
                using var p = Process.Start(start)!;
                if (p.WaitForExit(TimeSpan.FromMinutes(1))) return p.ExitCode;
                p.Kill(entireProcessTree: true);
                return -1;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // Process.Start throws this when the program is not found, which here simply means
                // that namespaces cannot be used.
                return -1;
            }
        }
    }
}
