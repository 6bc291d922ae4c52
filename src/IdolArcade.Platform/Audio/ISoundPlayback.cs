namespace IdolArcade.Platform.Audio;

/// <summary>One clip playing; stopping it twice, or after it ended, does nothing.</summary>
public interface ISoundPlayback
{
    AudioClip Clip { get; }
    bool IsPlaying { get; }
    void Stop();
}
