using System.Text.Json;

namespace IdolArcade.Cloud.Database;

/// <summary>
/// The value checks of the rules: what a player's write may do to shared counters, coins and vote
/// points, judged on the writer against the stored values, so a client cannot name its own effect.
/// <code>
/// "checks": [ { "path": "Quiz/$group/Data/$n/RC", "check": "count" },
///             { "path": "Post/$g/$p/Report/Cnt", "check": "tally", "marker": "Post/$g/$p/Report/Data/$caller" },
///             { "path": "Users/$shard/$uid/Prvt/Coin", "check": "coins" } ],
/// "votes": { "week": "Rank/Week/$week/$group", "total": "Rank/Total/$group",
///            "own": "Users/$shard/$uid/Vote/$group", "ledger": "Users/$shard/$uid/Ledger/$week/$entry" }
/// </code>
/// A count moves by at most one either way and stays a whole number from 0; a tally moves only with the
/// caller's own marker beside it (+1 as it appears, −1 as it goes), and nobody else's marker changes; coins
/// stay whole from 0 and grow by at most <see cref="RuleLimits.MaxCoinGain"/> unless a vote pays them out.
/// Vote points only grow, and only together: the week's, the total and the voter's own points for a group
/// grow by the sum of the new entries in the voter's ledger, each {G group, P points, C coins, T time} with
/// C = P × <see cref="RuleLimits.VotePrice"/> taken from the voter's coins in the same operation, or C = 0 for
/// at most <see cref="RuleLimits.MaxFreePoints"/> points an operation (a game's reward). An entry once
/// written never changes. Removing a counter with its container is allowed (a deleted post). An author
/// check ({"check": "author", "field": "UID"}) lets a record change only when it names the caller as its
/// author, before and after. An index check ({"check": "index", "record": "Post/$g/$p/Feed", "field": "UID"})
/// lets an index entry change only beside a record naming the caller as its author, or go when its record
/// goes too; a manager check lets nobody else change the record at all. A fans check
/// ({"check": "fans", "record": "Users/$shard/$caller/Vote/$group", "size": 50}) keeps a list of {UID, Point}
/// entries to the caller's own entry: it only grows, up to the caller's own total at the record; everyone
/// else's stays, except that the lowest of a full list may give way to the caller entering it.
/// The manager is not checked.
/// </summary>
internal sealed class ChangeChecks
{
    private enum Kind
    {
        Count,
        Tally,
        Coins,
        Author,
        Index,
        Manager,
        Fans,
    }

    private sealed record Check(string Where, string[] Pattern, Kind Kind, string[]? Marker, string? Field = null, string[]? Record = null, int Size = 0);

    private sealed record VotePaths(string[] Week, string[] Total, string[] Own, string[] Ledger);

    private readonly List<Check> checks;
    private readonly VotePaths? votes;
    private readonly RuleLimits limits;

    private ChangeChecks(List<Check> checks, VotePaths? votes, RuleLimits limits)
    {
        this.checks = checks;
        this.votes = votes;
        this.limits = limits;
    }

