namespace IdolArcade.Backend;

/// <summary>Settings of the build that the backend side reads (appsettings.json, overridable on the command line).</summary>
public sealed class BackendSettings
{
    /// <summary>"Embedded": the engine runs inside the game on the player's data folder.</summary>
    public string Mode { get; set; } = "Embedded";
    /// <summary>Folder of the embedded engine; the player's data folder when empty.</summary>
    public string DataFolder { get; set; } = "";
    /// <summary>The e-mail whose log-in unlocks the manager functions; empty = nobody.</summary>
    public string ManagerEmail { get; set; } = "";
    /// <summary>Where the forced-update notice sends the player.</summary>
    public string StorePageUrl { get; set; } = "";
    /// <summary>Start with the network down (the offline paths can be seen; F9 toggles).</summary>
    public bool Offline { get; set; }
    /// <summary>The pause before the first retry of a failed call, doubling with each further one.</summary>
    public TimeSpan RetryPause { get; set; } = TimeSpan.FromMilliseconds(300);
}
