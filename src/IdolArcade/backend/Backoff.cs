namespace IdolArcade.Backend;

/// <summary>The pause before another attempt at a step that must not give up.</summary>
public static class Backoff
{
    /// <summary>0.5 s doubling up to 5 s.</summary>
    public static TimeSpan After(int attempt) => TimeSpan.FromSeconds(Math.Min(5.0, 0.5 * Math.Pow(2, Math.Min(attempt, 10))));
}
