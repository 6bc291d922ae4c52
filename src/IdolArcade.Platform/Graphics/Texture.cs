namespace IdolArcade.Platform.Graphics;

/// <summary>
/// A picture the renderer can draw. The platform keeps the pixels; the renderer uploads them on first
/// use and keeps its own object in <see cref="RendererHandle"/>. Bump <see cref="Version"/> after
/// changing the pixels so the renderer uploads them again.
/// </summary>
public sealed class Texture : IDisposable
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public PixelBuffer? Pixels { get; private set; }
    public int Version { get; private set; }
    public bool IsDisposed { get; private set; }

    /// <summary>Owned by the renderer (a GPU texture); the platform never reads it.</summary>
    public object? RendererHandle { get; set; }
    public int RendererVersion { get; set; } = -1;

    public Texture(string name, PixelBuffer pixels)
    {
        Name = name;
        Pixels = pixels;
        Width = pixels.Width;
        Height = pixels.Height;
    }

    public void MarkChanged()
    {
        Version++;
        opaqueVersion = -1;
    }

    private int opaqueVersion = -1;
    private bool opaque;

    /// <summary>True when every pixel is fully opaque: what the texture covers, nothing shows through (read once per version).</summary>
    public bool IsOpaque
    {
        get
        {
            if (opaqueVersion == Version) return opaque;
            var pixels = Pixels?.Pixels;
            var all = pixels != null;
            for (var i = 3; all && i < pixels!.Length; i += 4)
                if (pixels[i] != 255) all = false;
            opaque = all;
            opaqueVersion = Version;
            return opaque;
        }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Pixels = null;
        (RendererHandle as IDisposable)?.Dispose();
        RendererHandle = null;
    }

    public override string ToString() => $"Texture({Name} {Width}x{Height})";
}

/// <summary>A region of a texture with optional 9-patch borders in texture pixels.</summary>
public sealed class Sprite
{
    public Texture Texture { get; }
    /// <summary>Region in texture pixels.</summary>
    public RectF Region { get; }
    /// <summary>9-patch borders in texture pixels; zero means no slicing.</summary>
    public Insets Border { get; }
    public string Name { get; }

    public Sprite(Texture texture, RectF? region = null, Insets? border = null, string? name = null)
    {
        Texture = texture;
        Region = region ?? new RectF(0, 0, texture.Width, texture.Height);
        Border = border ?? Insets.Zero;
        Name = name ?? texture.Name;
    }

    public float Width => Region.Width;
    public float Height => Region.Height;

    /// <summary>UV rectangle (0..1) of a sub-region given in sprite-local pixels.</summary>
    public RectF UvOf(float x, float y, float w, float h) =>
        new((Region.X + x) / Texture.Width, (Region.Y + y) / Texture.Height, w / Texture.Width, h / Texture.Height);
}
