/*
 * Runs AdminCommand.RunAsync in process, with string writers for its two output streams, and
 * checks the exit code, the text and what is left in a temporary data folder. State passes from
 * one call to the next only through that folder, which the tests inspect with Exists or a further
 * get. Three codes are told apart: Ok, BadInput for a command line that is refused, and Failed for
 * a well-formed command that could not do its work.
 */
using IdolArcade.Admin;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;

namespace IdolArcade.World.Tests;

public class AdminCommandTests
{
    /// <summary>
    /// Gives the command fresh writers on each call, so the text of one run cannot satisfy an
    /// assertion about another.
    /// </summary>
    private static async Task<(int Code, string Out, string Err)> Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = await AdminCommand.RunAsync(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Opens the folder's database directly instead of going through the command, so a mistake in
    /// get cannot hide a write. The database is closed again before the answer is returned.
    /// </summary>
    private static async Task<bool> Exists(string folder, string path)
    {
        await using var db = CloudDatabase.OpenSqlite(folder);
        return (await db.Reference(CloudCaller.Admin, path).GetValueAsync()).Exists;
    }

    /// <summary>
    /// Rows hold the arguments that follow --data-dir and a fragment the error must contain. They
    /// cover malformed JSON, bad keys in the path or deep in the value, missing or surplus
    /// arguments, and options given to the wrong command. The last row names a server on top of the
    /// folder the test puts in front, so it has two targets and fails with 'not both'.
    /// </summary>
    public static TheoryData<string[], string> BadInput => new()
    {
        { ["set", "Test/a", "{\"b\": 1,"], "not JSON" },
        { ["set", "Test/a", "{'b': 1}"], "not JSON" },
        { ["set", "Test/a.b", "1"], "'.'" },
        { ["set", "Test//a", "1"], "empty key" },
        { ["set", "Test/a", "{\"x$y\": 1}"], "x$y" },
        { ["set", "Test/a", "{\"ok\": {\"\": 2}}"], "not a valid key" },
        { ["set", "Test/a", "{\"b\": 1, \"b\": 2}"], "Duplicate property" },
        { ["set", "Test/a"], "PATH and a JSON" },
        { ["get"], "one PATH" },
        { ["get", "Test/a", "--force"], "'--force'" },
        { ["seed", "--files-port", "70000"], "--files-port" },
        { ["seed", "--seed", "x"], "--seed" },
        { ["seed", "--week", "2026/12/21"], "--week needs a single database key" },
        { ["seed", "--week"], "'--week'" },
        { ["get", "Test/a", "--week", "2026-12-21"], "'--week'" },
        { ["drop", "Test"], "Unrecognized command or argument 'drop'" },
        { ["set", "Test/a", "1", "--verbose"], "Unrecognized command or argument '--verbose'" },
        { ["set", "Test/a", "1", "2"], "'2'" },
        { ["seed", "--app-version", " "], "--app-version cannot be empty" },
        { ["get", "Test/a", "--email", "a@b.c"], "--email belongs to --server" },
        { ["get", "Test/a", "--server", "http://127.0.0.1:1", "--email", "a@b.c"], "not both" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public async Task Bad_input_is_a_clear_error_with_code_2_and_writes_nothing(string[] args, string says)
    {
        using var folder = new TempFolder();
        var (code, stdout, stderr) = await Run(["--data-dir", folder.Path, .. args]);
        Assert.Equal(AdminCommand.BadInput, code);
        Assert.Contains(says, stderr);
        Assert.Equal("", stdout);
        // The set rows aim below Test, so looking at that node alone catches a partial write under
        // any of their paths.
        Assert.False(await Exists(folder.Path, "Test"));
        // A refused seed must not even create the file store's folder.
        Assert.False(Directory.Exists(Path.Combine(folder.Path, "files")));
    }

    /// <summary>
    /// These rows carry their own target, or none, so the test runs them without adding a data
    /// folder.
    /// </summary>
    public static TheoryData<string[], string> BadTargets => new()
    {
        { ["--server", "ftp://x", "--email", "a@b.c", "get", "Test/a"], "http(s) address" },
        { ["--server", "http://127.0.0.1:1", "get", "Test/a"], "--server needs --email" },
        { ["seed"], "--data-dir DIR is required" },
        { ["--data-dir", " ", "get", "Test/a"], "--data-dir cannot be empty" },
        { [], "Required command was not provided" },
    };

    [Theory]
    [MemberData(nameof(BadTargets))]
    public async Task A_command_without_one_clear_target_is_refused_before_anything_is_opened(string[] args, string says)
    {
        var (code, stdout, stderr) = await Run(args);
        Assert.Equal(AdminCommand.BadInput, code);
        Assert.Contains(says, stderr);
        Assert.Equal("", stdout);
    }

    [Fact]
    public async Task Help_names_every_command_and_option_the_docs_use()
    {
        // Help counts as success and goes to standard output, also when a data folder is named in
        // front of it.
        foreach (var ask in new[] { new[] { "help" }, ["--help"], ["-h"], ["--data-dir", "x", "help"] })
        {
            var (code, stdout, _) = await Run(ask);
            Assert.Equal(AdminCommand.Ok, code);
            foreach (var word in new[] { "seed", "get <PATH>", "set <PATH> <JSON>", "--data-dir", "--server", "--email", "--force", "--seed", "--app-version", "--files-port", "--week" })
                Assert.Contains(word, stdout);
        }
    }

    [Fact]
    public async Task The_target_may_come_before_or_after_the_command()
    {
        using var folder = new TempFolder();
        // The value starts with a dash and must still be read as the JSON number -5, not as an
        // unknown option.
        Assert.Equal(AdminCommand.Ok, (await Run("set", "Test/a", "-5", "--data-dir", folder.Path)).Code);
        var got = await Run("--data-dir", folder.Path, "get", "Test/a");
        Assert.Equal((AdminCommand.Ok, "-5"), (got.Code, got.Out.Trim()));
        // a key may begin with '@': it is a path, not a file of arguments
        Assert.Equal(AdminCommand.Ok, (await Run("--data-dir", folder.Path, "set", "@home", "1")).Code);
        Assert.True(await Exists(folder.Path, "@home"));
    }

    [Fact]
    public async Task Without_a_data_folder_the_command_shows_its_usage()
    {
        var (code, _, stderr) = await Run("get", "Version");
        Assert.Equal(AdminCommand.BadInput, code);
        Assert.Contains("--data-dir DIR is required", stderr);
        Assert.Contains("Usage:", stderr);
    }

    [Fact]
    public async Task Set_then_get_prints_the_value_pretty_and_an_absent_path_prints_null()
    {
        using var folder = new TempFolder();
        var set = await Run("--data-dir", folder.Path, "set", "Notes/첫째", "{\"Title\": \"겨울 공지\", \"N\": 3}");
        Assert.Equal(AdminCommand.Ok, set.Code);

        var got = await Run("--data-dir", folder.Path, "get", "Notes");
        Assert.Equal(AdminCommand.Ok, got.Code);
        // Keys come back in key order, N before Title, although they were written the other way
        // round, and Korean text is printed as it is, not as escapes. Line endings are normalised
        // so the comparison holds on any platform.
        Assert.Equal("{\n  \"첫째\": {\n    \"N\": 3,\n    \"Title\": \"겨울 공지\"\n  }\n}", got.Out.TrimEnd().ReplaceLineEndings("\n"));

        // An absent path is an answer, not an error: the code is still Ok.
        var absent = await Run("--data-dir", folder.Path, "get", "Notes/둘째");
        Assert.Equal((AdminCommand.Ok, "null"), (absent.Code, absent.Out.Trim()));

        // Writing null removes the node and all below it, as the Exists check then confirms.
        var removed = await Run("--data-dir", folder.Path, "set", "Notes", "null");
        Assert.Equal(AdminCommand.Ok, removed.Code);
        Assert.False(await Exists(folder.Path, "Notes"));
    }

    [Fact]
    public async Task Seed_leaves_a_seeded_folder_alone()
    {
        using var folder = new TempFolder();
        // One group under GroupInfo is enough for the folder to count as seeded.
        Assert.Equal(AdminCommand.Ok, (await Run("--data-dir", folder.Path, "set", "GroupInfo/MINE", "{\"Key\": \"MINE\"}")).Code);

        var (code, stdout, _) = await Run("--data-dir", folder.Path, "seed");
        Assert.Equal(AdminCommand.Ok, code);
        Assert.Contains("already seeded", stdout);
        Assert.True(await Exists(folder.Path, "GroupInfo/MINE"));
        // The absence of Quiz shows that seed added no content of its own next to the existing
        // group.
        Assert.False(await Exists(folder.Path, "Quiz"));
    }

    [Fact]
    public async Task Seed_only_finishes_a_folder_whose_second_stage_is_pending()
    {
        using var folder = new TempFolder();
        Assert.Equal(AdminCommand.Ok, (await Run("--data-dir", folder.Path, "set", "GroupInfo/MINE", "{\"Key\": \"MINE\"}")).Code);
        // This record marks the folder as stopped between the two stages, so seed no longer
        // answers 'already seeded' but tries to go on, and here it cannot.
        Assert.Equal(AdminCommand.Ok, (await Run("--data-dir", folder.Path, "set", "DemoWorld", "{\"State\": \"content\", \"Seed\": 7}")).Code);

        // the first stage's files are not in this folder's store: nothing is written, the played data stays
        var (code, _, stderr) = await Run("--data-dir", folder.Path, "seed");
        Assert.Equal(AdminCommand.Failed, code);
        Assert.Contains("first stage", stderr);
        Assert.True(await Exists(folder.Path, "GroupInfo/MINE"));
        Assert.False(await Exists(folder.Path, "Quiz"));
    }
}
