/*
 * Builds a number badge as a child of a card and plays one short pulse on it. Create leaves the
 * badge active, so Init has to run before the card is seen. Show sets the number, reveals the
 * badge and starts Pulse, which hides it again at the end. Init and Show both stop the task held
 * in pulse before they set the scale.
 */
using System.Globalization;
using System.Numerics;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Games.SameCard;

/// <summary>The combo badge of a card: the number on a gold burst that swells and settles, then hides.</summary>
public sealed class Combo : Component
{
    public const float StepSeconds = 0.08f;
    public Label text = null!;
    private FrameTask? pulse;

    public static Combo Create(Node card, SpriteRegistry sprites)
    {
        var node = card.CreateChild("Combo");
        // on the top right corner, half outside the card
        node.AnchorMin = node.AnchorMax = new Vector2(1, 0);
        node.AnchoredPosition = new Vector2(-12, 12);
        node.SizeDelta = new Vector2(110, 110);
        node.AddComponent(new Image { Sprite = sprites.Get("card/combo"), PreserveAspect = true, RaycastTarget = false });
        var label = node.CreateChild("Text");
        label.Stretch(new Insets(6, 10, 6, 4));
        var combo = node.AddComponent<Combo>();
        combo.text = label.AddComponent(new Label
        {
            FontSize = 46, Font = FontStyle.Title, Alignment = TextAnchor.MiddleCenter, Wrap = false, Color = Color.White, RaycastTarget = false,
        });
        return combo;
    }

    public void Init()
    {
        pulse?.Stop();
        pulse = null;
        Node.Scale = Vector2.One;
        Node.SetActive(false);
    }

    public void Show(int _combo)
    {
        text.Text = _combo.ToString(CultureInfo.InvariantCulture);
        // A second Show during a pulse restarts it; two running together would both write the
        // scale, and the older would hide the badge early.
        pulse?.Stop();
        Node.Scale = Vector2.One;
        Node.SetActive(true);
        pulse = StartTask(Pulse());
    }

    private IEnumerator<object?> Pulse()
    {
        // Scale climbs from 1.1 to 1.5, then falls from 1.4 to 1.0: ten steps of 0.08 s, about 0.8
        // s.
        for (var i = 1; i <= 5; i++)
        {
            Node.Scale = new Vector2(1f + 0.1f * i);
            yield return Wait.Seconds(StepSeconds);
        }
        for (var i = 4; i >= 0; i--)
        {
            Node.Scale = new Vector2(1f + 0.1f * i);
            yield return Wait.Seconds(StepSeconds);
        }
        pulse = null;
        Node.SetActive(false);
    }
}
