// The engine's child process for tests. "probe" opens a folder and reports what storage allowed; without
// it, it writes to the database in a loop until it is killed, printing each write only after its Task
// reported success. The crash test kills it with SIGKILL and checks every printed write survived.
//   C <value>      a transaction on "counter" committed <value>
//   P <w> <i>      writer <w>'s i-th multi-path update committed: log/<w>/<i> = i, pair/a = pair/b = "<w>-<i>"
//   M <w> <n>      a multi-path transaction of writer <w> committed: bank/a -1, bank/b +1, moves/<w> +1 (now n)
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;

if (args is ["probe", var probed])
{
    // Opens the folder as the game would, then for reading, and tells what worked:
    //   open: <fault or None>   read: <fault of the read-only open, None when writable>   json: <root>   set: <ok or kind/fault>
    try
    {
        CloudDatabase.OpenSqlite(probed).Dispose();
        Console.WriteLine("open: None");
    }
    catch (CloudException e)
    {
        Console.WriteLine($"open: {e.Fault}");
    }
    try
    {
        await using var reader = CloudDatabase.OpenSqlite(probed, new CloudDatabaseOptions { ReadOnlyWhenUnwritable = true });
        Console.WriteLine($"read: {reader.ReadOnlyReason}");
        Console.WriteLine($"json: {(await reader.Root(CloudCaller.Admin).GetValueAsync()).GetRawJsonValue()}");
        try
        {
            await reader.Reference(CloudCaller.Admin, "probe").SetValueAsync(1);
            Console.WriteLine("set: ok");
        }
        catch (CloudException e)
        {
            Console.WriteLine($"set: {e.Kind}/{e.Fault}");
        }
    }
    catch (CloudException e)
    {
        Console.WriteLine($"read: failed {e.Fault} {e.Message}");
    }
    return 0;
}

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: IdolArcade.Cloud.CrashWriter <data folder> | probe <data folder>");
    return 2;
}

var output = Console.Out;
void Report(string line)
{
    lock (output)
    {
        output.WriteLine(line);
        output.Flush();
    }
}

// The test keeps our standard input open; when it goes away (the test host died before it could kill us),
// stdin ends and we stop, so no writer outlives its test and fills the disk.
_ = Task.Run(() =>
{
    Console.In.ReadToEnd();
    Environment.Exit(3);
});

var db = CloudDatabase.OpenSqlite(args[0]);
var root = db.Root(CloudCaller.Admin);
Report("ready");

var writers = Enumerable.Range(0, 4).Select(w => Task.Run(async () =>
{
    for (long i = 1; ; i++)
    {
        var tx = root.Child("counter").RunTransactionAsync(d =>
        {
            d.Value = (d.Value is long n ? n : 0L) + 1;
            return TransactionOutcome.Success(d);
        });
        var tag = $"{w}-{i}";
        var update = root.UpdateChildrenAsync(new Dictionary<string, object?>
        {
            [$"log/{w}/{i}"] = i,
            ["pair/a"] = tag,
            ["pair/b"] = tag,
        });
        var move = db.RunTransactionAsync([root.Child("bank/a"), root.Child("bank/b"), root.Child($"moves/{w}")], d =>
        {
            d[0].Value = (d[0].Value is long a ? a : 0L) - 1;
            d[1].Value = (d[1].Value is long b ? b : 0L) + 1;
            d[2].Value = (d[2].Value is long m ? m : 0L) + 1;
            return TransactionOutcome.Success(d);
        });
        var result = await tx;
        Report($"C {result.Snapshot.Value}");
        await update;
        Report($"P {w} {i}");
        var moved = await move;
        if (moved.Committed) Report($"M {w} {moved.Snapshots[2].Value}");
    }
})).ToArray();

await Task.WhenAll(writers);
return 0;
