namespace IdolArcade.Model;

/// <summary>
/// The economy's numbers in one record. The defaults are the reference values; the game binds the record
/// from the "Economy" section of its settings file, so a section that names only some keeps the rest.
/// </summary>
public sealed record EconomySettings
{
    public static EconomySettings Default { get; } = new();

    /// <summary>A new player's coins.</summary>
    public long StartingCoins { get; init; } = 5000;
    /// <summary>A new player's hearts.</summary>
    public int StartingHearts { get; init; } = 10;
    /// <summary>Seconds of the refill by time per heart.</summary>
    public int SecondsPerHeart { get; init; } = 300;
    /// <summary>The refill by time stops at this many hearts.</summary>
    public int RefillCap { get; init; } = 5;
    /// <summary>Coins per vote point: a vote's price, and what a point for an empty favourite slot pays instead.</summary>
    public int VoteCost { get; init; } = 100;
    /// <summary>The price of a profile edit and of a change of favourite.</summary>
    public int EditCost { get; init; } = 500;
    /// <summary>The price of unlocking the second favourite slot.</summary>
    public int UnlockSecondSlotCost { get; init; } = 10000;
    /// <summary>The game's coins grow by this share for each group chosen beyond the first.</summary>
    public double ExtraGroupBonus { get; init; } = 0.5;
    /// <summary>The second favourite gets this share of the first one's points.</summary>
    public double SecondFavouriteShare { get; init; } = 0.2;
    /// <summary>Experience the first level needs; each further level needs <see cref="LevelNeedStep"/> more.</summary>
    public int LevelFirstNeed { get; init; } = 110;
    public int LevelNeedStep { get; init; } = 10;

    /// <summary>What is out of range, named; empty when the record can be used.</summary>
    public List<string> Problems()
    {
        var bad = new List<string>();
        void Need(bool ok, string name)
        {
            if (!ok) bad.Add(name);
        }
        Need(StartingCoins >= 0, nameof(StartingCoins));
        Need(StartingHearts is >= 0 and <= Backend.PrivateUser.MaxEnergy, nameof(StartingHearts));
        Need(SecondsPerHeart > 0, nameof(SecondsPerHeart));
        Need(RefillCap is >= 0 and <= Backend.PrivateUser.MaxEnergy, nameof(RefillCap));
        Need(VoteCost >= 0, nameof(VoteCost));
        Need(EditCost >= 0, nameof(EditCost));
        Need(UnlockSecondSlotCost >= 0, nameof(UnlockSecondSlotCost));
        Need(double.IsFinite(ExtraGroupBonus) && ExtraGroupBonus is >= 0 and <= 10, nameof(ExtraGroupBonus));
        Need(double.IsFinite(SecondFavouriteShare) && SecondFavouriteShare is >= 0 and <= 1, nameof(SecondFavouriteShare));
        Need(LevelFirstNeed > 0, nameof(LevelFirstNeed));
        Need(LevelNeedStep >= 0, nameof(LevelNeedStep));
        return bad;
    }
}
