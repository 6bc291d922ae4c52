namespace IdolArcade.Platform.Graphics;

/// <summary>How a new frame differs from what the screen shows.</summary>
public enum FrameChange
{
    /// <summary>The same picture: nothing to draw or present.</summary>
    None,
    /// <summary>Only the rectangles given differ; the rest of the picture stands.</summary>
    Partial,
    /// <summary>The whole window must be drawn again.</summary>
    Full,
}
