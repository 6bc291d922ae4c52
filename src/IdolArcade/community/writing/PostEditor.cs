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

    /// <summary>Takes a picked picture; the one it replaces is released.</summary>
    public void Pick(Texture picture)
    {
        Picked?.Dispose();
        Picked = picture;
        Changed?.Invoke();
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
    }
}
