using System.Numerics;

namespace IdolArcade.Platform.Graphics;

/// <summary>
/// A copy of the draw list last put on screen, so a host can tell when a frame would show exactly the
/// same picture and skip drawing it, or which rectangles of it changed. Textures are compared by their
/// content version as well, since a picture can change in place; texts by their characters, since an equal
/// text may be a new string. Which node emitted a command does not matter to what is seen.
/// </summary>
public sealed class DrawListSnapshot
{
    /// <summary>More separate rectangles than this are drawn as one around them all.</summary>
    public const int MaxRectangles = 8;
    /// <summary>Rectangles this close are drawn as one: a second pass over the list costs more than the pixels between.</summary>
    private const int MergeGap = 16;

    private DrawCommand[] commands = [];
    private int[] versions = [];
    private RectF[] clips = [];
    private RectF[] nowClips = [];
    private readonly List<PixelArea> scratch = new();
    private readonly List<RectF> open = new();
    private int count = -1;
    private Vector2 canvasSize;
    private Color clearColor;

    /// <summary>Measures text runs, so a changed run bounds only its own line; without it a run spans its clip's width.</summary>
    public ITextMetrics? TextMetrics { get; set; }

    /// <summary>Forgets the copy: the next comparison fails (the window was resized, exposed or lost its contents).</summary>
    public void Invalidate() => count = -1;

    /// <summary>Remembers <paramref name="list"/> as what the screen shows.</summary>
    public void Capture(DrawList list)
    {
        var source = list.Commands;
        if (commands.Length < source.Length)
        {
            commands = new DrawCommand[Math.Max(source.Length, commands.Length * 2)];
            versions = new int[commands.Length];
        }
        source.CopyTo(commands);
        for (var i = 0; i < source.Length; i++) versions[i] = source[i].Texture?.Version ?? 0;
        count = source.Length;
        canvasSize = list.CanvasSize;
        clearColor = list.ClearColor;
        Clips(source, canvasSize, ref clips);
    }

    /// <summary>True when drawing <paramref name="list"/> would give the picture last captured.</summary>
    public bool Matches(DrawList list) => Compare(list, scratch) == FrameChange.None;

    /// <summary>
    /// What drawing <paramref name="list"/> would change on the picture last captured: on
    /// <see cref="FrameChange.Partial"/>, <paramref name="changed"/> holds rectangles (apart, at most
    /// <see cref="MaxRectangles"/>) outside which every pixel stays as it is. A new window size or clear colour,
    /// no capture yet, or changes over half the window are <see cref="FrameChange.Full"/>.
    /// </summary>
    public FrameChange Compare(DrawList list, List<PixelArea> changed)
    {
        changed.Clear();
        if (count < 0 || canvasSize != list.CanvasSize || clearColor != list.ClearColor) return FrameChange.Full;
        var now = list.Commands;
        Clips(now, canvasSize, ref nowClips);
        var window = new PixelArea(0, 0, (int)MathF.Ceiling(canvasSize.X), (int)MathF.Ceiling(canvasSize.Y));
        var prefix = 0;
        while (prefix < now.Length && prefix < count && Same(prefix, now, prefix)) prefix++;
        if (prefix == now.Length && prefix == count) return FrameChange.None;
        // what follows the change is often the same again: a letter more in a run shifts nothing after it
        var suffix = 0;
        while (suffix < now.Length - prefix && suffix < count - prefix && Same(count - 1 - suffix, now, now.Length - 1 - suffix)) suffix++;
        var oldEnd = count - suffix;
        var newEnd = now.Length - suffix;
        if (oldEnd - prefix == newEnd - prefix)
        {
            // as many commands either side: only the pairs that differ changed
            for (var i = prefix; i < newEnd; i++)
            {
                if (Same(i, now, i)) continue;
                Add(changed, window, CommandReach.Of(in commands[i], TextMetrics).Intersect(clips[i]));
                Add(changed, window, CommandReach.Of(in now[i], TextMetrics).Intersect(nowClips[i]));
            }
        }
        else
        {
            for (var i = prefix; i < oldEnd; i++) Add(changed, window, CommandReach.Of(in commands[i], TextMetrics).Intersect(clips[i]));
            for (var i = prefix; i < newEnd; i++) Add(changed, window, CommandReach.Of(in now[i], TextMetrics).Intersect(nowClips[i]));
        }
        if (changed.Count == 0) return FrameChange.None;
        if (changed.Count > MaxRectangles)
        {
            var all = changed[0];
            for (var i = 1; i < changed.Count; i++) all = all.Union(changed[i]);
            changed.Clear();
            changed.Add(all);
        }
        long area = 0;
        foreach (var r in changed) area += r.Area;
        if (area * 2 > window.Area)
        {
            changed.Clear();
            return FrameChange.Full;
        }
        return FrameChange.Partial;
    }

    /// <summary>Adds the pixels <paramref name="reach"/> touches, joined with every rectangle near them.</summary>
    private static void Add(List<PixelArea> changed, PixelArea window, RectF reach)
    {
        if (reach.Width <= 0 || reach.Height <= 0) return;
        var r = window.Cover(reach);
        if (r.IsEmpty) return;
        for (var i = changed.Count - 1; i >= 0; i--)
        {
            if (!changed[i].Near(r, MergeGap)) continue;
            r = r.Union(changed[i]);
            changed.RemoveAt(i);
            // the grown rectangle may now reach ones already passed
            i = changed.Count;
        }
        changed.Add(r);
    }

    /// <summary>The clip each command is drawn in, as the renderer's stack of clips gives it.</summary>
    private void Clips(ReadOnlySpan<DrawCommand> list, Vector2 size, ref RectF[] into)
    {
        if (into.Length < list.Length) into = new RectF[Math.Max(list.Length, into.Length * 2)];
        var window = new RectF(0, 0, size.X, size.Y);
        open.Clear();
        var clip = window;
        for (var i = 0; i < list.Length; i++)
        {
            switch (list[i].Kind)
            {
                case DrawKind.PushClip:
                    clip = list[i].Dest;
                    open.Add(clip);
                    break;
                case DrawKind.PopClip:
                    if (open.Count > 0) open.RemoveAt(open.Count - 1);
                    clip = open.Count > 0 ? open[^1] : window;
                    break;
            }
            into[i] = clip;
        }
    }

    private bool Same(int old, ReadOnlySpan<DrawCommand> now, int index)
    {
        ref readonly var a = ref commands[old];
        ref readonly var b = ref now[index];
        if (a.Kind != b.Kind || a.Color != b.Color || a.Dest != b.Dest || clips[old] != nowClips[index]) return false;
        switch (b.Kind)
        {
            case DrawKind.Quad:
                if (a.Uv != b.Uv || a.Rotation != b.Rotation || !ReferenceEquals(a.Texture, b.Texture)) return false;
                if (b.Texture != null && (versions[old] != b.Texture.Version || b.Texture.IsDisposed)) return false;
                break;
            case DrawKind.Text:
                if (a.Font != b.Font || a.FontSize != b.FontSize) return false;
                if (!(ReferenceEquals(a.Text, b.Text) && a.Start == b.Start && a.Length == b.Length) &&
                    !a.TextSpan.SequenceEqual(b.TextSpan)) return false;
                break;
        }
        return true;
    }
}
