using System.Diagnostics;
using IdolArcade.Platform.Graphics;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Desktop;

/// <summary>
/// The pictures on the graphics device, by <see cref="Texture"/>. Under software GL the driver keeps its own copy of
/// each in the process, so a picture that has left the screen for <see cref="UnusedFor"/> is taken off the device
/// when its pixels can be had again (held, or made again from its file or art): the next frame that draws it puts
/// it back. A picture dropped without being disposed loses its device copy once it has been collected.
/// Called from the thread that owns the device only.
/// </summary>
public sealed class DeviceTextures<THandle> where THandle : class
{
    private const int UploadBandBytes = 256 * 1024;
    // below this a picture is cheaper to keep than to upload again
    public const int SmallestReleased = 16 * 1024;

    private readonly ITextureDevice<THandle> device;
    private readonly ILogger logger;
    private readonly List<Resident> residents = new();
    private byte[] scratch = [];
    private long frame;
    private int putBack;
    private TimeSpan putBackTime;

    public DeviceTextures(ITextureDevice<THandle> device, TimeSpan unusedFor, ILogger logger)
    {
        this.device = device;
        this.logger = logger;
        UnusedFor = unusedFor;
    }

    public TimeSpan UnusedFor { get; }

    /// <summary>Pictures on the device now, and their bytes there.</summary>
    public int Count => residents.Count;
    public long Bytes { get; private set; }

    /// <summary>Pictures put back on the device since <see cref="TakePutBack"/> was last asked, and the time that took (made again and written).</summary>
    public (int Count, TimeSpan Time) TakePutBack()
    {
        var taken = (putBack, putBackTime);
        putBack = 0;
        putBackTime = TimeSpan.Zero;
        return taken;
    }

    /// <summary>Marks the pictures of the list the window shows now (drawn whole or in part, or kept as they are).</summary>
    public void Shown(DrawList list)
    {
        frame++;
        var commands = list.Commands;
        for (var i = 0; i < commands.Length; i++)
            if (commands[i].Texture?.RendererHandle is Resident r) r.ShownIn = frame;
    }

    /// <summary>The device copy of <paramref name="texture"/>, put there (again) when missing or changed; null when it cannot be drawn.</summary>
    public THandle? Get(Texture texture)
    {
        if (texture.IsDisposed) return null;
        var handle = texture.RendererHandle;
        if (texture.RendererVersion == texture.Version)
        {
            if (handle is Resident { Gpu: { } ready }) return ready;
            if (handle is FailedUpload) return null;
        }
        var coming = handle is Released ? Stopwatch.GetTimestamp() : 0;
        var pixels = texture.Pixels;
        if (pixels == null) return null;
        var resident = handle as Resident;
        if (resident == null || resident.Disposed)
        {
            resident = new Resident(texture);
            residents.Add(resident);
        }
        try
        {
            if (resident.Gpu == null || resident.Width != pixels.Width || resident.Height != pixels.Height)
            {
                Free(resident);
                resident.Gpu = device.Create(pixels.Width, pixels.Height);
                resident.Width = pixels.Width;
                resident.Height = pixels.Height;
                Bytes += resident.Bytes;
            }
            Write(resident.Gpu, pixels);
            resident.ShownIn = frame;
            resident.LeftAt = null;
            texture.RendererHandle = resident;
            // The device holds its own copy now; a picture that can be made again need not be held twice.
            texture.ReleasePixels();
            texture.RendererVersion = texture.Version;
            if (coming != 0)
            {
                putBack++;
                putBackTime += Stopwatch.GetElapsedTime(coming);
            }
            return resident.Gpu;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            logger.LogWarning("picture {Texture} could not be put on the graphics device and is left out: {Reason}", texture.Name, e.Message);
            Free(resident);
            residents.Remove(resident);
            texture.RendererHandle = new FailedUpload();
            texture.RendererVersion = texture.Version;
            return null;
        }
    }

