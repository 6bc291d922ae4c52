using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;

namespace IdolArcade.App;

/// <summary>The busy overlay: while shown it blocks taps; it hides itself after <see cref="delay"/> seconds at most.</summary>
public sealed class LoadingCanvas : Component
{
    public float delay = 20f;

    /// <summary>The spinning dots, turned a little every frame.</summary>
    public Node? Spinner { get; set; }

    protected override bool WantsUpdate => true;

    protected override void OnEnable() => StartTask(HideLater());

    private IEnumerator<object?> HideLater()
    {
        yield return Wait.Seconds(delay);
        Node.SetActive(false);
    }

    protected override void Update()
    {
        if (Spinner != null) Spinner.Rotation += (Scene?.Clock.DeltaTime ?? 0) * MathF.PI * 1.5f;
    }
}
