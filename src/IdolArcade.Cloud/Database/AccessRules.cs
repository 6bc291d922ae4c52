using System.Text.Json;

namespace IdolArcade.Cloud.Database;

/// <summary>
/// Access rules as data, evaluated by the engine for every operation. A rules file lists path patterns,
/// each with who may read and who may write it:
/// <code>
/// { "default": { "read": "anyone", "write": "signedIn" },
///   "rules": [ { "path": "Users/$shard/$uid/**", "write": ["owner:$uid", "manager"] },
///              { "path": "Users", "write": "manager" } ] }
/// </code>
/// A pattern is keys and $variables; one ending in "/**" covers its node and everything below, any other
/// only that node. An operation on a path is judged by the most specific rule that covers it (the one with
/// the most literal keys, then the most keys), or by the default. Who: "anyone", "signedIn", "manager"
/// (the server-held role, never the client's word), "nobody", "owner:$var" (the signed-in account is the
/// key the variable stands for), or a list meaning any of them. A transaction is judged as a write unless
/// the rule says "transaction". A write above a record is judged at its own path, so replacing a parent
/// needs the parent's right. What a write does to counters, coins and votes is judged besides, by the
/// value checks ("checks", "votes": see <see cref="ChangeChecks"/>). A "shard" member
/// ({"key": "$shard", "of": "$uid", "length": 2}) ties one variable to the start of another: a rule whose
/// path binds both covers a path only where the first is the second's first characters, so nobody owns a
/// record filed under a shard that is not theirs.
/// </summary>
public sealed class AccessRules : IDatabaseRules
{
    private readonly List<Rule> rules;
    private readonly Rule fallback;
    private readonly ChangeChecks checks;
    private readonly ShardKey? shard;

    private AccessRules(List<Rule> rules, Rule fallback, ChangeChecks checks, ShardKey? shard)
    {
        this.rules = rules;
        this.fallback = fallback;
        this.checks = checks;
        this.shard = shard;
    }

    /// <summary>Variable <see cref="Key"/> must be the first <see cref="Length"/> characters of variable <see cref="Of"/>.</summary>
    private sealed record ShardKey(string Key, string Of, int Length)
    {
        public bool Fits(Dictionary<string, string> bound) =>
            !bound.TryGetValue(Key, out var key) || !bound.TryGetValue(Of, out var of)
            || (of.Length >= Length && string.Equals(key, of[..Length], StringComparison.Ordinal));
    }

