using System.Numerics;
using IdolArcade.Games;
using IdolArcade.Platform.Graphics;

namespace IdolArcade.Community;

/// <summary>
/// The writing screen's state: the kind and board being written, the post being edited (none for a new
/// one), the member entries and the one chosen, and the picture picked now. Texts stay in the screen's
/// inputs, so nothing typed is lost when posting fails.
/// </summary>
public sealed class PostEditor
{
    public const string Str_ProfilePrompt = " 프로필 대상을 선택해주세요!";
    public const string Str_FacePrompt = " 멤버 중 정답을 선택해주세요!";

    public FeedType Kind { get; private set; }
    public string Group { get; private set; } = "";
    /// <summary>The post being edited, as read; none for a new post.</summary>
    public Feed? Stored { get; private set; }
    /// <summary>The member entries; entry 0 is the prompt and counts as no choice.</summary>
    public List<string> Entries { get; } = [];
    public int Chosen { get; private set; }
    /// <summary>The picture picked in this opening (already cut to its size), the screen's to show.</summary>
    public Texture? Picked { get; private set; }
    public bool Busy { get; set; }
    /// <summary>A face post's four close-ups: zoom and point per step (<see cref="FaceSteps"/>).</summary>
    public float[] Zooms { get; } = [1f, 1f, 1f, 1f];
    public Vector2[] Points { get; } = new Vector2[FaceSteps.Count];

    public event Action? Changed;

    public bool IsEdit => Stored != null;
    public bool HasPicture => Picked != null || Stored is { HasPicture: true };

    /// <summary>Opens for a new post of <paramref name="kind"/> on <paramref name="group"/>, whose members are given in order.</summary>
    public void Open(FeedType kind, string group, IReadOnlyList<string> members)
    {
        Reset();
        Kind = kind;
        Group = group;
        FillEntries(members);
        Changed?.Invoke();
    }

    /// <summary>Opens on the player's own post; the chosen member is the stored one when it is still listed.</summary>
    public void Open(Feed stored, IReadOnlyList<string> members)
    {
        Reset();
        Stored = stored;
        Kind = stored.Kind;
        Group = stored.Group;
        FillEntries(members);
        Chosen = Math.Max(0, Entries.IndexOf(stored.R));
        for (var i = 0; i < FaceSteps.Count; i++)
        {
            Zooms[i] = i < stored.ZoomArr.Count && float.IsFinite(stored.ZoomArr[i]) && stored.ZoomArr[i] > 0 ? stored.ZoomArr[i] : 1f;
            Points[i] = i < stored.PointArr.Count && stored.PointArr[i] is { } p && float.IsFinite(p.x) && float.IsFinite(p.y) ? p.ToVector() : Vector2.Zero;
        }
        Changed?.Invoke();
    }

    private void FillEntries(IReadOnlyList<string> members)
    {
        Entries.Clear();
        Chosen = 0;
        if (Kind is not (FeedType.Profile or FeedType.Face)) return;
        Entries.Add(Kind == FeedType.Profile ? Str_ProfilePrompt : Group + Str_FacePrompt);
        if (Kind == FeedType.Profile) Entries.Add(Group);
        foreach (var name in members) Entries.Add(Group + "_" + name);
    }

    /// <summary>The next member entry (the member button cycles through them).</summary>
    public void NextEntry()
    {
        if (Entries.Count == 0) return;
        Chosen = (Chosen + 1) % Entries.Count;
        Changed?.Invoke();
    }

    /// <summary>Takes a picked picture; the one it replaces is released. A new picture starts its close-ups over.</summary>
    public void Pick(Texture picture)
    {
        Picked?.Dispose();
        Picked = picture;
        ResetSteps();
        Changed?.Invoke();
    }

    /// <summary>One close-up of a face post, as chosen on the crop view.</summary>
    public void SetStep(int step, float zoom, Vector2 point)
    {
        if (step is < 0 or >= FaceSteps.Count || !float.IsFinite(zoom) || zoom <= 0 || !float.IsFinite(point.X) || !float.IsFinite(point.Y)) return;
        Zooms[step] = zoom;
        Points[step] = point;
        Changed?.Invoke();
    }

    /// <summary>The close-ups as a post stores them.</summary>
    public List<FacePoint> StoredPoints() => Points.Select(p => new FacePoint { x = p.X, y = p.Y }).ToList();

    private void ResetSteps()
    {
        Array.Fill(Zooms, 1f);
        Array.Fill(Points, Vector2.Zero);
    }

    public string ChosenEntry => Chosen > 0 && Chosen < Entries.Count ? Entries[Chosen] : "";

    public void Reset()
    {
        Picked?.Dispose();
        Picked = null;
        Stored = null;
        Group = "";
        Kind = FeedType.Free;
        Entries.Clear();
        Chosen = 0;
        Busy = false;
        ResetSteps();
    }
}
