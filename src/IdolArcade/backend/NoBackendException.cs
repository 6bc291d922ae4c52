namespace IdolArcade.Backend;

/// <summary>
/// A call reached the backend before it was set up. <see cref="ByDesign"/> when the game runs without one on
/// purpose (the screen gallery): the call is then not worth a warning.
/// </summary>
public sealed class NoBackendException(bool byDesign) : InvalidOperationException("the backend is not set up")
{
    public bool ByDesign { get; } = byDesign;
}
