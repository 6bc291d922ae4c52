namespace IdolArcade.Platform.Audio;

/// <summary>
/// The sound device: short effects played once over whatever sounds, and clips that play until they end
/// or are stopped. An output without a working device plays nothing and says so once in the log.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Plays a clip once, overlapping whatever already plays.</summary>
    void PlayOnce(AudioClip clip, float volume = 1f);

    /// <summary>Starts a clip from its beginning; the handle stops it. Muted, it starts silent.</summary>
    ISoundPlayback Play(AudioClip clip, float volume = 1f);

    /// <summary>Silences every sound, the ones playing included, until unmuted.</summary>
    bool Muted { get; set; }

    /// <summary>Stops every clip started with <see cref="Play"/> (the window went to the background).</summary>
    void StopAll();
}
