namespace IdolArcade.App;

/// <summary>Names the stored layout of a screen whose class name does not say where it lives.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ScreenLayoutAttribute(string path) : Attribute
{
    public string Path { get; } = path;
}