    private static ShardKey? ParseShard(JsonElement root)
    {
        if (!root.TryGetProperty("shard", out var e)) return null;
        const string where = "\"shard\"";
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} must be an object {{key, of, length}}");
        foreach (var p in e.EnumerateObject())
            if (p.Name is not ("key" or "of" or "length")) throw new FormatException($"{where}: unknown member \"{p.Name}\"");
        string Variable(string name) =>
            e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 1 } t && t[0] == '$'
                ? t
                : throw new FormatException($"{where} needs \"{name}\" naming a $variable");
        var length = e.TryGetProperty("length", out var l) && l.ValueKind == JsonValueKind.Number && l.TryGetInt32(out var n) && n > 0
            ? n
            : throw new FormatException($"{where} needs a \"length\" of at least 1");
        return new ShardKey(Variable("key"), Variable("of"), length);
    }

    /// <summary>Reads a rules file; throws <see cref="FormatException"/> saying what is wrong and where.</summary>
    public static AccessRules Load(string file, RuleLimits? limits = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"the rules file '{file}' cannot be read: {e.Message}", e);
        }
        return Parse(text, limits);
    }

    /// <summary>Reads rules from JSON text; throws <see cref="FormatException"/> saying what is wrong and where.</summary>
    public static AccessRules Parse(string json, RuleLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new FormatException($"the rules are not JSON: {e.Message}", e);
        }
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the rules must be a JSON object with \"default\" and \"rules\"");
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("default" or "rules" or "version" or "checks" or "votes" or "shard")) throw new FormatException($"unknown member \"{p.Name}\" in the rules");
        var fallback = root.TryGetProperty("default", out var d)
            ? ParseRule(d, "default", [], null, subtree: true)
            : throw new FormatException("the rules need a \"default\" {read, write}");
        var list = new List<Rule>();
        if (root.TryGetProperty("rules", out var items))
        {
            if (items.ValueKind != JsonValueKind.Array) throw new FormatException("\"rules\" must be a list");
            var i = 0;
            foreach (var item in items.EnumerateArray())
            {
                var where = $"rule {i++}";
                if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("path", out var pathElement) || pathElement.ValueKind != JsonValueKind.String)
                    throw new FormatException($"{where} needs a \"path\"");
                var (segments, subtree) = ParsePattern(pathElement.GetString()!, where);
                list.Add(ParseRule(item, $"{where} ('{pathElement.GetString()}')", segments, fallback, subtree));
            }
        }
        // Most specific first: more literal keys, then more keys, then an exact node before a subtree.
        list.Sort((a, b) =>
        {
            var c = b.Literals.CompareTo(a.Literals);
            if (c == 0) c = b.Segments.Length.CompareTo(a.Segments.Length);
            if (c == 0) c = a.Subtree.CompareTo(b.Subtree);
            return c;
        });
        return new AccessRules(list, fallback, ChangeChecks.Parse(root, limits ?? RuleLimits.Default), ParseShard(root));
    }

    public bool Allows(CloudCaller caller, DatabaseOperation operation, CloudPath path)
    {
        ArgumentNullException.ThrowIfNull(caller);
        ArgumentNullException.ThrowIfNull(path);
        foreach (var rule in rules)
        {
            if (rule.Bind(path) is not { } bound || shard?.Fits(bound) == false) continue;
            return rule.For(operation).Any(w => w.Admits(caller, bound));
        }
        return fallback.For(operation).Any(w => w.Admits(caller, []));
    }

    /// <inheritdoc/>
    public string? Judge(CloudCaller caller, ProposedChange change) => checks.Judge(caller, change);

    /// <inheritdoc/>
    public bool Judges(CloudPath path) => checks.Touches(path);

    /// <inheritdoc/>
    public bool AddsBlind(CloudPath path, long delta) => checks.AddsBlind(path, delta);

    public bool AddsAboveZero(CloudPath path) => checks.AddsAboveZero(path);

    /// <summary>How many entries a list at <paramref name="path"/> may hold (a fans check's "size"); none when nothing limits it.</summary>
    public int? ListSize(CloudPath path) => checks.ListSize(path);

    private static (string[] Segments, bool Subtree) ParsePattern(string pattern, string where)
    {
        var subtree = pattern == "**" || pattern.EndsWith("/**", StringComparison.Ordinal);
        var body = pattern == "**" ? "" : subtree ? pattern[..^3] : pattern;
        var segments = body.Length == 0 ? [] : body.Split('/');
        foreach (var s in segments)
        {
            if (s.StartsWith('$'))
            {
                if (s.Length == 1) throw new FormatException($"{where}: a variable needs a name after '$'");
                continue;
            }
            try
            {
                CloudPath.CheckKey(s, pattern);
            }
            catch (InvalidPathException e)
            {
                throw new FormatException($"{where}: {e.Message}", e);
            }
        }
        if (segments.Length > CloudPath.MaxDepth) throw new FormatException($"{where}: deeper than a path can be");
        return (segments, subtree);
    }

    private static Rule ParseRule(JsonElement e, string where, string[] segments, Rule? inherit, bool subtree)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} must be an object");
        foreach (var p in e.EnumerateObject())
            if (p.Name is not ("path" or "read" or "write" or "transaction")) throw new FormatException($"{where}: unknown member \"{p.Name}\"");
        var variables = segments.Where(s => s.StartsWith('$')).ToHashSet(StringComparer.Ordinal);
        Who[]? Read(string name) => e.TryGetProperty(name, out var v) ? ParseWho(v, $"{where}.{name}", variables) : null;
        var read = Read("read") ?? inherit?.ReadBy ?? throw new FormatException($"{where} needs \"read\"");
        var write = Read("write") ?? inherit?.WriteBy ?? throw new FormatException($"{where} needs \"write\"");
        var transaction = Read("transaction") ?? write;
        return new Rule(segments, subtree, read, write, transaction);
    }

    private static Who[] ParseWho(JsonElement e, string where, HashSet<string> variables)
    {
        var texts = e.ValueKind switch
        {
            JsonValueKind.String => [e.GetString()!],
            JsonValueKind.Array when e.EnumerateArray().All(x => x.ValueKind == JsonValueKind.String) => e.EnumerateArray().Select(x => x.GetString()!).ToArray(),
            _ => throw new FormatException($"{where} must be a condition or a list of them"),
        };
        if (texts.Length == 0) throw new FormatException($"{where} is an empty list; say \"nobody\"");
        return [.. texts.Select(t => t switch
        {
            "anyone" => Who.Anyone,
            "signedIn" => Who.SignedIn,
            "manager" => Who.Manager,
            "nobody" => Who.Nobody,
            _ when t.StartsWith("owner:$", StringComparison.Ordinal) => variables.Contains(t["owner:".Length..])
                ? new Who(WhoKind.Owner, t["owner:".Length..])
                : throw new FormatException($"{where}: '{t}' names a variable the path does not have"),
            _ => throw new FormatException($"{where}: unknown condition '{t}' (anyone, signedIn, manager, nobody, owner:$var)"),
        })];
    }

    private enum WhoKind
    {
        Anyone,
        SignedIn,
        Manager,
        Nobody,
        Owner,
    }

    private sealed record Who(WhoKind Kind, string? Variable = null)
    {
        public static readonly Who Anyone = new(WhoKind.Anyone);
        public static readonly Who SignedIn = new(WhoKind.SignedIn);
        public static readonly Who Manager = new(WhoKind.Manager);
        public static readonly Who Nobody = new(WhoKind.Nobody);

        public bool Admits(CloudCaller caller, Dictionary<string, string> bound) => Kind switch
        {
            WhoKind.Anyone => true,
            WhoKind.SignedIn => caller.IsSignedIn,
            WhoKind.Manager => caller.IsManager,
            WhoKind.Owner => caller.IsSignedIn && bound.TryGetValue(Variable!, out var key) && string.Equals(key, caller.AccountId, StringComparison.Ordinal),
            _ => false,
        };
    }

    private sealed class Rule(string[] segments, bool subtree, Who[] read, Who[] write, Who[] transaction)
    {
        public string[] Segments { get; } = segments;
        public bool Subtree { get; } = subtree;
        public int Literals { get; } = segments.Count(s => !s.StartsWith('$'));
        public Who[] ReadBy { get; } = read;
        public Who[] WriteBy { get; } = write;

        public Who[] For(DatabaseOperation op) => op switch
        {
            DatabaseOperation.Read => ReadBy,
            DatabaseOperation.Transaction => transaction,
            _ => WriteBy,
        };

        /// <summary>The variables' keys when the rule covers <paramref name="path"/>; null when it does not.</summary>
        public Dictionary<string, string>? Bind(CloudPath path)
        {
            var keys = path.Segments;
            if (keys.Count < Segments.Length || (!Subtree && keys.Count != Segments.Length)) return null;
            var bound = new Dictionary<string, string>(StringComparer.Ordinal);
            for (var i = 0; i < Segments.Length; i++)
            {
                if (Segments[i].StartsWith('$')) bound[Segments[i]] = keys[i];
                else if (!string.Equals(Segments[i], keys[i], StringComparison.Ordinal)) return null;
            }
            return bound;
        }
    }
}
