using System.Numerics;

namespace IdolArcade.Platform.Graphics;

public enum DrawKind : byte
{
    /// <summary>A textured (or plain white when no texture) quad.</summary>
    Quad,
    /// <summary>A run of text in one font, size and colour, on one line.</summary>
    Text,
    /// <summary>Start clipping to <see cref="DrawCommand.Dest"/> (already intersected with the enclosing clip).</summary>
    PushClip,
    /// <summary>Return to the enclosing clip rectangle.</summary>
    PopClip,
}

/// <summary>
/// One instruction for the renderer. All coordinates and font sizes are in window pixels: the scene has
/// already applied every canvas scaler and node transform, so the renderer only executes.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Color Color;
    /// <summary>Quad: destination before rotation. Text: the line box (its top-left is where the glyph run starts). Clip: the clip.</summary>
    public RectF Dest;
    /// <summary>Quad: source rectangle in 0..1 texture coordinates.</summary>
    public RectF Uv;
    /// <summary>Quad: texture, or none for a flat colour.</summary>
    public Texture? Texture;
    /// <summary>Quad: rotation in radians around the top-left corner of <see cref="Dest"/>.</summary>
    public float Rotation;
    /// <summary>Text: the source string and the range of it to draw (no substring is made).</summary>
    public string? Text;
    public int Start;
    public int Length;
    public FontStyle Font;
    public float FontSize;
    /// <summary>Which node emitted this command (for tests and debugging).</summary>
    public int NodeId;

    public readonly ReadOnlySpan<char> TextSpan => Text is null ? default : Text.AsSpan(Start, Length);
}

/// <summary>A flat list of draw commands, reused frame after frame without allocating.</summary>
public sealed class DrawList
{
    private DrawCommand[] items = new DrawCommand[256];
    public int Count { get; private set; }
    /// <summary>Window size in pixels.</summary>
    public Vector2 CanvasSize { get; set; }
    public Color ClearColor { get; set; } = Color.Black;

    public ref DrawCommand this[int index] => ref items[index];
    public ReadOnlySpan<DrawCommand> Commands => items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public ref DrawCommand Add(DrawKind kind)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var c = ref items[Count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    public void AddQuad(RectF dest, Texture? texture, RectF uv, Color color, int nodeId, float rotation = 0)
    {
        ref var c = ref Add(DrawKind.Quad);
        c.Dest = dest;
        c.Texture = texture;
        c.Uv = uv;
        c.Color = color;
        c.Rotation = rotation;
        c.NodeId = nodeId;
    }

    public void AddText(string text, int start, int length, RectF lineBox, FontStyle font, float size, Color color, int nodeId)
    {
        ref var c = ref Add(DrawKind.Text);
        c.Text = text;
        c.Start = start;
        c.Length = length;
        c.Dest = lineBox;
        c.Font = font;
        c.FontSize = size;
        c.Color = color;
        c.NodeId = nodeId;
    }

    public void PushClip(RectF clip, int nodeId)
    {
        ref var c = ref Add(DrawKind.PushClip);
        c.Dest = clip;
        c.NodeId = nodeId;
    }

    public void PopClip(int nodeId)
    {
        ref var c = ref Add(DrawKind.PopClip);
        c.NodeId = nodeId;
    }
}
