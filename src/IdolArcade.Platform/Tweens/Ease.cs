namespace IdolArcade.Platform.Tweens;

/// <summary>How a tween moves from its start to its end value over its time.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutCubic,
    /// <summary>Goes a little past the end and settles back: pop-in windows and icons.</summary>
    OutBack,
    InOutSine,
}

public static class Easing
{
    private const float BackOvershoot = 1.70158f;

    /// <summary>The eased progress for a linear progress <paramref name="t"/> (0..1); 0 and 1 map to themselves.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.OutCubic:
                var c = 1 - t;
                return 1 - c * c * c;
            case Ease.OutBack:
                var u = t - 1;
                return 1 + (BackOvershoot + 1) * u * u * u + BackOvershoot * u * u;
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            default:
                return t;
        }
    }
}
