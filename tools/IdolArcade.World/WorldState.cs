namespace IdolArcade.World;

/// <summary>What a data folder holds, as far as the demo world is concerned.</summary>
public enum WorldState
{
    /// <summary>Nothing but the version: seed it.</summary>
    Fresh,
    /// <summary>A seeding started and did not finish; nothing was played on it, so it is seeded again.</summary>
    Interrupted,
    /// <summary>The first stage is in and the game may have been played; only the absent content is added (<see cref="WorldSeeder.ResumeContentAsync"/>).</summary>
    ContentPending,
    /// <summary>Seeded once; never seeded again, even when content is missing.</summary>
    Seeded,
    /// <summary>Data that no seeding of ours wrote: left alone.</summary>
    OtherData,
}
