using System.Numerics;
using IdolArcade.Backend;
using IdolArcade.Platform.Audio;
using IdolArcade.Platform.Device;
using IdolArcade.Platform.Graphics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace IdolArcade.App;

/// <summary>What a host (the window or the headless test host) hands the game.</summary>
public sealed class HostOptions
{
    /// <summary>The player's data folder (prefs, caches, the embedded database).</summary>
    public required string DataFolder { get; init; }
    /// <summary>Window size in pixels at start.</summary>
    public Vector2 WindowSize { get; init; } = new(540, 960);
    public ILoggerFactory Loggers { get; init; } = NullLoggerFactory.Instance;
    public IAudioOutput Audio { get; init; } = new SilentAudioOutput();
    public ITextMetrics TextMetrics { get; init; } = FixedTextMetrics.Instance;
    /// <summary>Ends the program (the window closes); the quit path has already run.</summary>
    public Action? Exit { get; init; }
    /// <summary>Opens an address in the system browser; only called with checked http(s) addresses.</summary>
    public Action<string>? OpenExternal { get; init; }
    /// <summary>Folder of the shipped assets; the one beside the program when not set.</summary>
    public string? AssetsFolder { get; init; }
    /// <summary>Settings of the build for the backend side.</summary>
    public BackendSettings Backend { get; init; } = new();
    /// <summary>The ads' unit ids, schedule and caps.</summary>
    public Ads.AdSettings Ads { get; init; } = new();
    /// <summary>The protected credential store; a file in the data folder when not set.</summary>
    public ICredentialStore? Credentials { get; init; }
    /// <summary>Where that file's key is kept; the user's key folder (outside the data folder) when not set.</summary>
    public string? CredentialKeyFolder { get; init; }
    /// <summary>Opens the services; the embedded engine in the backend folder when not set.</summary>
    public Func<string, ILoggerFactory, Task<CloudServices>>? OpenCloud { get; init; }
    /// <summary>The wall clock and the monotonic counter under the server clock; the machine's when not set.</summary>
    public TimeProvider? Time { get; init; }
    /// <summary>Draw the generated art on worker threads from the start, so no frame waits for it (the window).</summary>
    public bool PrepareArt { get; init; }
    /// <summary>Folder the picture picker lists; empty = the user's pictures, else the demo world's samples.</summary>
    public string PicturesFolder { get; init; } = "";
    /// <summary>The world the screen gallery shows (its records and pictures); none outside the gallery.</summary>
    public GalleryWorld? Gallery { get; init; }
    /// <summary>The network the picture cache fetches from; the machine's when none.</summary>
    public Platform.Net.IHttpFetcher? Pictures { get; init; }
}
