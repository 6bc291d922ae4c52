using System.Numerics;

namespace IdolArcade.Platform.Graphics;

/// <summary>
/// A copy of the draw list last put on screen, so a host can tell when a frame would show exactly the
/// same picture and skip drawing it. Textures are compared by their content version as well, since a
/// picture can change in place; texts by their characters, since an equal text may be a new string.
/// Which node emitted a command does not matter to what is seen.
/// </summary>
public sealed class DrawListSnapshot
{
    private DrawCommand[] commands = [];
    private int[] versions = [];
    private int count = -1;
    private Vector2 canvasSize;
    private Color clearColor;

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
    }

    /// <summary>True when drawing <paramref name="list"/> would give the picture last captured.</summary>
    public bool Matches(DrawList list)
    {
        var now = list.Commands;
        if (count != now.Length || canvasSize != list.CanvasSize || clearColor != list.ClearColor) return false;
        for (var i = 0; i < now.Length; i++)
        {
            ref readonly var a = ref commands[i];
            ref readonly var b = ref now[i];
            if (a.Kind != b.Kind || a.Color != b.Color || a.Dest != b.Dest) return false;
            switch (b.Kind)
            {
                case DrawKind.Quad:
                    if (a.Uv != b.Uv || a.Rotation != b.Rotation || !ReferenceEquals(a.Texture, b.Texture)) return false;
                    if (b.Texture != null && (versions[i] != b.Texture.Version || b.Texture.IsDisposed)) return false;
                    break;
                case DrawKind.Text:
                    if (a.Font != b.Font || a.FontSize != b.FontSize) return false;
                    if (!(ReferenceEquals(a.Text, b.Text) && a.Start == b.Start && a.Length == b.Length) &&
                        !a.TextSpan.SequenceEqual(b.TextSpan)) return false;
                    break;
            }
        }
        return true;
    }
}
