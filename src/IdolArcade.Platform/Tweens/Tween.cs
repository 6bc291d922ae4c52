using System.Numerics;
using System.Runtime.CompilerServices;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Time;
using IdolArcade.Platform.Widgets;
using Rgba = IdolArcade.Platform.Graphics.Color;

namespace IdolArcade.Platform.Tweens;

/// <summary>
/// Simple tweens over game time: scale, anchored position, alpha and colour, each from the current
/// value to the one given. A tween is a frame task owned by the target's node, so deactivating or
/// destroying the node stops it where it is. A new tween of the same kind on the same target replaces
/// the running one (which then never completes). A duration of zero or less sets the end value at once,
/// even on an inactive node. The completion callback runs only when the end value is reached.
/// </summary>
public static class Tween
{
    private enum Kind
    {
        Scale,
        AnchoredPosition,
        Alpha,
        Color,
        Count,
    }

    private sealed class Slots
    {
        public readonly FrameTask?[] Tasks = new FrameTask?[(int)Kind.Count];
    }

    // Running tweens per target; entries go with their target.
    private static readonly ConditionalWeakTable<object, Slots> Running = new();

    public static FrameTask Scale(Node node, Vector2 to, float seconds, Ease ease = Ease.OutQuad, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        return Start(node, node, Kind.Scale, new ScaleTrack(node, to), seconds, ease, onComplete);
    }

    public static FrameTask Scale(Node node, float to, float seconds, Ease ease = Ease.OutQuad, Action? onComplete = null) =>
        Scale(node, new Vector2(to, to), seconds, ease, onComplete);

    public static FrameTask AnchoredPosition(Node node, Vector2 to, float seconds, Ease ease = Ease.OutQuad, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        return Start(node, node, Kind.AnchoredPosition, new PositionTrack(node, to), seconds, ease, onComplete);
    }

    /// <summary>Fades a whole subtree through its canvas group.</summary>
    public static FrameTask Alpha(CanvasGroup group, float to, float seconds, Ease ease = Ease.OutQuad, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Start(group, OwnerOf(group), Kind.Alpha, new GroupAlphaTrack(group, to), seconds, ease, onComplete);
    }

    /// <summary>Fades one graphic through the alpha of its colour.</summary>
    public static FrameTask Alpha(Graphic graphic, float to, float seconds, Ease ease = Ease.OutQuad, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Start(graphic, OwnerOf(graphic), Kind.Alpha, new GraphicAlphaTrack(graphic, to), seconds, ease, onComplete);
    }

    public static FrameTask Color(Graphic graphic, Rgba to, float seconds, Ease ease = Ease.OutQuad, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Start(graphic, OwnerOf(graphic), Kind.Color, new ColorTrack(graphic, to), seconds, ease, onComplete);
    }

    /// <summary>Stops every tween running on a node or component, leaving values where they are.</summary>
    public static void Stop(object target)
    {
        if (!Running.TryGetValue(target, out var slots)) return;
        for (var i = 0; i < slots.Tasks.Length; i++)
        {
            slots.Tasks[i]?.Stop();
            slots.Tasks[i] = null;
        }
    }

    private static Node OwnerOf(Component c) =>
        c.Node ?? throw new ArgumentException($"{c.GetType().Name} is not on a node, so nothing can own its tween");

    private static FrameTask Start(object target, Node owner, Kind kind, Track track, float seconds, Ease ease, Action? onComplete)
    {
        var scheduler = FrameScheduler.For(owner);
        var slots = Running.GetOrCreateValue(target);
        slots.Tasks[(int)kind]?.Stop();
        slots.Tasks[(int)kind] = null;
        var routine = Play(track, float.IsNaN(seconds) ? 0 : seconds, ease, onComplete, scheduler.Clock);
        if (!(seconds > 0))
        {
            // Runs to its end right here, whatever the owner's state: the caller wants the end value now.
            var done = new FrameTask(scheduler, routine, owner, null);
            done.Step();
            return done;
        }
        var task = scheduler.Start(routine, owner);
        if (task.IsRunning) slots.Tasks[(int)kind] = task;
        return task;
    }

    private static IEnumerator<object?> Play(Track track, float seconds, Ease ease, Action? onComplete, GameClock clock)
    {
        if (seconds > 0)
        {
            var start = clock.Time;
            while (true)
            {
                var t = (float)((clock.Time - start) / seconds);
                if (t >= 1f - 1e-5f) break;
                track.Apply(Easing.Evaluate(ease, t));
                yield return null;
            }
        }
        track.End();
        onComplete?.Invoke();
    }

    private abstract class Track
    {
        /// <summary>Sets the value at eased progress <paramref name="e"/> (which may overshoot 0..1).</summary>
        public abstract void Apply(float e);
        /// <summary>Sets exactly the end value.</summary>
        public abstract void End();
    }

    private sealed class ScaleTrack(Node node, Vector2 to) : Track
    {
        private readonly Vector2 from = node.Scale;
        public override void Apply(float e) => node.Scale = from + (to - from) * e;
        public override void End() => node.Scale = to;
    }

    private sealed class PositionTrack(Node node, Vector2 to) : Track
    {
        private readonly Vector2 from = node.AnchoredPosition;
        public override void Apply(float e) => node.AnchoredPosition = from + (to - from) * e;
        public override void End() => node.AnchoredPosition = to;
    }

    private sealed class GroupAlphaTrack(CanvasGroup group, float to) : Track
    {
        private readonly float from = group.Alpha;
        public override void Apply(float e) => group.Alpha = from + (to - from) * e;
        public override void End() => group.Alpha = to;
    }

    private sealed class GraphicAlphaTrack(Graphic graphic, float to) : Track
    {
        private readonly float from = graphic.Color.A / 255f;
        public override void Apply(float e) => graphic.Color = graphic.Color with { A = ToByte(from + (to - from) * e) };
        public override void End() => graphic.Color = graphic.Color with { A = ToByte(to) };
    }

    private sealed class ColorTrack(Graphic graphic, Rgba to) : Track
    {
        private readonly Rgba from = graphic.Color;
        public override void Apply(float e) => graphic.Color = Rgba.Lerp(from, to, e);
        public override void End() => graphic.Color = to;
    }

    private static byte ToByte(float unit) => float.IsNaN(unit) ? (byte)0 : (byte)Math.Clamp((int)MathF.Round(unit * 255f), 0, 255);
}
