namespace IdolArcade.Model;

/// <summary>What a favourite slot holds when a game pays.</summary>
public enum FavouriteSlot
{
    /// <summary>A group: its points are votes for it.</summary>
    Group,
    /// <summary>No group: its points are paid in coins.</summary>
    Empty,
    /// <summary>The second slot still locked: its points are not paid at all.</summary>
    Locked,
}
