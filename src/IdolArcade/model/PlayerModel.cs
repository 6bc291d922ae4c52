using IdolArcade.Backend;

namespace IdolArcade.Model;

/// <summary>What part of the player's device copy changed.</summary>
public enum PlayerChange
{
    /// <summary>The records were replaced whole (a load, a log-in to another account).</summary>
    Records,
    Coins,
    Hearts,
    Nickname,
    Level,
    Votes,
}

/// <summary>
/// The device's copy of the signed-in player: the public and private records, the vote totals, the missions,
/// the mailbox, the cups played and the activity texts. Screens read it and listen to <see cref="Changed"/>;
/// services set it from what the server committed. Main loop only.
/// </summary>
public sealed class PlayerModel
{
    private User publicUser = new();
    private PrivateUser privateUser = new();

    /// <summary>Raised after a change, on the main loop.</summary>
    public event Action<PlayerChange>? Changed;

    public User Public
    {
        get => publicUser;
        set
        {
            publicUser = value ?? throw new ArgumentNullException(nameof(value));
            Changed?.Invoke(PlayerChange.Records);
        }
    }

    public PrivateUser Private
    {
        get => privateUser;
        set
        {
            privateUser = value ?? throw new ArgumentNullException(nameof(value));
            Changed?.Invoke(PlayerChange.Records);
        }
    }

    /// <summary>
    /// The stamp a heart change at a moment stores: while the refill countdown shows, the screen showing it
    /// sets it back by the part already counted. The moment's own ticks otherwise.
    /// </summary>
    public Func<DateTime, long> HeartStamp { get; set; } = static now => now.Ticks;

    /// <summary>Points this player gave, by group.</summary>
    public Dictionary<string, long> Votes { get; } = new();
    /// <summary>The missions loaded with the player's node, by game kind name.</summary>
    public Dictionary<string, Mission> Missions { get; } = new();
    /// <summary>The mailbox as loaded with the player's node.</summary>
    public List<Message> Messages { get; } = new();
    /// <summary>The world cups this player played to the end.</summary>
    public List<string> PlayedWorldCups { get; } = new();
    /// <summary>Every activity text known on the device, by "/" + kind + "/" + group.</summary>
    public Dictionary<string, string> Activity { get; } = new();
    /// <summary>The activity texts changed or restored in this run and not yet uploaded.</summary>
    public Dictionary<string, string> NewActivity { get; set; } = new();

    public long Coins
    {
        get => privateUser.Coin;
        set
        {
            privateUser.Coin = value;
            Changed?.Invoke(PlayerChange.Coins);
        }
    }

    public int Hearts
    {
        get => privateUser.Energy;
        set
        {
            privateUser.Energy = Math.Max(0, value);
            Changed?.Invoke(PlayerChange.Hearts);
        }
    }

    public string Nickname
    {
        get => publicUser.Nic;
        set
        {
            publicUser.Nic = value;
            Changed?.Invoke(PlayerChange.Nickname);
        }
    }

    public int Level
    {
        get => publicUser.Lev;
        set
        {
            publicUser.Lev = value;
            Changed?.Invoke(PlayerChange.Level);
        }
    }

    /// <summary>The committed total this player gave <paramref name="group"/>.</summary>
    public void SetVotes(string group, long total)
    {
        Votes[group] = total;
        Changed?.Invoke(PlayerChange.Votes);
    }

    /// <summary>Empties everything of the account (a log-in to another account must not carry any of it over).</summary>
    public void Clear()
    {
        Votes.Clear();
        Missions.Clear();
        Messages.Clear();
        PlayedWorldCups.Clear();
        Activity.Clear();
        NewActivity = new Dictionary<string, string>();
        publicUser = new User();
        privateUser = new PrivateUser();
        Changed?.Invoke(PlayerChange.Records);
    }
}
