using IdolArcade.Backend;
using IdolArcade.Games;
using IdolArcade.WorldCups;

// Reads stored records as the very first thing a process does, through both readers: a reader that only
// works after some other read has warmed it up fails here. Usage: ColdRead <record type>, then one stored
// text per line on standard input; one line out per line in ("whole=…, members=…, bad=…").
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: ColdRead <record type>");
    return 64;
}
Func<string, string>? read = args[0] switch
{
    nameof(User) => json => Read(json, () => User.NewPlayer("cold")),
    nameof(PrivateUser) => json => Read(json, () => new PrivateUser()),
    nameof(AchvData) => json => Read(json, () => new AchvData()),
    nameof(GroupInfo) => json => Read(json, () => new GroupInfo()),
    nameof(Mission) => json => Read(json, () => new Mission()),
    nameof(Message) => json => Read(json, () => new Message()),
    nameof(PopUp) => json => Read(json, () => new PopUp()),
    nameof(Cookie) => json => Read(json, () => new Cookie()),
    nameof(Quiz) => json => Read(json, () => new Quiz()),
    nameof(Face) => json => Read(json, () => new Face()),
    nameof(IntroSong) => json => Read(json, () => new IntroSong()),
    nameof(WorldCup) => json => Read(json, () => new WorldCup()),
    _ => null,
};
if (read == null)
{
    Console.Error.WriteLine("unknown record type " + args[0]);
    return 64;
}
while (Console.In.ReadLine() is { } line)
{
    try
    {
        Console.Out.WriteLine(read(line));
    }
    catch (Exception e)
    {
        // a reader must never throw; saying so is the test's failure
        Console.Out.WriteLine("threw " + e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" "));
    }
}
return 0;

static string Read<T>(string json, Func<T> make) where T : class
{
    var whole = RecordJson.TryRead<T>(json);
    var members = RecordJson.ReadMembers(json, make, out var bad);
    return "whole=" + (whole == null ? "none" : "read") + ", members=" + (members == null ? "none" : "read") + ", bad=" + string.Join("|", bad);
}
