namespace IdolArcade.Platform.Graphics;

/// <summary>What executes a draw list: the desktop's device, or a picture in memory in tests.</summary>
public interface IDrawTarget
{
    /// <summary>Fills the rectangle with the colour as it is, alpha included (what clearing it would leave).</summary>
    void Fill(PixelArea area, Color color);
    /// <summary>Later quads and runs touch only pixels inside this rectangle.</summary>
    void SetClip(PixelArea clip);
    void Quad(in DrawCommand c);
    void Text(in DrawCommand c);
}
