using System.Text;
using FontStashSharp;
using IdolArcade.Platform.Graphics;
using Texture = IdolArcade.Platform.Graphics.Texture;
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace IdolArcade.Desktop;

/// <summary>
/// Executes a scene's draw list with one sprite batch. Platform pictures are straight alpha; they are
/// premultiplied on upload and every colour is premultiplied too, so one blend state serves quads and text.
/// </summary>
public sealed class DrawListRenderer : IDrawTarget, IDisposable
{
    private readonly GraphicsDevice device;
    private readonly FontLibrary fonts;
    private readonly ILogger logger;
    private readonly SpriteBatch batch;
    private readonly Texture2D white;
    private readonly RasterizerState scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly DrawListPlayer player = new();
    private readonly StringBuilder scratch = new();
    private const int UploadBandBytes = 256 * 1024;
    private byte[] uploadScratch = [];
    private bool batchOpen;

    /// <summary>Marks a picture the device refused (too large, bad data) so it is not tried every frame.</summary>
    private sealed class FailedUpload;

    public DrawListRenderer(GraphicsDevice device, FontLibrary fonts, ILogger logger)
    {
        this.device = device;
        this.fonts = fonts;
        this.logger = logger;
        batch = new SpriteBatch(device);
        white = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        white.SetData([XColor.White]);
    }

    /// <summary>Draws the list onto the current render target of the given size (already cleared).</summary>
    public void Render(DrawList list, int width, int height) =>
        Render(list, new PixelArea(0, 0, Math.Max(1, width), Math.Max(1, height)));

    /// <summary>
    /// Clears <paramref name="area"/> of the current render target to the list's clear colour and draws what of the
    /// list falls in it; the rest of the target keeps what it holds.
    /// </summary>
    public void Redraw(DrawList list, PixelArea area)
    {
        player.Redraw(list, area, this);
        End();
    }

    /// <summary>Copies a picture of the target's size onto the current target as it is.</summary>
    public void Copy(Texture2D picture)
    {
        End();
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(picture, XVector2.Zero, XColor.White);
        batch.End();
    }

    private void Render(DrawList list, PixelArea area)
    {
        player.Play(list, area, this);
        End();
    }