    public static ChangeChecks Parse(JsonElement root, RuleLimits limits)
    {
        var list = new List<Check>();
        if (root.TryGetProperty("checks", out var items))
        {
            if (items.ValueKind != JsonValueKind.Array) throw new FormatException("\"checks\" must be a list");
            var i = 0;
            foreach (var item in items.EnumerateArray())
            {
                var where = $"check {i++}";
                if (item.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} must be an object");
                foreach (var p in item.EnumerateObject())
                    if (p.Name is not ("path" or "check" or "marker" or "field" or "record" or "size")) throw new FormatException($"{where}: unknown member \"{p.Name}\"");
                var pattern = Pattern(Text(item, "path", where), where);
                var kind = Text(item, "check", where) switch
                {
                    "count" => Kind.Count,
                    "tally" => Kind.Tally,
                    "coins" => Kind.Coins,
                    "author" => Kind.Author,
                    "index" => Kind.Index,
                    "manager" => Kind.Manager,
                    "fans" => Kind.Fans,
                    var other => throw new FormatException($"{where}: unknown check '{other}' (count, tally, coins, author, index, manager, fans)"),
                };
                string[]? record = null;
                var size = 0;
                if (kind == Kind.Index)
                {
                    record = Pattern(Text(item, "record", where), where);
                    foreach (var v in record.Where(s => s.StartsWith('$')))
                        if (!pattern.Contains(v)) throw new FormatException($"{where}: the record's {v} must be in the entry's path");
                }
                else if (kind == Kind.Fans)
                {
                    record = Pattern(Text(item, "record", where), where);
                    if (!record.Contains("$caller")) throw new FormatException($"{where}: the record must hold $caller, whose total it is");
                    if (!item.TryGetProperty("size", out var sz) || !sz.TryGetInt32(out size) || size < 1)
                        throw new FormatException($"{where} needs \"size\", how many entries the list holds (from 1)");
                }
                else if (item.TryGetProperty("record", out _))
                {
                    throw new FormatException($"{where}: only an index check names a record");
                }
                string? field = null;
                if (kind != Kind.Fans && item.TryGetProperty("size", out _)) throw new FormatException($"{where}: only a fans check has a size");
                if (kind is Kind.Author or Kind.Index)
                {
                    field = Text(item, "field", where);
                    try
                    {
                        CloudPath.CheckKey(field, field);
                    }
                    catch (InvalidPathException e)
                    {
                        throw new FormatException($"{where}: {e.Message}", e);
                    }
                }
                else if (item.TryGetProperty("field", out _))
                {
                    throw new FormatException($"{where}: only an author or index check names a field");
                }
                string[]? marker = null;
                if (kind == Kind.Tally)
                {
                    marker = Pattern(Text(item, "marker", where), where);
                    if (!marker.Contains("$caller")) throw new FormatException($"{where}: the marker must hold $caller, the account it stands for");
                    foreach (var v in pattern.Where(s => s.StartsWith('$')))
                        if (!marker.Contains(v)) throw new FormatException($"{where}: the marker must hold the counter's {v}");
                }
                else if (item.TryGetProperty("marker", out _))
                {
                    throw new FormatException($"{where}: only a tally has a marker");
                }
                list.Add(new Check(where, pattern, kind, marker, field, record, size));
            }
        }
        VotePaths? votes = null;
        if (root.TryGetProperty("votes", out var v2))
        {
            const string where = "votes";
            if (v2.ValueKind != JsonValueKind.Object) throw new FormatException("\"votes\" must be an object {week, total, own, ledger}");
            foreach (var p in v2.EnumerateObject())
                if (p.Name is not ("week" or "total" or "own" or "ledger")) throw new FormatException($"{where}: unknown member \"{p.Name}\"");
            string[] Need(string name, params string[] vars)
            {
                var pattern = Pattern(Text(v2, name, where), $"{where}.{name}");
                foreach (var v in vars)
                    if (!pattern.Contains(v)) throw new FormatException($"{where}.{name} must hold {v}");
                return pattern;
            }
            votes = new VotePaths(Need("week", "$week", "$group"), Need("total", "$group"), Need("own", "$group"), Need("ledger", "$week", "$entry"));
            if (!list.Any(c => c.Kind == Kind.Coins)) throw new FormatException("votes need a \"coins\" check to take their price from");
        }
        return new ChangeChecks(list, votes, limits);
    }

    /// <summary>Whether a write at <paramref name="path"/> may touch something these checks judge.</summary>
    public bool Touches(CloudPath path)
    {
        foreach (var c in checks)
            if (Overlaps(c.Pattern, path) || (c.Marker != null && Overlaps(c.Marker, path))) return true;
        return votes != null && new[] { votes.Week, votes.Total, votes.Own, votes.Ledger }.Any(p => Overlaps(p, path));
    }

