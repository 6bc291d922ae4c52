namespace IdolArcade.Model;

/// <summary>A level and how far the player is into it (0 to 1).</summary>
public readonly record struct LevelInfo(int Level, float Fill);
