namespace IdolArcade.Backend;

/// <summary>A read's answer: whether it was had, and what it found (which may be none, when nothing is stored).</summary>
public readonly record struct Reply<T>(bool Ok, T Value)
{
    public static Reply<T> Done(T value) => new(true, value);

    public static Reply<T> Failed => new(false, default!);
}