    /// <summary>
    /// Takes off the device what has not been shown for <see cref="UnusedFor"/> and can be put back, and what was
    /// disposed or collected. Says how many pictures went (the device frees their memory only as frames are
    /// presented) and how many left the screen since the last sweep.
    /// </summary>
    public (int Released, int Left) Sweep(TimeSpan now)
    {
        var gone = 0;
        var left = 0;
        for (var i = residents.Count - 1; i >= 0; i--)
        {
            var r = residents[i];
            var texture = r.Owner;
            if (r.Disposed || texture == null || texture.IsDisposed)
            {
                Free(r);
                residents.RemoveAt(i);
                gone++;
                // a picture disposed by its screen left with it; one collected was off the screen already
                if (texture != null) left++;
                continue;
            }
            if (r.ShownIn == frame)
            {
                r.LeftAt = null;
                continue;
            }
            if (r.LeftAt == null)
            {
                r.LeftAt = now;
                left++;
            }
            if (now - r.LeftAt.Value < UnusedFor || r.Bytes < SmallestReleased || !CanPutBack(texture)) continue;
            Free(r);
            residents.RemoveAt(i);
            texture.RendererHandle = Released.Mark;
            texture.RendererVersion = -1;
            gone++;
        }
        return (gone, left);
    }

    /// <summary>Takes everything off the device (the renderer closing).</summary>
    public void Clear()
    {
        foreach (var r in residents) Free(r);
        residents.Clear();
    }

    // held pixels are uploaded again as they are; released ones are made again first
    private static bool CanPutBack(Texture texture) => texture.CanRemake || texture.Pixels != null;

    private void Free(Resident r)
    {
        if (r.Gpu == null) return;
        device.Destroy(r.Gpu);
        Bytes -= r.Bytes;
        r.Gpu = null;
    }

    // premultiplied a band of rows at a time, so the scratch stays small however large the picture
    private void Write(THandle gpu, PixelBuffer pixels)
    {
        var source = pixels.Pixels;
        var rowBytes = pixels.Width * 4;
        var bandRows = Math.Clamp(UploadBandBytes / rowBytes, 1, pixels.Height);
        if (scratch.Length < bandRows * rowBytes) scratch = new byte[bandRows * rowBytes];
        for (var top = 0; top < pixels.Height; top += bandRows)
        {
            var rows = Math.Min(bandRows, pixels.Height - top);
            var start = top * rowBytes;
            var length = rows * rowBytes;
            for (var i = 0; i < length; i += 4)
            {
                var a = source[start + i + 3];
                scratch[i] = (byte)((source[start + i] * a + 127) / 255);
                scratch[i + 1] = (byte)((source[start + i + 1] * a + 127) / 255);
                scratch[i + 2] = (byte)((source[start + i + 2] * a + 127) / 255);
                scratch[i + 3] = a;
            }
            device.Write(gpu, top, rows, pixels.Width, scratch, length);
        }
    }

    /// <summary>
    /// A picture's place on the device, kept in its <see cref="Texture.RendererHandle"/>. The picture is held weakly,
    /// so one dropped without being disposed can still be collected; disposing it (from any thread) only marks this,
    /// and the next sweep frees the device copy on the device's thread.
    /// </summary>
    private sealed class Resident(Texture owner) : IDisposable
    {
        private readonly WeakReference<Texture> owner = new(owner);
        private volatile bool disposed;
        public THandle? Gpu;
        public int Width, Height;
        public long ShownIn;
        public TimeSpan? LeftAt;

        public Texture? Owner => owner.TryGetTarget(out var t) ? t : null;
        public long Bytes => (long)Width * Height * 4;
        public bool Disposed => disposed;

        public void Dispose() => disposed = true;
    }

    /// <summary>Marks a picture taken off the device that may be drawn again.</summary>
    private sealed class Released
    {
        public static readonly Released Mark = new();
    }

    /// <summary>Marks a picture the device refused (too large, bad data) so it is not tried every frame.</summary>
    private sealed class FailedUpload;
}
