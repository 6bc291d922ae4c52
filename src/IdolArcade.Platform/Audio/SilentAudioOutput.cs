namespace IdolArcade.Platform.Audio;

/// <summary>
/// An output that plays nothing: headless runs and tests. It remembers what it was asked to play, so a
/// test can tell which clip sounded when, and which are still sounding.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly List<Playback> started = new();
    private readonly List<string> playedOnce = new();

    /// <summary>The names of the clips played once, in order.</summary>
    public IReadOnlyList<string> PlayedOnce => playedOnce;
    public int PlayedCount => playedOnce.Count;
    public string? LastPlayed => playedOnce.Count == 0 ? null : playedOnce[^1];
    public bool Muted { get; set; }

    /// <summary>Every clip started with <see cref="Play"/>, in order.</summary>
    public IReadOnlyList<ISoundPlayback> Started => started;

    /// <summary>The clips started and not stopped.</summary>
    public IEnumerable<ISoundPlayback> Playing => started.Where(p => p.IsPlaying);

    public void PlayOnce(AudioClip clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        playedOnce.Add(clip.Name);
    }

    public ISoundPlayback Play(AudioClip clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var playback = new Playback(clip);
        started.Add(playback);
        return playback;
    }

    public void StopAll()
    {
        foreach (var p in started) p.Stop();
    }

    private sealed class Playback(AudioClip clip) : ISoundPlayback
    {
        public AudioClip Clip { get; } = clip;
        public bool IsPlaying { get; private set; } = true;
        public void Stop() => IsPlaying = false;
    }
}
