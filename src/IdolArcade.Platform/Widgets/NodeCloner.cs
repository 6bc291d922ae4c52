using System.Collections.Concurrent;
using System.Reflection;
using IdolArcade.Platform.Scene;

namespace IdolArcade.Platform.Widgets;

/// <summary>
/// Copies a node subtree: names, rectangles, active flags and components with their public settable
/// properties. References between nodes and components inside the subtree point at the copies;
/// references outside stay as they are. Listeners of events are not copied. Meant for rows built
/// from a template when a list opens, not for every frame.
/// </summary>
public static class NodeCloner
{
    private static readonly ConcurrentDictionary<Type, PropertyInfo[]> Properties = new();

    /// <summary>Copies <paramref name="source"/> under <paramref name="parent"/>; the copy itself is active.</summary>
    public static Node Clone(Node source, Node? parent, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        var nodes = new Dictionary<Node, Node>();
        var components = new Dictionary<Component, Component>();
        var root = new Node(name ?? source.Name);
        // Built inactive so nothing goes live before its properties are copied.
        root.SetActive(false);
        CopyTree(source, root, nodes, components);
        foreach (var (from, to) in components) CopyProperties(from, to, nodes, components);
        parent?.AddChild(root);
        root.SetActive(true);
        return root;
    }

    private static void CopyTree(Node from, Node to, Dictionary<Node, Node> nodes, Dictionary<Component, Component> components)
    {
        nodes[from] = to;
        to.AnchorMin = from.AnchorMin;
        to.AnchorMax = from.AnchorMax;
        to.Pivot = from.Pivot;
        to.AnchoredPosition = from.AnchoredPosition;
        to.SizeDelta = from.SizeDelta;
        to.Scale = from.Scale;
        to.Rotation = from.Rotation;
        foreach (var c in from.Components)
        {
            // Components made in code for another component (a caret) have no public constructor and are skipped.
            if (c.GetType().GetConstructor(Type.EmptyTypes) == null) continue;
            components[c] = to.AddComponent((Component)Activator.CreateInstance(c.GetType())!);
        }
        foreach (var child in from.Children)
        {
            if (child.IsDestroyed) continue;
            var copy = new Node(child.Name);
            to.AddChild(copy);
            if (!child.ActiveSelf) copy.SetActive(false);
            CopyTree(child, copy, nodes, components);
        }
    }

    private static void CopyProperties(Component from, Component to, Dictionary<Node, Node> nodes, Dictionary<Component, Component> components)
    {
        var props = Properties.GetOrAdd(from.GetType(), static t => t
            .GetProperties(BindingFlags.Instance | BindingFlags.Public)
            .Where(p => p.GetIndexParameters().Length == 0 && p.CanRead && p.GetMethod!.IsPublic &&
                        ((p.CanWrite && p.SetMethod!.IsPublic) || p.PropertyType == typeof(List<string>)))
            .ToArray());
        foreach (var p in props)
        {
            var value = p.GetValue(from);
            if (p.PropertyType == typeof(List<string>) && !(p.CanWrite && p.SetMethod!.IsPublic))
            {
                var list = (List<string>?)p.GetValue(to);
                if (list == null || value is not List<string> src) continue;
                list.Clear();
                list.AddRange(src);
                continue;
            }
            value = value switch
            {
                Node n when nodes.TryGetValue(n, out var mapped) => mapped,
                Component c when components.TryGetValue(c, out var mapped) => mapped,
                _ => value,
            };
            p.SetValue(to, value);
        }
    }
}
