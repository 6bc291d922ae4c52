using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Games;

/// <summary>A typewriter text: one more character every <see cref="speed"/> seconds.</summary>
public sealed class TypingText : Component, ILayoutLoaded
{
    public float speed { get; set; } = 0.1f;
    public Label? text;
    private FrameTask? typing;

    public void OnLayoutLoaded() => text ??= Node.GetComponent<Label>();

    /// <summary>Starts again from an empty text; <paramref name="mes2"/> follows on a new line.</summary>
    public void Show(string mes1, string? mes2)
    {
        text ??= Node.GetComponent<Label>();
        if (text == null) return;
        typing?.Stop();
        text.Text = "";
        Node.SetActive(true);
        typing = StartTask(Typing(text, mes1, mes2));
    }

    /// <summary>The full message, as it stands when typing is done.</summary>
    public static string Full(string mes1, string? mes2) => mes2 == null ? mes1 : mes1 + "\n" + mes2;

    private IEnumerator<object?> Typing(Label label, string mes1, string? mes2)
    {
        var steps = new List<string>();
        for (var i = 1; i <= mes1.Length; i++) steps.Add(mes1[..i]);
        if (mes2 != null)
            for (var i = 1; i <= mes2.Length; i++) steps.Add(mes1 + "\n" + mes2[..i]);
        for (var i = 0; i < steps.Count; i++)
        {
            if (i > 0) yield return Wait.Seconds(speed);
            label.Text = steps[i];
        }
    }
}
