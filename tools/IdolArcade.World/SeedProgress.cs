namespace IdolArcade.World;

/// <summary>
/// How far a seeding is: <see cref="Done"/> of <see cref="Total"/> steps (generation jobs, then nodes written).
/// The first <see cref="FirstStage"/> steps are the first stage's, what a first launch waits for.
/// </summary>
public sealed record SeedProgress(int Done, int Total, int FirstStage = 0)
{
    public double Fraction => Total <= 0 ? 1 : Math.Clamp(Done / (double)Total, 0, 1);

    /// <summary>How far the first stage is (1 once it is over, or when there is none).</summary>
    public double FirstStageFraction => FirstStage <= 0 ? 1 : Math.Clamp(Done / (double)FirstStage, 0, 1);
}
