namespace IdolArcade.Platform.Audio;

/// <summary>Mono 16-bit PCM samples at a sample rate.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>Owned by the audio output (a decoded sound effect).</summary>
    public object? OutputHandle { get; set; }

    public AudioClip(string name, short[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public TimeSpan Length => TimeSpan.FromSeconds((double)Samples.Length / SampleRate);
}