    public void Fill(PixelArea area, Color color)
    {
        End();
        device.ScissorRectangle = ToXna(area);
        // written as it is, alpha included, as a clear of the target would leave it
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, scissored);
        batch.Draw(white, new XRect(area.X, area.Y, area.Width, area.Height), new XColor(color.R, color.G, color.B, color.A));
        batch.End();
    }

    public void SetClip(PixelArea clip)
    {
        End();
        device.ScissorRectangle = ToXna(clip);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, scissored);
        batchOpen = true;
    }

    public void Quad(in DrawCommand c) => DrawQuad(in c);

    public void Text(in DrawCommand c) => DrawText(in c);

    private void End()
    {
        if (!batchOpen) return;
        batch.End();
        batchOpen = false;
    }

    private static XRect ToXna(PixelArea r) => new(r.X, r.Y, r.Width, r.Height);

    internal static XColor Premultiplied(Color c) =>
        new((byte)((c.R * c.A + 127) / 255), (byte)((c.G * c.A + 127) / 255), (byte)((c.B * c.A + 127) / 255), c.A);

    private void DrawQuad(in DrawCommand c)
    {
        if (c.Dest.Width <= 0 || c.Dest.Height <= 0 || c.Color.A == 0) return;
        var color = Premultiplied(c.Color);
        var position = new XVector2(c.Dest.X, c.Dest.Y);
        if (c.Texture == null)
        {
            batch.Draw(white, position, null, color, c.Rotation, XVector2.Zero, new XVector2(c.Dest.Width, c.Dest.Height), SpriteEffects.None, 0f);
            return;
        }
        var gpu = Upload(c.Texture);
        if (gpu == null) return;
        var effects = SpriteEffects.None;
        var uv = c.Uv;
        if (uv.Width < 0)
        {
            uv = uv with { X = uv.X + uv.Width, Width = -uv.Width };
            effects |= SpriteEffects.FlipHorizontally;
        }
        if (uv.Height < 0)
        {
            uv = uv with { Y = uv.Y + uv.Height, Height = -uv.Height };
            effects |= SpriteEffects.FlipVertically;
        }
        var x0 = (int)MathF.Round(uv.Left * gpu.Width);
        var y0 = (int)MathF.Round(uv.Top * gpu.Height);
        var x1 = (int)MathF.Round(uv.Right * gpu.Width);
        var y1 = (int)MathF.Round(uv.Bottom * gpu.Height);
        x0 = Math.Clamp(x0, 0, gpu.Width);
        y0 = Math.Clamp(y0, 0, gpu.Height);
        x1 = Math.Clamp(x1, x0, gpu.Width);
        y1 = Math.Clamp(y1, y0, gpu.Height);
        if (x1 == x0 || y1 == y0) return;
        var source = new XRect(x0, y0, x1 - x0, y1 - y0);
        var scale = new XVector2(c.Dest.Width / source.Width, c.Dest.Height / source.Height);
        batch.Draw(gpu, position, source, color, c.Rotation, XVector2.Zero, scale, effects, 0f);
    }

    private Texture2D? Upload(Texture texture)
    {
        if (texture.IsDisposed) return null;
        var handle = texture.RendererHandle;
        if (texture.RendererVersion == texture.Version)
        {
            if (handle is Texture2D { IsDisposed: false } ready) return ready;
            if (handle is FailedUpload) return null;
        }
        var pixels = texture.Pixels;
        if (pixels == null) return null;
        var gpu = handle as Texture2D;
        try
        {
            if (gpu == null || gpu.IsDisposed || gpu.Width != pixels.Width || gpu.Height != pixels.Height)
            {
                gpu?.Dispose();
                gpu = null;
                gpu = new Texture2D(device, pixels.Width, pixels.Height, false, SurfaceFormat.Color);
            }
            // premultiplied a band of rows at a time, so the scratch stays small however large the picture
            var source = pixels.Pixels;
            var rowBytes = pixels.Width * 4;
            var bandRows = Math.Clamp(UploadBandBytes / rowBytes, 1, pixels.Height);
            if (uploadScratch.Length < bandRows * rowBytes) uploadScratch = new byte[bandRows * rowBytes];
            for (var top = 0; top < pixels.Height; top += bandRows)
            {
                var rows = Math.Min(bandRows, pixels.Height - top);
                var start = top * rowBytes;
                var length = rows * rowBytes;
                for (var i = 0; i < length; i += 4)
                {
                    var a = source[start + i + 3];
                    uploadScratch[i] = (byte)((source[start + i] * a + 127) / 255);
                    uploadScratch[i + 1] = (byte)((source[start + i + 1] * a + 127) / 255);
                    uploadScratch[i + 2] = (byte)((source[start + i + 2] * a + 127) / 255);
                    uploadScratch[i + 3] = a;
                }
                gpu.SetData(0, new XRect(0, top, pixels.Width, rows), uploadScratch, 0, length);
            }
            texture.RendererHandle = gpu;
            // The device holds its own copy now; a picture that can be made again need not be held twice.
            texture.ReleasePixels();
        }
        catch (Exception e)
        {
            logger.LogWarning("picture {Texture} could not be put on the graphics device and is left out: {Reason}", texture.Name, e.Message);
            gpu?.Dispose();
            gpu = null;
            texture.RendererHandle = new FailedUpload();
        }
        texture.RendererVersion = texture.Version;
        return gpu;
    }

    private void DrawText(in DrawCommand c)
    {
        var text = c.Text;
        if (text == null || c.Length <= 0 || c.Start < 0 || c.Start + c.Length > text.Length) return;
        if (c.FontSize <= 0 || c.Color.A == 0) return;
        var pixel = FontLibrary.PixelSize(c.FontSize);
        var font = fonts[c.Font].GetFont(pixel);
        var scaleY = c.FontSize / pixel;
        var scaleX = scaleY;
        if (c.Dest.Width > 0)
        {
            // Layout measured this run at the canvas size; whole-pixel advances at the drawn size add up a
            // little differently, so the run is fitted to the width layout gave it (a few percent at most).
            scratch.Clear();
            scratch.Append(text, c.Start, c.Length);
            var natural = font.MeasureString(scratch).X * scaleY;
            if (natural > 0) scaleX = scaleY * Math.Clamp(c.Dest.Width / natural, 0.9f, 1.1f);
        }
        font.DrawText(batch, new StringSegment(text, c.Start, c.Length), new XVector2(c.Dest.X, c.Dest.Y), Premultiplied(c.Color),
            scale: new XVector2(scaleX, scaleY));
    }

    public void Dispose()
    {
        batch.Dispose();
        white.Dispose();
        scissored.Dispose();
    }
}
