namespace IdolArcade.App;

/// <summary>A screen the gallery renders with fixture data.</summary>
public sealed record GalleryEntry(string Name, Action<GameApp> Show);
