/*
 * Compares how records are read in a new process with how they are read here. For one record type
 * at a time, Expect builds a list of JSON texts and reads each in this process, RunChild sends the
 * same texts to IdolArcade.ColdRead.dll, and the theory matches the two lists of answers by
 * position. Order and count must therefore hold on both sides, and the child must spell its
 * answers exactly as Expect does.
 */
using System.Diagnostics;
using IdolArcade.Backend;
using IdolArcade.Games;
using IdolArcade.Tests.Support;
using IdolArcade.WorldCups;

namespace IdolArcade.Tests.Backend;

/// <summary>
/// The record readers in a fresh process: each record type's variants are read there as the first thing the
/// process does, and must come out exactly as they do here, where other reads have run before.
/// </summary>
public class ColdReadTests
{
    public static TheoryData<string> RecordTypes => RecordFuzzTests.RecordTypes;

    [Theory]
    [MemberData(nameof(RecordTypes))]
    public async Task A_fresh_process_reads_every_variant_as_a_warm_one_does(string type)
    {
        // The sample gives the shape the variants are made from, the factory the instance for
        // ReadMembers. A type listed in RecordTypes without an arm here fails with
        // ArgumentException.
        var (variants, warm) = type switch
        {
            nameof(User) => Expect(User.NewPlayer("cold"), () => User.NewPlayer("cold")),
            nameof(PrivateUser) => Expect(new PrivateUser(), () => new PrivateUser()),
            nameof(AchvData) => Expect(new AchvData(), () => new AchvData()),
            nameof(GroupInfo) => Expect(new GroupInfo { Key = "A", Members = ["하나"] }, () => new GroupInfo()),
            nameof(Mission) => Expect(new Mission(), () => new Mission()),
            nameof(Message) => Expect(new Message(), () => new Message()),
            nameof(PopUp) => Expect(new PopUp(), () => new PopUp()),
            nameof(Cookie) => Expect(new Cookie(), () => new Cookie()),
            nameof(Quiz) => Expect(new Quiz(), () => new Quiz()),
            nameof(Face) => Expect(new Face(), () => new Face()),
            nameof(IntroSong) => Expect(new IntroSong(), () => new IntroSong()),
            nameof(WorldCup) => Expect(new WorldCup(), () => new WorldCup()),
            _ => throw new ArgumentException(type),
        };
        var cold = await RunChild(type, variants);
        Assert.DoesNotContain(cold, l => l.StartsWith("threw", StringComparison.Ordinal));
        // Checked before the loop, which indexes both lists by the same i: a lost or extra answer
        // fails here with the two counts.
        Assert.Equal(warm.Count, cold.Count);
        for (var i = 0; i < warm.Count; i++) Assert.True(warm[i] == cold[i], $"{type}, line {i} ({Short(variants[i])}): here {warm[i]}, fresh {cold[i]}");
    }

    // the node as a single value first: the start-up's catalogue read that once stopped the game
    private static (List<string> Variants, List<string> Expected) Expect<T>(T sample, Func<T> make) where T : class
    {
        var variants = new List<string> { "\"x\"", RecordJson.Write(sample) };
        variants.AddRange(RecordFuzz.Of(sample).Select(v => v.Json));
        // If ReadMembers reports Coin and Lev as bad, the line ends in bad=Coin|Lev. ToList does
        // all these reads now, before the child is started.
        var expected = variants.Select(json =>
        {
            var whole = RecordJson.TryRead<T>(json);
            var members = RecordJson.ReadMembers(json, make, out var bad);
            return "whole=" + (whole == null ? "none" : "read") + ", members=" + (members == null ? "none" : "read") + ", bad=" + string.Join("|", bad);
        }).ToList();
        return (variants, expected);
    }

    private static string Short(string json) => json.Length <= 80 ? json : json[..80] + "…";

    private static async Task<List<string>> RunChild(string type, List<string> lines)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "IdolArcade.ColdRead.dll");
        Assert.True(File.Exists(dll), $"missing {dll}");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add(type);
        using var p = Process.Start(start)!;
        // Both output pipes are read before any input is written. Otherwise a child blocked on a
        // full output pipe would stop taking input, and the writes below would wait for it without
        // end.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        foreach (var line in lines)
        {
            // one stored text per line: the records' texts hold no raw line breaks, only escaped ones
            Assert.DoesNotContain('\n', line);
            await p.StandardInput.WriteLineAsync(line);
        }
        // Closing the input marks its end; a child that reads until then would otherwise never
        // exit, and the wait would run out after two minutes.
        p.StandardInput.Close();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
        Assert.True(p.ExitCode == 0, $"the reader process ended with {p.ExitCode}: {await errors}");
        // The last line break leaves an empty piece, which is dropped, and a Windows line end
        // leaves a carriage return, which is trimmed, so that the lines compare equal.
        return (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
    }
}
