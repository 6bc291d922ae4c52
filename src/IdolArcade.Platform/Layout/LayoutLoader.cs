/*
 * Turns layout JSON into live node trees in stages. Fill walks the JSON, creating nodes and
 * components and pulling in part files through FillFromPart, while AddComponent sets plain
 * properties and queues those that name nodes. Build then resolves the queue, runs Bind on each
 * component, calls OnLayoutLoaded and only then attaches and activates the root. The pending and
 * component lists made in Build are shared by the whole recursion, parts included. Component types
 * and palette colours belong to one loader and must be registered before a layout that uses them
 * is loaded.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Resources;
using IdolArcade.Platform.Scene;

namespace IdolArcade.Platform.Layout;

/// <summary>A layout file that cannot be built; the message names the file, the node and the fault.</summary>
public sealed class LayoutException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Marks a field (or property) that the loader fills with the node of that name below the component's node.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class BindAttribute(string? path = null) : Attribute
{
    /// <summary>Node name or "/"-path; the member's name when not given.</summary>
    public string? Path { get; } = path;
    /// <summary>
    /// When set, a missing node or component leaves the member at its current value instead of
    /// failing the load.
    /// </summary>
    public bool Optional { get; init; }
}

/// <summary>Called on every component of a layout once the whole tree is built and bound, before it goes live.</summary>
public interface ILayoutLoaded
{
    /// <summary>
    /// By now each component of the layout has been bound, so members of others can be used. The
    /// root is still inactive and not yet under its parent, so nothing above the layout can be
    /// reached. An exception thrown here destroys the tree and fails the load.
    /// </summary>
    void OnLayoutLoaded();
}

/// <summary>
/// Builds node trees from layout files ("layouts/" + path + ".json"). A node is an object with a name,
/// rectangle keys (anchor, anchorMin, anchorMax, pivot, pos, size, stretch, scale, rotation), an active
/// flag, components (a key named after the component type, holding its properties), and children.
/// Properties that name other nodes ("targetGraphic": "Background") are resolved after the tree exists.
/// </summary>
public sealed class LayoutLoader
{
    /// <summary>
    /// Static because the result depends only on the component type, so loaders can share it. The
    /// inner dictionaries are not changed once they are stored.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, PropertyInfo>> PropertyCache = new();
    private static readonly ConcurrentDictionary<Type, (MemberInfo Member, BindAttribute Bind)[]> BindCache = new();

    /// <summary>
    /// Keys ignore case, so a layout may write "image" or "Image" for the same component.
    /// </summary>
    private readonly Dictionary<string, Type> types = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Color> colors = new(StringComparer.OrdinalIgnoreCase);
    private readonly IResourceProvider resources;
    private readonly SpriteRegistry sprites;

    public LayoutLoader(IResourceProvider resources, SpriteRegistry sprites)
    {
        this.resources = resources;
        this.sprites = sprites;
        // Components of the loader's own assembly are available at once; callers register the
        // assemblies that hold theirs.
        RegisterTypes(typeof(LayoutLoader).Assembly);
    }

    /// <summary>Makes every concrete component class of an assembly usable in layouts under its class name.</summary>
    public void RegisterTypes(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            // AddComponent creates instances through Activator without arguments, so a type needs
            // a public parameterless constructor to be usable.
            if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) continue;
            // Registering the same assembly twice is harmless because the same type is found
            // again. Two different types whose names match apart from case are refused, since a
            // layout key could not tell them apart.
            if (types.TryGetValue(t.Name, out var existing) && existing != t)
                throw new InvalidOperationException($"two component types are named '{t.Name}': {existing.FullName} and {t.FullName}");
            types[t.Name] = t;
        }
    }

    /// <summary>Colour names layouts may use as "$name".</summary>
    public void RegisterColors(IEnumerable<KeyValuePair<string, Color>> named)
    {
        // A later registration replaces an earlier one. Names are looked up while a layout is
        // being built, so trees that already exist keep the colours they got.
        foreach (var (k, v) in named) colors[k] = v;
    }

    /// <summary>
    /// Only tells whether the file is there; Load can still fail on its content.
    /// </summary>
    public bool Exists(string path) => resources.Exists(FileOf(path));

    private static string FileOf(string path) => "layouts/" + path + ".json";

    /// <summary>Builds the layout at <paramref name="path"/> under <paramref name="parent"/>.</summary>
    public Node Load(string path, Node? parent)
    {
        var file = FileOf(path);
        string? text;
        // A null text means there is no such file, while an ArgumentException from the provider is
        // rewrapped so that the message names the layout.
        try { text = resources.ReadText(file); }
        catch (ArgumentException e) { throw new LayoutException($"layout '{path}': {e.Message}", e); }
        if (text == null) throw new LayoutException($"layout '{path}' does not exist ({file})");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new LayoutException($"layout '{path}' is not valid JSON: {e.Message}", e);
        }
        // The document must stay open until Build returns, because the JsonElements read during
        // the build point into its memory. Queued references hold plain strings.
        using (doc) return Build(path, doc.RootElement, parent);
    }

    /// <summary>Builds a layout from JSON text (tests, generated screens).</summary>
    public Node LoadJson(string name, string json, Node? parent)
    {
        // Malformed text surfaces here as a JsonException, unlike in Load, which wraps it. Faults
        // found while building are LayoutExceptions in both.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return Build(name, doc.RootElement, parent);
    }

    /// <summary>A property naming a node, resolved below <paramref name="scope"/> (the layout's root, or the node a part was built into).</summary>
    private sealed class Pending(Component component, PropertyInfo property, string reference, string where, Node scope)
    {
        /// <summary>
        /// Kept per reference because a part and the layout around it may use the same node names;
        /// each looks below its own scope.
        /// </summary>
        public Node Scope { get; } = scope;
        public Component Component { get; } = component;
        public PropertyInfo Property { get; } = property;
        public string Reference { get; } = reference;
        /// <summary>
        /// Location text for error messages, recorded now because the JSON is no longer at hand
        /// when the reference is resolved.
        /// </summary>
        public string Where { get; } = where;
    }

    /// <summary>
    /// The order of the stages matters: references need the full tree, callbacks need bound
    /// members, and the parent receives the tree only once nothing more can fail in those stages.
    /// </summary>
    private Node Build(string path, JsonElement rootJson, Node? parent)
    {
        if (rootJson.ValueKind != JsonValueKind.Object) throw new LayoutException($"layout '{path}': the root must be an object");
        var pending = new List<Pending>();
        var all = new List<Component>();
        var root = new Node(rootJson.TryGetProperty("name", out var n) ? n.GetString() ?? path : path);
        // Built while inactive so no component goes live before the tree is complete and bound.
        root.SetActive(false);
        // Holds the "active" flag of the root until the end, since applying it during Fill would
        // wake the components too early.
        var rootActive = true;
        try
        {
            // The include chain starts with this layout's own path, so a part that pulls the
            // layout back in is caught.
            Fill(path, root, rootJson, pending, all, isRoot: true, ref rootActive, root, [path]);
            foreach (var p in pending)
            {
                // "." stands for the scope node itself, which a search below it is not meant to
                // return. In a part, that is the node the part was built into.
                var target = p.Reference == "." ? p.Scope : p.Scope.Find(p.Reference)
                    ?? throw new LayoutException($"layout '{path}', {p.Where}: no node '{p.Reference}'");
                // A property of type Node takes the node; any other takes the component of that
                // type found on it. A "targetGraphic" of "Background" thus gets the graphic on
                // that node.
                object? value = p.Property.PropertyType == typeof(Node) ? target : target.GetComponent(p.Property.PropertyType);
                if (value == null)
                    throw new LayoutException($"layout '{path}', {p.Where}: node '{p.Reference}' has no {p.Property.PropertyType.Name}");
                p.Property.SetValue(p.Component, value);
            }
            // Two separate loops, so that no callback runs while another component still has
            // unbound members.
            foreach (var c in all) Bind(c, path);
            foreach (var c in all)
                if (c is ILayoutLoaded l) l.OnLayoutLoaded();
        }
        catch
        {
            // The tree is not yet attached at this point, so destroying the root removes the
            // half-built result and leaves the parent untouched.
            root.Destroy();
            throw;
        }
        // Attached first and activated second, so components go live with their ancestors in
        // place.
        parent?.AddChild(root);
        root.SetActive(rootActive);
        return root;
    }

    /// <summary>Fills the [Bind] members of a component from the nodes below its node.</summary>
    public static void Bind(Component component, string where = "")
    {
        // The member list is gathered once per component type, so later instances skip the
        // attribute search.
        var binds = BindCache.GetOrAdd(component.GetType(), static t =>
        {
            var list = new List<(MemberInfo, BindAttribute)>();
            // Walks up the base classes one at a time because reflection does not return private
            // members of a base type. DeclaredOnly keeps inherited public members from being
            // listed again at each level.
            for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
            {
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (f.GetCustomAttribute<BindAttribute>() is { } b) list.Add((f, b));
                foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (p.GetCustomAttribute<BindAttribute>() is { } b) list.Add((p, b));
            }
            return list.ToArray();
        });
        if (binds.Length == 0) return;
        // Faults are gathered so that one message lists them together. Members that were found are
        // still set before the exception is thrown.
        List<string>? missing = null;
        foreach (var (member, bind) in binds)
        {
            var name = bind.Path ?? member.Name;
            var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            // The component's own node is tried first, as Find searches below it. This lets a
            // component bind to a sibling component on its node by that node's name.
            var node = component.Node.Name == name ? component.Node : component.Node.Find(name);
            object? value = node == null ? null : type == typeof(Node) ? node : node.GetComponent(type);
            if (value == null)
            {
                if (!bind.Optional) (missing ??= new()).Add(node == null ? $"'{name}'" : $"'{name}' ({type.Name})");
                continue;
            }
            if (member is FieldInfo fi) fi.SetValue(component, value);
            else ((PropertyInfo)member).SetValue(component, value);
        }
        if (missing != null)
            throw new LayoutException($"layout '{where}': {component.GetType().Name} needs nodes that are missing: {string.Join(", ", missing)}");
    }

    /// <summary>
    /// Keys are applied in the order they are written, so a later key can override an earlier one.
    /// "anchor" also sets the pivot: "anchor": "top" followed by "pivot": [0, 0] ends with pivot
    /// (0, 0), while the reverse order ends with (0.5, 0).
    /// </summary>
    private void Fill(string path, Node node, JsonElement json, List<Pending> pending, List<Component> all, bool isRoot, ref bool rootActive,
        Node scope, IReadOnlyList<string> including)
    {
        var where = $"node '{node.Name}'";
        // a node built from a part file takes the part first; its own keys then place it and add to it
        if (json.TryGetProperty("layout", out var part)) FillFromPart(path, node, part, pending, all, isRoot, ref rootActive, including);
        foreach (var prop in json.EnumerateObject())
        {
            var key = prop.Name;
            var v = prop.Value;
            // The JSON getters throw when a value has the wrong kind, and that is turned into a
            // message with file, node and key. A LayoutException from deeper down passes
            // unchanged, so the most exact location survives.
            try
            {
                switch (key.ToLowerInvariant())
                {
                    // The name was used when the node was created and the part was built above, so
                    // neither needs work here. The name at the root of a part therefore has no
                    // effect; the node keeps the one from the including file.
                    case "name":
                    case "comment":
                    case "layout":
                        break;
                    case "active":
                        var active = v.GetBoolean();
                        // For the root this is only remembered for Build. A part at the root
                        // writes the same variable first, so the including file's own flag wins.
                        if (isRoot) rootActive = active;
                        else node.SetActive(active);
                        break;
                    case "anchor":
                        ApplyAnchor(node, v.GetString() ?? "");
                        break;
                    // Vectors accept a pair or a single number for both axes, so "size": 64 means
                    // 64 by 64.
                    case "anchormin": node.AnchorMin = ToVector(v); break;
                    case "anchormax": node.AnchorMax = ToVector(v); break;
                    case "pivot": node.Pivot = ToVector(v); break;
                    case "pos": node.AnchoredPosition = ToVector(v); break;
                    case "size": node.SizeDelta = ToVector(v); break;
                    case "scale": node.Scale = ToVector(v); break;
                    // Files give degrees and the node takes radians: 90 becomes about 1.571.
                    case "rotation": node.Rotation = v.GetSingle() * MathF.PI / 180f; break;
                    case "stretch":
                        // True stretches without insets, false does nothing, and a number or four
                        // numbers are read as insets.
                        if (v.ValueKind == JsonValueKind.True) node.Stretch();
                        else if (v.ValueKind != JsonValueKind.False) node.Stretch(ToInsets(v));
                        break;
                    case "children":
                        foreach (var childJson in v.EnumerateArray())
                        {
                            var child = new Node(childJson.TryGetProperty("name", out var cn) ? cn.GetString() ?? "Node" : "Node");
                            // Attached before it is filled, so the part of the tree above the
                            // child already exists while its components are created.
                            node.AddChild(child);
                            // Exists only to satisfy the ref parameter; a child that is not the
                            // root applies its "active" flag directly.
                            var ignored = true;
                            Fill(path, child, childJson, pending, all, isRoot: false, ref ignored, scope, including);
                        }
                        break;
                    case "components":
                        foreach (var c in v.EnumerateArray())
                        {
                            // An entry without "type" ends up with an empty name, which
                            // AddComponent rejects as unknown.
                            var typeName = c.TryGetProperty("type", out var tn) ? tn.GetString() ?? "" : "";
                            AddComponent(path, node, typeName, c, pending, all, scope, typeKeyNamesComponent: true);
                        }
                        break;
                    default:
                        // Any other key is taken as a component name, so a misspelt rectangle key
                        // is reported as an unknown key or component.
                        AddComponent(path, node, key, v, pending, all, scope);
                        break;
                }
            }
            catch (LayoutException) { throw; }
            catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException)
            {
                throw new LayoutException($"layout '{path}', {where}, '{key}': {e.Message}", e);
            }
        }
    }

    /// <summary>
    /// Builds a part file ("layout": "Part/Name") into <paramref name="node"/>: the same piece of screen in
    /// several layouts without a copy. Node names in the part's properties are read below the part.
    /// </summary>
    private void FillFromPart(string path, Node node, JsonElement part, List<Pending> pending, List<Component> all, bool isRoot, ref bool rootActive,
        IReadOnlyList<string> including)
    {
        // A value that is not a string is treated like an empty path, so both give the same error.
        var partPath = part.ValueKind == JsonValueKind.String ? part.GetString() ?? "" : "";
        if (partPath.Length == 0) throw new LayoutException($"layout '{path}', node '{node.Name}': \"layout\" needs the path of a part");
        // The chain holds only the files open above this node. A > B > A is refused, while two
        // sibling nodes may both use part B, since each extends its own copy of the chain.
        if (including.Contains(partPath, StringComparer.OrdinalIgnoreCase))
            throw new LayoutException($"layout '{path}', node '{node.Name}': part '{partPath}' includes itself ({string.Join(" > ", including)} > {partPath})");
        string? text;
        try { text = resources.ReadText(FileOf(partPath)); }
        catch (ArgumentException e) { throw new LayoutException($"layout '{path}', node '{node.Name}': part '{partPath}': {e.Message}", e); }
        if (text == null) throw new LayoutException($"layout '{path}', node '{node.Name}': part '{partPath}' does not exist");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new LayoutException($"layout '{partPath}' is not valid JSON: {e.Message}", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new LayoutException($"layout '{partPath}': the root must be an object");
            // Inside the part, errors name the part's file and references are resolved below this
            // node. The lists and the root flag are passed on, so the part's components are bound
            // and notified together with those of the outer layout.
            Fill(partPath, node, doc.RootElement, pending, all, isRoot, ref rootActive, node, [.. including, partPath]);
        }
    }

    private void AddComponent(string path, Node node, string typeName, JsonElement props, List<Pending> pending, List<Component> all,
        Node scope, bool typeKeyNamesComponent = false)
    {
        if (!types.TryGetValue(typeName, out var type))
            throw new LayoutException($"layout '{path}', node '{node.Name}': unknown key or component '{typeName}'");
        var component = (Component)Activator.CreateInstance(type)!;
        // Added to the node before its properties are set, so the setters run on a component that
        // already belongs to the tree.
        node.AddComponent(component);
        all.Add(component);
        // "Name": true adds the component with its default values.
        if (props.ValueKind == JsonValueKind.True) return;
        if (props.ValueKind != JsonValueKind.Object)
            throw new LayoutException($"layout '{path}', node '{node.Name}': {typeName} needs an object of properties");
        // Holds public settable properties, plus List<string> properties, which may lack a setter
        // because they can be filled in place. Grouping by name without case keeps one entry where
        // names would clash, as ToDictionary throws on duplicates.
        var map = PropertyCache.GetOrAdd(type, static t =>
            t.GetProperties(BindingFlags.Instance | BindingFlags.Public)
                .Where(p => p.CanWrite && p.SetMethod!.IsPublic || p.PropertyType == typeof(List<string>))
                .GroupBy(p => p.Name, StringComparer.OrdinalIgnoreCase)
                .ToDictionary(g => g.Key, g => g.First(), StringComparer.OrdinalIgnoreCase));
        foreach (var p in props.EnumerateObject())
        {
            // in a "components" entry "type" names the component; elsewhere it is an ordinary property (Image.type)
            if (typeKeyNamesComponent && p.NameEquals("type")) continue;
            var where = $"node '{node.Name}', {typeName}.{p.Name}";
            if (!map.TryGetValue(p.Name, out var info))
                throw new LayoutException($"layout '{path}', {where}: no such property");
            var t = info.PropertyType;
            // The named node may come later in the file, so these wait until the tree is complete.
            // A component property whose value is not a string goes on to Convert, which rejects
            // it.
            if (t == typeof(Node) || (typeof(Component).IsAssignableFrom(t) && p.Value.ValueKind == JsonValueKind.String))
            {
                pending.Add(new Pending(component, info, p.Value.GetString() ?? "", where, scope));
                continue;
            }
            try
            {
                // A list without a setter is filled in place. It is cleared first, so the file
                // replaces the default entries instead of adding to them.
                if (t == typeof(List<string>) && !info.CanWrite)
                {
                    var list = (List<string>)info.GetValue(component)!;
                    list.Clear();
                    foreach (var item in p.Value.EnumerateArray()) list.Add(item.GetString() ?? "");
                    continue;
                }
                // An exception thrown inside a setter arrives wrapped by reflection; the handler
                // takes the inner message, which says what was wrong with the value.
                info.SetValue(component, Convert(p.Value, t));
            }
            catch (Exception e) when (e is not LayoutException)
            {
                throw new LayoutException($"layout '{path}', {where}: {(e is TargetInvocationException { InnerException: { } ie } ? ie.Message : e.Message)}", e);
            }
        }
    }

    /// <summary>
    /// Chooses the reading by the property's type, not by the JSON kind, so a number given for a
    /// string property throws. Null comes back only for strings, nullable types and sprites without
    /// a name.
    /// </summary>
    private object? Convert(JsonElement v, Type t)
    {
        var nullable = Nullable.GetUnderlyingType(t);
        // An int? that is not null is converted as an int, so nullable properties accept the same
        // forms as plain ones.
        if (nullable != null) return v.ValueKind == JsonValueKind.Null ? null : Convert(v, nullable);
        if (t == typeof(string)) return v.ValueKind == JsonValueKind.Null ? null : v.GetString();
        if (t == typeof(float)) return v.GetSingle();
        if (t == typeof(double)) return v.GetDouble();
        if (t == typeof(int)) return v.GetInt32();
        if (t == typeof(long)) return v.GetInt64();
        if (t == typeof(bool)) return v.GetBoolean();
        // Case is ignored, so "upperleft" gives TextAnchor.UpperLeft. An unknown name throws and
        // is reported with the property.
        if (t.IsEnum) return Enum.Parse(t, v.GetString() ?? "", ignoreCase: true);
        if (t == typeof(Vector2)) return ToVector(v);
        if (t == typeof(Insets)) return ToInsets(v);
        if (t == typeof(RectF))
        {
            // Four numbers in the order x, y, width, height; a single number is repeated for all
            // four.
            var a = Floats(v, 4);
            return new RectF(a[0], a[1], a[2], a[3]);
        }
        if (t == typeof(Color)) return ParseColor(v.GetString() ?? "");
        if (t == typeof(Sprite))
        {
            var name = v.GetString();
            // An empty name or null means no sprite, whereas a name the registry does not know is
            // an error.
            if (string.IsNullOrEmpty(name)) return null;
            return sprites.Get(name) ?? throw new KeyNotFoundException($"no sprite '{name}'");
        }
        if (t == typeof(string[])) return v.EnumerateArray().Select(e => e.GetString() ?? "").ToArray();
        if (t == typeof(float[])) return v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        if (t == typeof(int[])) return v.EnumerateArray().Select(e => e.GetInt32()).ToArray();
        // Each entry follows the single-sprite rules, so an empty name leaves a null slot and the
        // positions of the others hold.
        if (t == typeof(Sprite[])) return v.EnumerateArray().Select(e => (Sprite)Convert(e, typeof(Sprite))!).ToArray();
        // Reached when a property has a type not handled above; a new property type for layouts
        // needs its case added before this line.
        throw new NotSupportedException($"properties of type {t.Name} cannot be set from a layout");
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA", a colour name, or "$palette" — each optionally followed by "@alpha" (0..1).</summary>
    public Color ParseColor(string text)
    {
        var alpha = 1f;
        var at = text.IndexOf('@');
        if (at >= 0)
        {
            // The invariant culture keeps "0.5" readable on systems that write decimals with a
            // comma.
            alpha = float.Parse(text.AsSpan(at + 1), NumberStyles.Float, CultureInfo.InvariantCulture);
            text = text[..at];
        }
        Color c;
        if (text.StartsWith('$'))
        {
            // Names are registered without the "$", so it is removed for the lookup but kept in
            // the message.
            if (!colors.TryGetValue(text[1..], out c)) throw new KeyNotFoundException($"no palette colour '{text}'");
        }
        else if (!Color.TryParse(text, out c)) throw new FormatException($"'{text}' is not a colour");
        // An alpha of 1 or more leaves the colour as parsed, so "#FF000080@1" keeps the
        // transparency from its last two digits.
        return alpha >= 1f ? c : c.WithAlpha(alpha);
    }

    /// <summary>
    /// Gives exactly the requested count or throws. One number is repeated, so 8 read as insets
    /// becomes 8 on all four sides; an array of the wrong length is refused instead of being padded
    /// or cut.
    /// </summary>
    private static float[] Floats(JsonElement v, int count)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            var x = v.GetSingle();
            return Enumerable.Repeat(x, count).ToArray();
        }
        var a = v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        if (a.Length != count) throw new FormatException($"expected {count} numbers, got {a.Length}");
        return a;
    }

    private static Vector2 ToVector(JsonElement v)
    {
        var a = Floats(v, 2);
        return new Vector2(a[0], a[1]);
    }

    private static Insets ToInsets(JsonElement v)
    {
        var a = Floats(v, 4);
        return new Insets(a[0], a[1], a[2], a[3]);
    }

    /// <summary>Named anchor presets: the anchor point and the pivot move together.</summary>
    private static void ApplyAnchor(Node node, string preset)
    {
        (float x, float y)? point = preset.ToLowerInvariant() switch
        {
            "topleft" => (0, 0), "top" => (0.5f, 0), "topright" => (1, 0),
            "left" => (0, 0.5f), "center" => (0.5f, 0.5f), "right" => (1, 0.5f),
            "bottomleft" => (0, 1), "bottom" => (0.5f, 1), "bottomright" => (1, 1),
            _ => null,
        };
        // Both anchors on one point tie the node to that spot of its parent. With y counted from
        // the top, "bottom" gives (0.5, 1) for the anchors and the pivot.
        if (point is { } p)
        {
            node.AnchorMin = node.AnchorMax = node.Pivot = new Vector2(p.x, p.y);
            return;
        }
        // In these presets the anchors differ on the axis that follows the parent and match on the
        // other. "stretchtop" spans x from 0 to 1 at y 0, with the pivot in the middle of the top
        // edge.
        switch (preset.ToLowerInvariant())
        {
            case "stretchtop": node.AnchorMin = new(0, 0); node.AnchorMax = new(1, 0); node.Pivot = new(0.5f, 0); break;
            case "stretchbottom": node.AnchorMin = new(0, 1); node.AnchorMax = new(1, 1); node.Pivot = new(0.5f, 1); break;
            case "stretchmiddle": node.AnchorMin = new(0, 0.5f); node.AnchorMax = new(1, 0.5f); node.Pivot = new(0.5f, 0.5f); break;
            case "stretchleft": node.AnchorMin = new(0, 0); node.AnchorMax = new(0, 1); node.Pivot = new(0, 0.5f); break;
            case "stretchright": node.AnchorMin = new(1, 0); node.AnchorMax = new(1, 1); node.Pivot = new(1, 0.5f); break;
            case "stretchcenter": node.AnchorMin = new(0.5f, 0); node.AnchorMax = new(0.5f, 1); node.Pivot = new(0.5f, 0.5f); break;
            case "stretch": node.AnchorMin = Vector2.Zero; node.AnchorMax = Vector2.One; node.Pivot = new(0.5f, 0.5f); break;
            // Caught in Fill, which adds the file, the node and the key to the message.
            default: throw new FormatException($"unknown anchor preset '{preset}'");
        }
    }
}
