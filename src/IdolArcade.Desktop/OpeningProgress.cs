using IdolArcade.App;
using IdolArcade.World;

namespace IdolArcade.Desktop;

/// <summary>Hands the first stage of a first launch's seeding to the start-up screen's bar, from the seeding's threads.</summary>
internal sealed class OpeningProgress(GameApp app) : IProgress<SeedProgress>
{
    public void Report(SeedProgress value) => app.OpenProgress = value.FirstStageFraction;
}
