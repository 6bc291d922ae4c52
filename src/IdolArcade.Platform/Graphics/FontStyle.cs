namespace IdolArcade.Platform.Graphics;

/// <summary>The game's type faces: a plain face for body text, its bold, and a rounded face for titles.</summary>
public enum FontStyle : byte
{
    Body,
    Bold,
    Title,
}
