namespace IdolArcade.World;

/// <summary>How far a seeding is: <see cref="Done"/> of <see cref="Total"/> steps (generation jobs, then nodes written).</summary>
public sealed record SeedProgress(int Done, int Total)
{
    public double Fraction => Total <= 0 ? 1 : Math.Clamp(Done / (double)Total, 0, 1);
}
