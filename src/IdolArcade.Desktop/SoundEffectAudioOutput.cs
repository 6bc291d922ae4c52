using IdolArcade.Platform.Audio;
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework.Audio;

namespace IdolArcade.Desktop;

/// <summary>
/// Plays clips as sound effects, each play overlapping the ones still sounding. A machine without a sound
/// device (or whose device fails) goes silent after one warning instead of stopping the game.
/// </summary>
public sealed class SoundEffectAudioOutput(ILogger logger) : IAudioOutput, IDisposable
{
    private readonly Lock gate = new();
    private readonly List<SoundEffect> made = new();
    private bool silent;

    public bool IsSilent => silent;

    public void PlayOnce(AudioClip clip, float volume = 1f)
    {
        if (silent || clip.Samples.Length == 0) return;
        lock (gate)
        {
            if (silent) return;
            try
            {
                if (clip.OutputHandle is not SoundEffect effect || effect.IsDisposed)
                {
                    effect = new SoundEffect(ToBytes(clip.Samples), clip.SampleRate, AudioChannels.Mono);
                    clip.OutputHandle = effect;
                    made.Add(effect);
                }
                // False means every voice is busy: that sound is skipped, as on any device.
                effect.Play(Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f), 0f, 0f);
            }
            catch (Exception e)
            {
                silent = true;
                logger.LogWarning("no usable sound device ({Reason}); the game goes on without sound", e.Message);
            }
        }
    }

    private static byte[] ToBytes(short[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            // Little-endian PCM16, as the device expects on every platform.
            bytes[2 * i] = (byte)samples[i];
            bytes[2 * i + 1] = (byte)(samples[i] >> 8);
        }
        return bytes;
    }

    public void Dispose()
    {
        lock (gate)
        {
            foreach (var e in made)
            {
                try { e.Dispose(); }
                catch (Exception) { /* the device may already be gone at shutdown */ }
            }
            made.Clear();
            silent = true;
        }
    }
}
