/*
 * Checks the game's command line against two sources: the option table in the README and
 * hand-written tables of good and bad lines. The README is read when the test runs, so an option
 * documented there but refused by the parser, or absent from the help text, fails without anyone
 * editing this class. Parsing goes through LaunchOptions.Parse with one fixed list of settings
 * keys. For the good lines the result is flattened by Describe into a single string, so one row
 * states the whole expected outcome, defaults included.
 */
using System.Text.RegularExpressions;

namespace IdolArcade.Desktop.Tests;

public class LaunchOptionsTests
{
    // the keys of the shipped appsettings.json
    private static readonly string[] Keys = ["Backend:Mode", "Backend:DataFolder", "Pictures:Folder", "Server", "ManagerEmail", "StorePageUrl"];

    private static LaunchOptions Parse(params string[] args) => LaunchOptions.Parse(args, Keys);

    private static string Readme()
    {
        // Climbs from the folder of the test binaries towards the root. A folder counts only when
        // it holds both README.md and IdolArcade.slnx, so a README in a folder on the way up is
        // passed over. The parent of the root is null, which ends the loop and leads to the
        // exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "README.md")) && File.Exists(Path.Combine(dir.FullName, "IdolArcade.slnx")))
                return File.ReadAllText(Path.Combine(dir.FullName, "README.md"));
        throw new FileNotFoundException("README.md above the test folder");
    }

    /// <summary>The README's table of the game's command line: each row's options as written in its first cell.</summary>
    private static List<string> DocumentedRows()
    {
        var text = Readme();
        var start = text.IndexOf("### Command line of the game", StringComparison.Ordinal);
        // IndexOf gives -1 when the heading is absent, and the slice below would then fail without
        // saying why, so this has to come first.
        Assert.True(start >= 0, "the README has no table of the game's command line");
        var rows = new List<string>();
        // The slice begins with the heading itself, which Skip(1) drops.
        foreach (var line in text[start..].Split('\n').Skip(1))
        {
            // The column titles and the rule under them start with '|' as well, so they must be
            // passed over before a line is taken for a row.
            if (line.StartsWith("| option", StringComparison.Ordinal) || line.StartsWith("|---", StringComparison.Ordinal)) continue;
            // Lines between the heading and the table are skipped while no row has been read;
            // after that, the first line without '|' ends the table, so tables further down the
            // README are not mixed in.
            if (!line.StartsWith('|')) { if (rows.Count > 0) break; continue; }
            // A row starts with '|', so piece 0 of the split is empty and the first cell is piece
            // 1: "| `--size WxH` | text |" gives "--size WxH".
            rows.Add(line.Split('|')[1].Trim().Trim('`'));
        }
        return rows;
    }

    // what a reader would type for each placeholder of the table
    private static readonly Dictionary<string, string> Samples = new()
    {
        ["DIR"] = "/tmp/idol-sample",
        ["WxH"] = "600x800",
        ["FILE"] = "shot.png",
        ["N"] = "7",
        ["URL"] = "http://127.0.0.1:5180",
    };

    [Fact]
    public void Every_option_the_readme_documents_is_understood_and_in_the_help()
    {
        var rows = DocumentedRows();
        Assert.NotEmpty(rows);
        var help = LaunchOptions.Help(Keys);
        // Finds settings examples anywhere in the README: backquoted, with no space, the name made
        // of letters and colons. `--data-dir=/d` does not match because of its hyphen. The
        // placeholder `--Key=value` would match, and is removed because Key is not one of the
        // settings keys.
        var examples = Regex.Matches(Readme(), @"`(--[A-Za-z:]+=[^`\s]+)`").Select(m => m.Groups[1].Value)
            .Where(e => e != "--Key=value").ToList();
        foreach (var row in rows)
        {
            if (row.StartsWith("--Key=value", StringComparison.Ordinal))
            {
                // the row's own examples: each overrides its key
                Assert.NotEmpty(examples);
                foreach (var example in examples)
                {
                    var eq = example.IndexOf('=');
                    var key = example[2..eq];
                    var value = example[(eq + 1)..];
                    Assert.Equal(value, Parse(example).Overrides[key]);
                    Assert.Contains("--" + key, help);
                }
                continue;
            }
            // "--screenshot FILE [--frames N]": every switch of the row with its placeholder's sample
            var args = new List<string>();
            // Brackets become spaces, so the optional part of a row is passed along with its main
            // switch. That matters for --frames, which is refused without --screenshot.
            foreach (var word in row.Replace("[", " ").Replace("]", " ").Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (word.StartsWith("--", StringComparison.Ordinal))
                {
                    args.Add(word);
                    Assert.Contains(word, help);
                }
                else
                {
                    // A placeholder without an entry in Samples fails here, so a new kind of
                    // placeholder in the README needs a sample too.
                    args.Add(Samples.TryGetValue(word, out var sample) ? sample : throw new Xunit.Sdk.XunitException($"no sample for '{word}' in '{row}'"));
                }
            }
            // A row the parser refuses fails the test by the exception thrown from this call; the
            // assertion only adds that no row was read as a request for help.
            var parsed = LaunchOptions.Parse(args, Keys);
            Assert.False(parsed.ShowHelp);
        }
    }

