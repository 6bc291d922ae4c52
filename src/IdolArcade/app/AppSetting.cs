/*
 * Loads the shared pictures, title strings, date format and economy numbers from one JSON file,
 * and rejects data that does not fit. Load reads picture names into the private Data type,
 * resolves each through the SpriteRegistry and copies the result into a new AppSetting. A wrong
 * count, an unknown picture or an out-of-range economy value raises InvalidDataException, so a
 * caller gets a filled object or none. The sprites have to be in the registry before Load runs.
 */
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Resources;

namespace IdolArcade.App;

/// <summary>The settings asset: date formats, the economy and the shared pictures, read from its data file.</summary>
public sealed class AppSetting
{
    public const string Path = "layouts/Scene/AppSetting.json";

    public string DateFomat = "yyyy-MM-dd";
    public Sprite[] Medal_Sprites = [];
    public Sprite[] WorldCup_Medals = [];
    public Sprite[] MissionReward_Btn_Sprites = [];
    public Sprite? DefaultAvatarTexture;
    public Sprite[] AchvTitleSprite = [];
    public string[] AchvTitleStr = [];
    /// <summary>The economy's numbers: the reference values, with what the file's "Economy" section names.</summary>
    public Model.EconomySettings Economy = Model.EconomySettings.Default;
    public Sprite? LockGroupTexture;
    public Sprite[] AddGroupTextrue = [];

    /// <summary>
    /// Holds pictures as names, because the JSON can only carry text for them. The property names
    /// act as the keys, so renaming one breaks the match with the file. An array the file leaves
    /// out stays empty and then fails the count check in Load.
    /// </summary>
    private sealed class Data
    {
        public string DateFomat { get; set; } = "yyyy-MM-dd";
        public string[] Medal_Sprites { get; set; } = [];
        public string[] WorldCup_Medals { get; set; } = [];
        public string[] MissionReward_Btn_Sprites { get; set; } = [];
        public string DefaultAvatarTexture { get; set; } = "";
        public string[] AchvTitleSprite { get; set; } = [];
        public string[] AchvTitleStr { get; set; } = [];
        public Model.EconomySettings? Economy { get; set; }
        public string LockGroupTexture { get; set; } = "";
        public string[] AddGroupTextrue { get; set; } = [];
    }

    public static AppSetting Load(IResourceProvider resources, SpriteRegistry sprites)
    {
        var d = resources.ReadJson<Data>(Path);
        Sprite Get(string name) => sprites.Get(name) ?? throw new InvalidDataException($"{Path}: no picture '{name}'");
        Sprite[] All(string[] names, int count, string field)
        {
            // The count is tested before any lookup, so 2 names where 3 are needed report the
            // field and both numbers. Order is kept: name i becomes sprite i.
            if (names.Length != count) throw new InvalidDataException($"{Path}: {field} needs {count} pictures, has {names.Length}");
            return names.Select(Get).ToArray();
        }
        var s = new AppSetting
        {
            DateFomat = d.DateFomat,
            Medal_Sprites = All(d.Medal_Sprites, 3, nameof(Medal_Sprites)),
            WorldCup_Medals = All(d.WorldCup_Medals, 3, nameof(WorldCup_Medals)),
            MissionReward_Btn_Sprites = All(d.MissionReward_Btn_Sprites, 2, nameof(MissionReward_Btn_Sprites)),
            DefaultAvatarTexture = Get(d.DefaultAvatarTexture),
            AchvTitleSprite = All(d.AchvTitleSprite, 5, nameof(AchvTitleSprite)),
            AchvTitleStr = d.AchvTitleStr.Length == 5 ? d.AchvTitleStr : throw new InvalidDataException($"{Path}: AchvTitleStr needs 5 titles"),
            Economy = d.Economy ?? Model.EconomySettings.Default,
            LockGroupTexture = Get(d.LockGroupTexture),
            AddGroupTextrue = All(d.AddGroupTextrue, 2, nameof(AddGroupTextrue)),
        };
        // A missing Economy section has already become Default here, so both sources pass the same
        // test.
        if (s.Economy.Problems() is { Count: > 0 } bad) throw new InvalidDataException($"{Path}: Economy has values out of range: {string.Join(", ", bad)}");
        return s;
    }
}
