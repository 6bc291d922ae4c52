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
    private readonly DeviceTextures<Texture2D> textures;
    private bool batchOpen;

    public DrawListRenderer(GraphicsDevice device, FontLibrary fonts, ILogger logger)
    {
        this.device = device;
        this.fonts = fonts;
        this.logger = logger;
        batch = new SpriteBatch(device);
        white = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        white.SetData([XColor.White]);
        textures = new DeviceTextures<Texture2D>(new Device(device), PicturesKeptFor, logger);
    }

    /// <summary>How long a picture off the screen keeps its device copy; long enough that going back to a screen finds its pictures there.</summary>
    public static readonly TimeSpan PicturesKeptFor = TimeSpan.FromSeconds(15);

    /// <summary>The pictures on the device.</summary>
    public DeviceTextures<Texture2D> Textures => textures;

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
        var gpu = textures.Get(c.Texture);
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
        textures.Clear();
        batch.Dispose();
        white.Dispose();
        scissored.Dispose();
    }

    private sealed class Device(GraphicsDevice device) : ITextureDevice<Texture2D>
    {
        public Texture2D Create(int width, int height) => new(device, width, height, false, SurfaceFormat.Color);

        public void Write(Texture2D texture, int top, int rows, int width, byte[] premultiplied, int length) =>
            texture.SetData(0, new XRect(0, top, width, rows), premultiplied, 0, length);

        public void Destroy(Texture2D texture) => texture.Dispose();
    }
}