    public static TheoryData<string[], string> Good => new()
    {
        { [], "540x960 frames 45" },
        { ["--data-dir", "/d", "--size", "600x800"], "600x800 frames 45 data /d" },
        { ["--data-dir=/d"], "540x960 frames 45 data /d" },
        { ["--screenshot", "a.png", "--frames", "3"], "540x960 frames 3 shot a.png" },
        { ["--gallery", "g", "--offline", "--exit-after-start"], "540x960 frames 45 gallery g offline exit" },
        { ["--server", "http://h:1"], "540x960 frames 45 Server=http://h:1" },
        // settings keys as written or in any case, the value after '=' or as the next argument
        { ["--Pictures:Folder=/p"], "540x960 frames 45 Pictures:Folder=/p" },
        { ["--pictures:folder", "/p"], "540x960 frames 45 Pictures:Folder=/p" },
        { ["--ManagerEmail=a@b.c", "--StorePageUrl", "https://x/y?a=b"], "540x960 frames 45 ManagerEmail=a@b.c StorePageUrl=https://x/y?a=b" },
        { ["--Server=http://h:2"], "540x960 frames 45 Server=http://h:2" },
        // a folder named with '@' is a folder, not a file of arguments
        { ["--data-dir", "@home"], "540x960 frames 45 data @home" },
    };

    /// <summary>
    /// Parts that are not set are null and dropped by the final Where. Overrides are sorted by key,
    /// so the text does not depend on the order they were given in. Keys are printed as Overrides
    /// holds them, which is how the "--pictures:folder" row shows that the key comes back in its
    /// listed spelling.
    /// </summary>
    private static string Describe(LaunchOptions o) => string.Join(" ", new[]
    {
        $"{o.Width}x{o.Height} frames {o.ScreenshotFrames}",
        o.DataDir == null ? null : "data " + o.DataDir,
        o.ScreenshotFile == null ? null : "shot " + o.ScreenshotFile,
        o.GalleryDir == null ? null : "gallery " + o.GalleryDir,
        o.Offline ? "offline" : null,
        o.ExitAfterStart ? "exit" : null,
    }.Concat(o.Overrides.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + "=" + kv.Value)).Where(s => s != null));

    [Theory]
    [MemberData(nameof(Good))]
    public void A_good_line_gives_what_it_says(string[] args, string expected) => Assert.Equal(expected, Describe(Parse(args)));

    /// <summary>
    /// Each row pairs a line with a piece of the message it must cause. "10x10" reads as a size but
    /// is too small, while "big" does not read at all; "--data-dir --offline" shows that a
    /// following switch is not swallowed as the value.
    /// </summary>
    public static TheoryData<string[], string> Bad => new()
    {
        { ["--size", "10x10"], "between 64 and 8192" },
        { ["--size", "big"], "not WIDTHxHEIGHT" },
        { ["--frames", "3"], "--frames only goes with --screenshot" },
        { ["--screenshot", "a.png", "--frames", "0"], "from 1 to" },
        { ["--screenshot", "a.png", "--gallery", "g"], "cannot be combined" },
        { ["--data-dir"], "--data-dir" },
        { ["--data-dir", "--offline"], "--data-dir needs a non-empty value" },
        { ["--data-dir", " "], "--data-dir needs a non-empty value" },
        { ["--size", "600x800", "--size", "700x900"], "--size" },
        { ["--Backend:Mod=x"], "--Backend:Mod=x" },
        { ["--ManagerEmail"], "--ManagerEmail" },
        { ["stray"], "stray" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void A_bad_line_is_refused_saying_what_to_fix(string[] args, string says)
    {
        // Assert.Throws accepts this exact type only, so another exception escaping from the
        // parser fails the test.
        var e = Assert.Throws<UsageException>(() => Parse(args));
        Assert.Contains(says, e.Message);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("-?")]
    public void Help_is_asked_for_with_any_of_its_names(string flag)
    {
        Assert.True(Parse(flag).ShowHelp);
        Assert.True(Parse("--data-dir", "/d", flag).ShowHelp);
    }
}
