namespace IdolArcade.Platform.Graphics;

/// <summary>
/// Walks a draw list onto a target inside one area of the window: each clip is cut to the area, and commands that
/// cannot reach it are left out. The whole window and a changed rectangle of it are drawn the same way, so a
/// partial redraw gives the pixels a full one would.
/// </summary>
public sealed class DrawListPlayer
{
    private readonly List<PixelArea> clips = new();

    /// <summary>
    /// Clears <paramref name="area"/> to the list's clear colour and draws what of the list falls in it; the rest of
    /// the target keeps what it holds.
    /// </summary>
    public void Redraw(DrawList list, PixelArea area, IDrawTarget target)
    {
        target.Fill(area, list.ClearColor);
        Play(list, area, target);
    }

    /// <summary>Draws the commands of <paramref name="list"/> that reach <paramref name="area"/>, clipped to it.</summary>
    public void Play(DrawList list, PixelArea area, IDrawTarget target)
    {
        clips.Clear();
        var clip = area;
        target.SetClip(clip);
        var commands = list.Commands;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case DrawKind.Quad:
                    if (clip.IsEmpty || !clip.Overlaps(CommandReach.Of(in c, null))) break;
                    target.Quad(in c);
                    break;
                case DrawKind.Text:
                    if (clip.IsEmpty || !clip.Overlaps(CommandReach.Of(in c, null))) break;
                    target.Text(in c);
                    break;
                case DrawKind.PushClip:
                    clips.Add(area.Round(c.Dest));
                    clip = SetClip(target, clip, clips[^1]);
                    break;
                case DrawKind.PopClip:
                    // a stray pop (a node destroyed while drawing) must not drop the enclosing clips
                    if (clips.Count > 0) clips.RemoveAt(clips.Count - 1);
                    clip = SetClip(target, clip, clips.Count > 0 ? clips[^1] : area);
                    break;
            }
        }
    }

    private static PixelArea SetClip(IDrawTarget target, PixelArea current, PixelArea next)
    {
        if (next != current) target.SetClip(next);
        return next;
    }
}
