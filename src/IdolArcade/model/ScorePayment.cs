namespace IdolArcade.Model;

/// <summary>
/// What the end of a game pays: vote points to each favourite slot that holds a group, the game's coins
/// with the bonus for extra groups, and coins instead of points for an empty slot.
/// </summary>
/// <param name="Points1">the first favourite's points (paid as votes, or in coins when the slot is empty)</param>
/// <param name="Points2">the second favourite's points</param>
/// <param name="Slot1Coins">coins paid instead of the first slot's points (0 when it holds a group)</param>
/// <param name="Slot2Coins">coins paid instead of the second slot's points (0 when it holds a group or is locked)</param>
/// <param name="Bonus">the extra groups' bonus, part of <see cref="GameCoins"/></param>
/// <param name="BonusPercent">the bonus as a whole percentage of the game's coins</param>
/// <param name="GameCoins">the game's coins with the bonus</param>
public readonly record struct ScorePayment(int Points1, int Points2, int Slot1Coins, int Slot2Coins, int Bonus, int BonusPercent, int GameCoins)
{
    /// <summary>Every coin the payment gives, within an int.</summary>
    public int Coins => (int)Math.Min(int.MaxValue, (long)GameCoins + Slot1Coins + Slot2Coins);
}
