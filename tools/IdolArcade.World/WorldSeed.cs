using System.Text.Json.Nodes;

namespace IdolArcade.World;

/// <summary>One generated file: where it goes in the file store, its bytes and its content type.</summary>
public sealed record WorldFile(string Path, byte[] Bytes, string ContentType);

/// <summary>
/// A generated world: the database tree from the root (without "Version", which the seeder writes) and
/// the files it refers to. Records that need a file's download address hold <see cref="FilePrefix"/>
/// followed by the file's store path until the seeder replaces it.
/// </summary>
public sealed class WorldSeed
{
    public const string FilePrefix = "file:";

    internal WorldSeed(int seed, JsonObject tree, IReadOnlyList<WorldFile> files, IReadOnlyList<DemoGroup> groups, IReadOnlyList<DemoSong> songs,
        IReadOnlyList<DemoFan>? fans = null, JsonObject? weekPoints = null)
    {
        Seed = seed;
        Tree = tree;
        Files = files;
        Groups = groups;
        Songs = songs;
        Fans = fans ?? [];
        WeekPoints = weekPoints ?? new JsonObject();
    }

    public int Seed { get; }
    public JsonObject Tree { get; }
    public IReadOnlyList<WorldFile> Files { get; }

    /// <summary>The groups as they were planned (names, looks, lore), in catalogue order.</summary>
    public IReadOnlyList<DemoGroup> Groups { get; }

    /// <summary>The intro songs, in the order of their groups.</summary>
    public IReadOnlyList<DemoSong> Songs { get; }

    /// <summary>The invented fans whose records, votes and avatars the world holds.</summary>
    public IReadOnlyList<DemoFan> Fans { get; }

    /// <summary>
    /// This week's points per group. They have no week key of their own: the seeder writes them under
    /// "Rank/Week/&lt;key&gt;" for the key it is given, and not at all without one.
    /// </summary>
    public JsonObject WeekPoints { get; }

    public static string Placeholder(string storePath) => FilePrefix + storePath;
}

/// <summary>One synthesised intro song: its record key, title, melody (MIDI notes), length and store path.</summary>
public sealed record DemoSong(string Group, string Key, string Title, IReadOnlyList<int> Melody, double Seconds, string Path);

public sealed record DemoGroup(
    int Index,
    string Key,
    string Name,
    bool Boy,
    IReadOnlyList<DemoMember> Members,
    GroupLore Lore,
    bool Featured);

public sealed record DemoMember(string Name, MemberLook Look, MemberLore Lore);

/// <summary>What a group's quizzes are about: all invented.</summary>
public sealed record GroupLore(
    DateOnly Debut,
    string Fandom,
    string Agency,
    string ColourName,
    uint Colour,
    string LightStick,
    IReadOnlyList<string> Songs,
    int Leader);

public sealed record MemberLore(
    DateOnly Birth,
    string Position,
    int Height,
    string Mbti,
    string Hometown,
    string Food,
    string Animal);

public enum HairStyle
{
    // boys
    Crop, SidePart, Curtain, Messy, Quiff, Wolf, Mullet,
    // girls
    LongStraight, TwinTails, Bob, Ponytail, Wavy, Buns, HimeCut, SideSwept,
}

public enum EyeShape { Round, Almond, Droopy, Cat, Sleepy, Smiling }

public enum BrowShape { Straight, Arched, Soft, Bold }

public enum MouthShape { Smile, OpenSmile, Small, Smirk, Cat, Grin }

public enum OutfitStyle { Tee, Jacket, Hoodie, ShirtTie, Sailor, Turtleneck, Blazer, Knit }

[Flags]
public enum Accessory
{
    None = 0,
    Glasses = 1,
    Earrings = 2,
    HairPin = 4,
    Headband = 8,
    Beanie = 16,
    Mole = 32,
    Choker = 64,
    Freckles = 128,
    Plaster = 256,
}

/// <summary>
/// Everything that makes one drawn face: members of a group never share all of it, and never share a
/// hair colour, so close-ups can be told apart.
/// </summary>
public sealed record MemberLook(
    int Skin,
    HairStyle Hair,
    int HairColour,
    EyeShape Eyes,
    int EyeColour,
    BrowShape Brows,
    MouthShape Mouth,
    OutfitStyle Outfit,
    int OutfitColour,
    Accessory Accessories,
    float FaceWidth,
    float Blush);