    /// <summary>
    /// Whether adding <paramref name="delta"/> at <paramref name="path"/> is judged alike on every value these
    /// checks let be stored there, so a store may add it to a value this engine has not seen. A count or a
    /// tally (from 0 up, +1 always passes and more than one always fails; a −1 too, since the store refuses one
    /// that would take it below 0: <see cref="AddsAboveZero"/>; a tally's verdict takes the move and the
    /// caller's marker, not the total), vote
    /// points (the verdict takes the growth, not the total), a counter inside an author's, an index's or the
    /// manager's record (judged by the record's other members). Nothing a fans check reads, no marker, no
    /// ledger entry, no coins, and no path above a checked one: those verdicts read the value. Adding 0
    /// changes a record only where nothing was stored.
    /// </summary>
    public bool AddsBlind(CloudPath path, long delta)
    {
        if (delta == 0) return false;
        var n = path.Segments.Count;
        foreach (var c in checks)
        {
            if (c.Marker != null && Overlaps(c.Marker, path)) return false;
            if (c.Record != null && c.Kind == Kind.Fans && Overlaps(c.Record, path)) return false;
            if (!Overlaps(c.Pattern, path)) continue;
            var blind = c.Kind switch
            {
                Kind.Count or Kind.Tally => c.Pattern.Length == n,
                Kind.Author or Kind.Index or Kind.Manager => c.Pattern.Length <= n,
                _ => false,
            };
            if (!blind) return false;
        }
        if (votes == null) return true;
        if (Overlaps(votes.Ledger, path)) return false;
        foreach (var p in new[] { votes.Week, votes.Total, votes.Own })
            if (Overlaps(p, path) && p.Length != n) return false;
        return true;
    }

    /// <summary>
    /// Whether a count or tally check covers exactly <paramref name="path"/> and every verdict there is blind
    /// to its value but for staying whole from 0: a −1 then fails on the value only where it would go below 0,
    /// which a store that takes adds refuses.
    /// </summary>
    public bool AddsAboveZero(CloudPath path) =>
        checks.Any(c => c.Kind is Kind.Count or Kind.Tally && c.Pattern.Length == path.Segments.Count && Overlaps(c.Pattern, path)) && AddsBlind(path, -1);

    /// <summary>How many entries the fans check over <paramref name="path"/> lets its list hold; none when no fans check covers it.</summary>
    public int? ListSize(CloudPath path)
    {
        foreach (var c in checks)
            if (c.Kind == Kind.Fans && c.Pattern.Length == path.Segments.Count && Bind(c.Pattern, path.Segments) != null) return c.Size;
        return null;
    }

    /// <summary>Why the change may not be stored, or null when it may.</summary>
    public string? Judge(CloudCaller caller, ProposedChange change)
    {
        if (caller.IsManager) return null;
        long coinDelta = 0;
        var coinsTouched = false;
        foreach (var c in checks)
        {
            switch (c.Kind)
            {
                case Kind.Count:
                    foreach (var (path, _) in Matches(c.Pattern, change))
                        if (CountProblem(change, path) is { } why) return why;
                    break;
                case Kind.Tally:
                    if (TallyProblem(c, caller, change) is { } tally) return tally;
                    break;
                case Kind.Author:
                    foreach (var (path, _) in Matches(c.Pattern, change))
                    {
                        // the record's own counters (a comment's reports) are anyone's to move, as counters
                        Node? before = WithoutCounters(change.At(path, false), path), after = WithoutCounters(change.At(path, true), path);
                        if (Tree.Same(before, after)) continue;
                        foreach (var record in new[] { before, after })
                        {
                            if (record == null) continue;
                            if (record is not Branch b || b.Get(c.Field!) is not Leaf { Value: string author } || author != caller.AccountId)
                                return $"only its author writes the record at '{Join(path)}', and its {c.Field} is the author's account";
                        }
                    }
                    break;
                case Kind.Index:
                    if (IndexProblem(c, caller, change) is { } index) return index;
                    break;
                case Kind.Fans:
                    foreach (var (path, vars) in Matches(c.Pattern, change))
                        if (FansProblem(c, caller, change, path, vars) is { } fans) return fans;
                    break;
                case Kind.Manager:
                    foreach (var (path, _) in Matches(c.Pattern, change))
                        if (!Tree.Same(change.At(path, false), change.At(path, true))) return $"only the manager writes the record at '{Join(path)}'";
                    break;
                case Kind.Coins:
                    foreach (var (path, _) in Matches(c.Pattern, change))
                    {
                        var before = Whole(change.At(path, false), out var b) ? b : 0;
                        var after = change.At(path, true);
                        if (after != null && (!Whole(after, out var a) || a < 0)) return $"coins at '{Join(path)}' must stay a whole number from 0";
                        Whole(after, out var now);
                        coinDelta += now - before;
                        coinsTouched = true;
                    }
                    break;
            }
        }
        var paid = 0L;
        if (votes != null && VoteProblem(change, out paid) is { } vote) return vote;
        if (paid > 0)
        {
            if (coinDelta != -paid) return $"a vote's price is {paid} coins taken from the voter's own coins in the same operation, not {-coinDelta}";
        }
        else if (coinsTouched && coinDelta > limits.MaxCoinGain)
        {
            return $"one operation may add at most {limits.MaxCoinGain} coins, not {coinDelta}";
        }
        return null;
    }

