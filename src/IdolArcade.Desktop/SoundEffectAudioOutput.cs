using IdolArcade.Platform.Audio;
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework.Audio;

namespace IdolArcade.Desktop;

/// <summary>
/// Plays clips as sound effects: effects overlap the ones still sounding, songs play as instances that can
/// be stopped. A machine without a sound device (or whose device fails) goes silent after one warning
/// instead of stopping the game.
/// </summary>
public sealed class SoundEffectAudioOutput(ILogger logger) : IAudioOutput, IDisposable
{
    private readonly Lock gate = new();
    private readonly List<SoundEffect> made = new();
    private readonly List<Playback> playing = new();
    private bool silent;
    private bool muted;

    public bool IsSilent => silent;

    public bool Muted
    {
        get => muted;
        set
        {
            lock (gate)
            {
                muted = value;
                foreach (var p in playing) p.ApplyVolume(muted);
            }
        }
    }

    public void PlayOnce(AudioClip clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (silent || muted || clip.Samples.Length == 0) return;
        lock (gate)
        {
            if (silent) return;
            try
            {
                // False means every voice is busy: that sound is skipped, as on any device.
                EffectOf(clip).Play(Volume(volume), 0f, 0f);
            }
            catch (Exception e)
            {
                GoSilent(e);
            }
        }
    }

    public ISoundPlayback Play(AudioClip clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var playback = new Playback(clip, Volume(volume));
        if (silent || clip.Samples.Length == 0) return playback;
        lock (gate)
        {
            if (silent) return playback;
            try
            {
                // songs that ended by themselves give their buffers back
                foreach (var done in playing.Where(p => !p.IsPlaying).ToList())
                {
                    done.Stop();
                    playing.Remove(done);
                }
                // a song's buffer is its own, not kept with the effects: a game plays a new one every round
                playback.Start(new SoundEffect(ToBytes(clip.Samples), clip.SampleRate, AudioChannels.Mono), muted);
                playing.Add(playback);
            }
            catch (Exception e)
            {
                GoSilent(e);
            }
        }
        return playback;
    }

    public void StopAll()
    {
        lock (gate)
        {
            foreach (var p in playing) p.Stop();
            playing.Clear();
        }
    }

    private SoundEffect EffectOf(AudioClip clip)
    {
        if (clip.OutputHandle is SoundEffect effect && !effect.IsDisposed) return effect;
        effect = new SoundEffect(ToBytes(clip.Samples), clip.SampleRate, AudioChannels.Mono);
        clip.OutputHandle = effect;
        made.Add(effect);
        return effect;
    }

    private static float Volume(float volume) => Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f);

    private void GoSilent(Exception e)
    {
        silent = true;
        logger.LogWarning("no usable sound device ({Reason}); the game goes on without sound", e.Message);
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
            foreach (var p in playing) p.Stop();
            playing.Clear();
            foreach (var e in made)
            {
                try { e.Dispose(); }
                catch (Exception) { /* the device may already be gone at shutdown */ }
            }
            made.Clear();
            silent = true;
        }
    }

    private sealed class Playback(AudioClip clip, float volume) : ISoundPlayback
    {
        private SoundEffect? effect;
        private SoundEffectInstance? instance;

        public AudioClip Clip { get; } = clip;

        public bool IsPlaying
        {
            get
            {
                try
                {
                    return instance is { IsDisposed: false, State: SoundState.Playing };
                }
                catch (Exception)
                {
                    return false;
                }
            }
        }

        public void Start(SoundEffect made, bool muted)
        {
            effect = made;
            instance = made.CreateInstance();
            ApplyVolume(muted);
            instance.Play();
        }

        public void ApplyVolume(bool muted)
        {
            if (instance is { IsDisposed: false } i) i.Volume = muted ? 0f : volume;
        }

        public void Stop()
        {
            var i = instance;
            var e = effect;
            instance = null;
            effect = null;
            try
            {
                if (i is { IsDisposed: false })
                {
                    i.Stop();
                    i.Dispose();
                }
                if (e is { IsDisposed: false }) e.Dispose();
            }
            catch (Exception) { /* a device that went away has nothing left to stop */ }
        }
    }
}
