/*
 * Shows a short-lived reward label that floats away from the node it was started on. Play builds
 * the child node with its group and label, then starts Rise, which animates position, scale and
 * opacity in timed steps and finally destroys the node.
 */
using System.Globalization;
using System.Numerics;
using IdolArcade.App.Art;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Main;

/// <summary>The claimed reward rising from its button ("+3000 G") and fading, then gone.</summary>
public sealed class RewardBurst : Component
{
    public const float RiseSeconds = 0.9f;
    public const float RiseUnits = 120f;
    public const string Prefix = "+";
    public const string Suffix = " G";

    public Label text = null!;

    /// <summary>Starts a burst over <paramref name="from"/>; it removes itself when it has faded.</summary>
    public static RewardBurst Play(Node from, long coins)
    {
        ArgumentNullException.ThrowIfNull(from);
        var node = from.CreateChild("RewardBurst");
        node.AnchorMin = node.AnchorMax = new Vector2(0.5f, 0.5f);
        node.SizeDelta = new Vector2(420, 90);
        node.AnchoredPosition = Vector2.Zero;
        // The burst lies over its button, so it must not catch taps meant for it.
        var group = node.AddComponent(new CanvasGroup { BlocksRaycasts = false, Interactable = false });
        var burst = node.AddComponent<RewardBurst>();
        burst.text = node.AddComponent(new Label
        {
            Text = Prefix + coins.ToString("#,0", CultureInfo.InvariantCulture) + Suffix,
            FontSize = 56, Font = FontStyle.Title, Alignment = TextAnchor.MiddleCenter, Wrap = false, Color = Palette.PinkDeep,
            RaycastTarget = false, RichText = false,
        });
        burst.StartTask(burst.Rise(group));
        return burst;
    }

    private IEnumerator<object?> Rise(CanvasGroup group)
    {
        var t = 0f;
        const float step = 1f / 30f;
        while (t < RiseSeconds)
        {
            var k = t / RiseSeconds;
            // quick at first, settling at the top; the fade starts halfway
            var eased = 1f - (1f - k) * (1f - k);
            Node.AnchoredPosition = new Vector2(0, -RiseUnits * eased);
            // The sine peaks at k = 0.25 with scale 1.25 and is back to 1 from k = 0.5, where
            // Math.Min holds it.
            Node.Scale = new Vector2(1f + 0.25f * MathF.Sin(MathF.PI * Math.Min(1f, k * 2f)));
            // Opaque up to k = 0.5, then linear: k = 0.75 gives 0.5.
            group.Alpha = k < 0.5f ? 1f : 1f - (k - 0.5f) * 2f;
            yield return Wait.Seconds(step);
            // Time advances by the nominal step, not by measured time, so late wake-ups lengthen
            // the burst.
            t += step;
        }
        Node.Destroy();
    }
}