    private Node? WithoutCounters(Node? record, string[] path)
    {
        if (record is not Branch b) return record;
        Node? kept = b;
        foreach (var e in b.Entries)
        {
            string[] child = [.. path, e.Key];
            if (checks.Any(c => c.Kind is Kind.Count or Kind.Tally && c.Pattern.Length == child.Length && Bind(c.Pattern, child) != null))
                kept = Tree.Set(kept, [e.Key], null);
        }
        return kept;
    }

    private static string? IndexProblem(Check c, CloudCaller caller, ProposedChange change)
    {
        foreach (var (path, vars) in Matches(c.Pattern, change))
        {
            var after = change.At(path, true);
            if (Tree.Same(change.At(path, false), after)) continue;
            var record = change.At(c.Record!.Select(s => s.StartsWith('$') ? vars[s] : s).ToArray(), true);
            // an entry goes freely with its record (the record's own rules decide who removes it)
            if (after == null && record == null) continue;
            if (record is not Branch b || b.Get(c.Field!) is not Leaf { Value: string author } || author != caller.AccountId)
                return $"the index entry at '{Join(path)}' changes only beside a record of the caller's own";
        }
        return null;
    }

    private static string? FansProblem(Check c, CloudCaller caller, ProposedChange change, string[] path, Dictionary<string, string> vars)
    {
        Node? beforeList = change.At(path, false), afterList = change.At(path, true);
        if (Tree.Same(beforeList, afterList)) return null;
        var why = $"only the caller's own entry in '{Join(path)}' changes, as far as the caller's own total";
        var me = caller.AccountId ?? "";
        // what was stored: each fan's highest entry; an entry of another shape counts as none, as the game reads it
        var before = new Dictionary<string, long>(StringComparer.Ordinal);
        if (beforeList is Branch bl)
            foreach (var e in bl.Entries)
                if (FanEntry(e.Value, out var uid, out var point)) before[uid] = Math.Max(point, before.GetValueOrDefault(uid, long.MinValue));
        if (afterList is not Branch al) return why;
        var after = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var e in al.Entries)
        {
            if (e.Value is not Branch { Count: 2 } || !FanEntry(e.Value, out var uid, out var point) || !after.TryAdd(uid, point))
                return $"each entry in '{Join(path)}' is {{UID, Point}} of a fan listed once";
        }
        if (!after.TryGetValue(me, out var mine)) return why;
        if (before.TryGetValue(me, out var was))
        {
            if (mine < was) return why;
        }
        var total = OwnTotal(c.Record!, vars, me, change);
        if (mine != (before.TryGetValue(me, out var kept) ? kept : -1) && mine > total) return $"the caller's entry in '{Join(path)}' may not pass their own total of {total}, not {mine}";
        var gone = new List<string>();
        foreach (var (uid, point) in before)
        {
            if (uid == me) continue;
            if (!after.TryGetValue(uid, out var now)) gone.Add(uid);
            else if (now != point) return why;
        }
        foreach (var uid in after.Keys)
            if (uid != me && !before.ContainsKey(uid)) return why;
        if (gone.Count == 0) return null;
        // the lowest of a full list gives way to a new fan with at least its points
        if (gone.Count > 1 || before.ContainsKey(me) || before.Count < c.Size || before[gone[0]] > mine || before.Values.Any(p => p < before[gone[0]])) return why;
        return null;
    }

    private static bool FanEntry(Node? entry, out string uid, out long point)
    {
        uid = "";
        point = 0;
        if (entry is not Branch b || b.Get("UID") is not Leaf { Value: string u } || u.Length == 0 || b.Get("Point") == null || !Whole(b.Get("Point"), out point) || point < 0) return false;
        uid = u;
        return true;
    }

    /// <summary>The highest whole number stored at the record for the caller, any other variable of it taken as any key.</summary>
    private static long OwnTotal(string[] record, Dictionary<string, string> vars, string caller, ProposedChange change)
    {
        var best = 0L;
        void Walk(int i, List<string> prefix)
        {
            if (i == record.Length)
            {
                if (Whole(change.At(prefix, true), out var n)) best = Math.Max(best, n);
                return;
            }
            var s = record[i];
            IEnumerable<string> keys = s == "$caller" ? [caller] : !s.StartsWith('$') ? [s] : vars.TryGetValue(s, out var bound) ? [bound] : change.KeysAt(prefix).ToList();
            foreach (var k in keys)
            {
                prefix.Add(k);
                Walk(i + 1, prefix);
                prefix.RemoveAt(prefix.Count - 1);
            }
        }
        Walk(0, []);
        return best;
    }

    private static string? CountProblem(ProposedChange change, string[] path)
    {
        var after = change.At(path, true);
        // A counter leaves with its container; whoever may remove that decides.
        if (after == null) return null;
        if (!Whole(after, out var a) || a < 0) return $"the counter at '{Join(path)}' must stay a whole number from 0";
        var before = change.At(path, false);
        // A stored value that is not a count is taken as none, as the game reads it.
        var b = Whole(before, out var stored) ? stored : 0;
        return Int128.Abs((Int128)a - b) > 1 ? $"the counter at '{Join(path)}' moves by one at a time, not from {b} to {a}" : null;
    }

    private static string? TallyProblem(Check c, CloudCaller caller, ProposedChange change)
    {
        var counters = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (path, _) in Matches(c.Pattern, change)) counters[Join(path)] = path;
        foreach (var (path, vars) in Matches(c.Marker!, change))
        {
            var owner = vars["$caller"];
            var counter = c.Pattern.Select(s => s.StartsWith('$') ? vars[s] : s).ToArray();
            // Another account's marker goes only with its counter, when their container is removed.
            if (!string.Equals(owner, caller.AccountId, StringComparison.Ordinal) && !Tree.Same(change.At(path, false), change.At(path, true))
                && !(change.At(path, true) == null && change.At(counter, true) == null))
                return $"only account '{owner}' sets its own marker at '{Join(path)}'";
            counters[Join(counter)] = counter;
        }
        foreach (var counter in counters.Values)
        {
            if (CountProblem(change, counter) is { } why) return why;
            var after = change.At(counter, true);
            if (after == null) continue;
            var vars = Bind(c.Pattern, counter)!;
            vars["$caller"] = caller.AccountId ?? "";
            var marker = c.Marker!.Select(s => s.StartsWith('$') ? vars[s] : s).ToArray();
            var markerDelta = (change.At(marker, true) != null ? 1 : 0) - (change.At(marker, false) != null ? 1 : 0);
            var b = Whole(change.At(counter, false), out var stored) ? stored : 0;
            Whole(after, out var a);
            if (a - b != markerDelta)
                return $"the count at '{Join(counter)}' moves only with the caller's own marker at '{Join(marker)}' ({(markerDelta == 0 ? "unchanged" : markerDelta > 0 ? "added" : "removed")}), not from {b} to {a}";
        }
        return null;
    }

    private string? VoteProblem(ProposedChange change, out long paid)
    {
        paid = 0;
        var v = votes!;
        var week = new Dictionary<(string Week, string Group), long>();
        var total = new Dictionary<string, long>(StringComparer.Ordinal);
        var own = new Dictionary<string, long>(StringComparer.Ordinal);
        string? Grow(string[] pattern, Action<Dictionary<string, string>, long> add)
        {
            foreach (var (path, vars) in Matches(pattern, change))
            {
                var b = Whole(change.At(path, false), out var stored) ? stored : 0;
                var after = change.At(path, true);
                if (!Whole(after, out var a) || after == null && change.At(path, false) != null || a < b)
                    return $"vote points at '{Join(path)}' only grow";
                if (a != b) add(vars, a - b);
            }
            return null;
        }
        var problem = Grow(v.Week, (vars, d) => Add(week, (vars["$week"], vars["$group"]), d))
            ?? Grow(v.Total, (vars, d) => Add(total, vars["$group"], d))
            ?? Grow(v.Own, (vars, d) => Add(own, vars["$group"], d));
        if (problem != null) return problem;
        var ledgerWeek = new Dictionary<(string Week, string Group), long>();
        var ledgerGroup = new Dictionary<string, long>(StringComparer.Ordinal);
        var free = 0L;
        foreach (var (path, vars) in Matches(v.Ledger, change))
        {
            var before = change.At(path, false);
            var after = change.At(path, true);
            if (before != null)
            {
                if (!Tree.Same(before, after)) return $"the ledger entry at '{Join(path)}' is never changed";
                continue;
            }
            if (after == null) continue;
            if (!Entry(after, out var group, out var points, out var coins))
                return $"the ledger entry at '{Join(path)}' must be {{G: a group key, P: points from 1, C: coins, T: the time}}";
            if (coins == 0)
            {
                free += points;
            }
            else if ((Int128)points * limits.VotePrice != coins)
            {
                return $"the ledger entry at '{Join(path)}' pays {coins} coins for {points} points; a point costs {limits.VotePrice}";
            }
            paid += coins;
            Add(ledgerWeek, (vars["$week"], group), points);
            Add(ledgerGroup, group, points);
        }
        if (free > limits.MaxFreePoints) return $"one operation may add at most {limits.MaxFreePoints} points without paying, not {free}";
        foreach (var g in total.Keys.Union(own.Keys).Union(ledgerGroup.Keys).Union(week.Keys.Select(k => k.Group)))
        {
            long t = total.GetValueOrDefault(g), o = own.GetValueOrDefault(g), l = ledgerGroup.GetValueOrDefault(g);
            var w = week.Where(e => e.Key.Group == g).Sum(e => e.Value);
            if (t != l || o != l || w != l)
                return $"the points for '{g}' must grow together by the voter's new ledger entries ({l}): week {w}, total {t}, own {o}";
        }
        foreach (var k in week.Keys.Union(ledgerWeek.Keys))
            if (week.GetValueOrDefault(k) != ledgerWeek.GetValueOrDefault(k))
                return $"week '{k.Week}' of '{k.Group}' must grow by that week's ledger entries";
        return null;
    }

    private static bool Entry(Node entry, out string group, out long points, out long coins)
    {
        group = "";
        points = coins = 0;
        if (entry is not Branch b || b.Count != 4) return false;
        if (b.Get("G") is not Leaf { Value: string g } || !CloudPath.IsValidKey(g)) return false;
        group = g;
        return Whole(b.Get("P"), out points) && points > 0 && b.Get("P") != null
            && Whole(b.Get("C"), out coins) && coins >= 0 && b.Get("C") != null
            && b.Get("T") is Leaf { Value: long or double };
    }

    private static void Add<TKey>(Dictionary<TKey, long> into, TKey key, long d) where TKey : notnull =>
        into[key] = (long)Int128.Clamp((Int128)into.GetValueOrDefault(key) + d, long.MinValue, long.MaxValue);

    /// <summary>A whole number (absent counts as 0).</summary>
    private static bool Whole(Node? node, out long value)
    {
        value = 0;
        switch (node)
        {
            case null:
                return true;
            case Leaf { Value: long n }:
                value = n;
                return true;
            case Leaf { Value: double x } when x == Math.Floor(x) && x >= long.MinValue && x <= long.MaxValue:
                value = (long)x;
                return true;
            default:
                return false;
        }
    }

    /// <summary>Every stored or written path the pattern names within the change's written paths.</summary>
    private static List<(string[] Path, Dictionary<string, string> Vars)> Matches(string[] pattern, ProposedChange change)
    {
        var found = new List<(string[], Dictionary<string, string>)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var written in change.Written)
        {
            var keys = written.Segments;
            var n = Math.Min(keys.Count, pattern.Length);
            var vars = Bind(pattern[..n], keys.Take(n).ToArray());
            if (vars == null) continue;
            Expand(pattern, keys.Take(n).ToList(), vars, change, found, seen);
        }
        return found;
    }

    private static void Expand(string[] pattern, List<string> prefix, Dictionary<string, string> vars, ProposedChange change,
        List<(string[], Dictionary<string, string>)> found, HashSet<string> seen)
    {
        if (prefix.Count == pattern.Length)
        {
            var path = prefix.ToArray();
            if (seen.Add(Join(path))) found.Add((path, vars));
            return;
        }
        var s = pattern[prefix.Count];
        IEnumerable<string> keys = s.StartsWith('$') ? change.KeysAt(prefix) : [s];
        foreach (var key in keys)
        {
            var next = new Dictionary<string, string>(vars, StringComparer.Ordinal);
            if (s.StartsWith('$'))
            {
                if (next.TryGetValue(s, out var bound) && bound != key) continue;
                next[s] = key;
            }
            prefix.Add(key);
            Expand(pattern, prefix, next, change, found, seen);
            prefix.RemoveAt(prefix.Count - 1);
        }
    }

    private static Dictionary<string, string>? Bind(string[] pattern, IReadOnlyList<string> keys)
    {
        var vars = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < pattern.Length; i++)
        {
            if (!pattern[i].StartsWith('$'))
            {
                if (!string.Equals(pattern[i], keys[i], StringComparison.Ordinal)) return null;
            }
            else if (vars.TryGetValue(pattern[i], out var bound))
            {
                if (bound != keys[i]) return null;
            }
            else
            {
                vars[pattern[i]] = keys[i];
            }
        }
        return vars;
    }

    private static bool Overlaps(string[] pattern, CloudPath path)
    {
        var n = Math.Min(pattern.Length, path.Segments.Count);
        for (var i = 0; i < n; i++)
            if (!pattern[i].StartsWith('$') && !string.Equals(pattern[i], path.Segments[i], StringComparison.Ordinal)) return false;
        return true;
    }

    private static string Join(IReadOnlyList<string> path) => string.Join('/', path);

    private static string Text(JsonElement e, string name, string where) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"{where} needs \"{name}\"");

    private static string[] Pattern(string text, string where)
    {
        var segments = text.Length == 0 ? [] : text.Split('/');
        if (segments.Length == 0) throw new FormatException($"{where}: a checked path cannot be the root");
        foreach (var s in segments)
        {
            if (s.StartsWith('$'))
            {
                if (s.Length == 1) throw new FormatException($"{where}: a variable needs a name after '$'");
                continue;
            }
            try
            {
                CloudPath.CheckKey(s, text);
            }
            catch (InvalidPathException e)
            {
                throw new FormatException($"{where}: {e.Message}", e);
            }
        }
        return segments;
    }
}
