namespace IdolArcade.World;

/// <summary>A seeding whose first stage is done (<see cref="Catalogue"/>); <see cref="Content"/> completes with the second.</summary>
public sealed record SeedRun(SeedResult Catalogue, Task<SeedResult> Content);
