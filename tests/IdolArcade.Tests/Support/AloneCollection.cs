namespace IdolArcade.Tests.Support;

/// <summary>
/// Tests that run after the parallel ones, on an idle machine: their flows race the start-up's background
/// answers in game time, so a loaded machine changes what they see.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "alone";
}
