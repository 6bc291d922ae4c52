/*
 * Keeps one ready clip per sound effect and hands it to the current output when its play method is
 * called. SoundSynth renders the clips while the instance is being constructed, so playing one
 * costs no synthesis.
 */
using IdolArcade.App.Audio;
using IdolArcade.Platform.Audio;

namespace IdolArcade.App;

/// <summary>Plays the sound effects, each once and overlapping whatever plays.</summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    /// <summary>
    /// Starts silent, so effects can be played before another output is assigned. It is read on
    /// each play, so a replacement counts from the next sound.
    /// </summary>
    public IAudioOutput Output = new SilentAudioOutput();
    public AudioClip Bboc = SoundSynth.Bboc();
    public AudioClip Nope = SoundSynth.Nope();
    public AudioClip Yeah = SoundSynth.Yeah();
    public AudioClip Quiz = SoundSynth.Quiz();
    public AudioClip SuccessRound = SoundSynth.SuccessRound();
    public AudioClip Flip = SoundSynth.Flip();
    public AudioClip Slide = SoundSynth.Slide();
    public AudioClip Coins = SoundSynth.Coins();

    public void PlayBboc() => Output.PlayOnce(Bboc);
    public void PlayNope() => Output.PlayOnce(Nope);
    public void PlayYeah() => Output.PlayOnce(Yeah);
    public void PlayQuiz() => Output.PlayOnce(Quiz);
    public void PlaySuccessRound() => Output.PlayOnce(SuccessRound);
    public void PlayFlip() => Output.PlayOnce(Flip);
    public void PlaySlide() => Output.PlayOnce(Slide);
    public void PlayCoins() => Output.PlayOnce(Coins);
}
