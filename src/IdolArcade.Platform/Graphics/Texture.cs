namespace IdolArcade.Platform.Graphics;

/// <summary>
/// A picture the renderer can draw. The platform keeps the pixels; the renderer uploads them on first
/// use and keeps its own object in <see cref="RendererHandle"/>. Bump <see cref="Version"/> after
/// changing the pixels so the renderer uploads them again.
/// <para>
/// A texture made with a way to make its pixels again (a picture file to decode, art to draw) lets the
/// renderer drop them once they are on the graphics device (<see cref="ReleasePixels"/>): the device keeps
/// its own copy, and <see cref="Pixels"/> makes them again when they are asked for.
/// </para>
/// </summary>
public sealed class Texture : IDisposable
{
    private readonly object gate = new();
    private Func<PixelBuffer?>? remake;
    private PixelBuffer? pixels;
    private bool remaking;

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public int Version { get; private set; }
    public bool IsDisposed { get; private set; }

    /// <summary>
    /// The pixels, made again when they were released; null once disposed, or when they were released
    /// and cannot be made again (the file gone, a picture of another size).
    /// </summary>
    public PixelBuffer? Pixels
    {
        get
        {
            var held = Volatile.Read(ref pixels);
            if (held != null || remake == null) return held;
            lock (gate)
            {
                // A maker that asks this texture for its own pixels gets none instead of looping.
                if (pixels != null || IsDisposed || remaking || remake == null) return pixels;
                remaking = true;
                try
                {
                    var again = remake();
                    if (again != null && again.Width == Width && again.Height == Height) pixels = again;
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // Left without pixels: the renderer leaves it out, as a picture that failed to load.
                }
                finally
                {
                    remaking = false;
                }
                return pixels;
            }
        }
    }

    /// <summary>Whether <see cref="ReleasePixels"/> may drop the pixels (they can be made again).</summary>
    public bool CanRemake => remake != null;

    /// <summary>Owned by the renderer (a GPU texture); the platform never reads it.</summary>
    public object? RendererHandle { get; set; }
    public int RendererVersion { get; set; } = -1;

    public Texture(string name, PixelBuffer pixels)
    {
        Name = name;
        this.pixels = pixels;
        Width = pixels.Width;
        Height = pixels.Height;
    }

    /// <summary>A texture whose pixels <paramref name="remake"/> makes again, the same each time, after a release.</summary>
    public Texture(string name, PixelBuffer pixels, Func<PixelBuffer?> remake) : this(name, pixels) =>
        this.remake = remake ?? throw new ArgumentNullException(nameof(remake));

    /// <summary>Gives a texture made without one a way to make its pixels again (the first way given stays).</summary>
    public void RemakeWith(Func<PixelBuffer?> maker)
    {
        ArgumentNullException.ThrowIfNull(maker);
        lock (gate) remake ??= maker;
    }

    /// <summary>
    /// Drops the pixels when they can be made again (the renderer calls this once they are on the device);
    /// what <see cref="IsOpaque"/> says is kept. Returns whether they were dropped.
    /// </summary>
    public bool ReleasePixels()
    {
        if (remake == null) return false;
        _ = IsOpaque;
        lock (gate)
        {
            if (pixels == null) return false;
            pixels = null;
            return true;
        }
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
            var bytes = Pixels?.Pixels;
            var all = bytes != null;
            for (var i = 3; all && i < bytes!.Length; i += 4)
                if (bytes[i] != 255) all = false;
            opaque = all;
            opaqueVersion = Version;
            return opaque;
        }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        lock (gate)
        {
            IsDisposed = true;
            pixels = null;
            remake = null;
        }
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
