using IdolArcade.Platform.Audio;

namespace IdolArcade.App.Audio;

/// <summary>
/// The game's sound effects, synthesised at start-up so no sound file has to ship:
/// short enveloped tones, each recognisable by its pitch contour.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>A soft pop for taps.</summary>
    public static AudioClip Bboc() => Render("bboc", [new Note(660, 990, 0.07, Wave.Sine)], decay: 35);

    /// <summary>A quick papery swish for a card turning over: a short falling sweep, then a tick.</summary>
    public static AudioClip Flip() => Render("flip",
        [new Note(1400, 700, 0.035, Wave.Triangle), new Note(1900, 1900, 0.02, Wave.Sine)], decay: 60, volume: 0.35);

    /// <summary>A soft low knock for a puzzle piece sliding into place.</summary>
    public static AudioClip Slide() => Render("slide", [new Note(330, 250, 0.06, Wave.Sine)], decay: 45, volume: 0.45);

    /// <summary>A low falling buzz for a wrong answer.</summary>
    public static AudioClip Nope() => Render("nope",
        [new Note(220, 180, 0.16, Wave.Square), new Note(170, 130, 0.22, Wave.Square)], decay: 6, volume: 0.35);

    /// <summary>A rising major arpeggio for a right answer.</summary>
    public static AudioClip Yeah() => Render("yeah",
        [new Note(523.25, 523.25, 0.09, Wave.Triangle), new Note(659.25, 659.25, 0.09, Wave.Triangle),
         new Note(783.99, 783.99, 0.20, Wave.Triangle)], decay: 8);

    /// <summary>Coins dropping in: quick rising pings for a reward paid.</summary>
    public static AudioClip Coins() => Render("coins",
        [new Note(1318.5, 1318.5, 0.06, Wave.Sine), new Note(1568, 1568, 0.06, Wave.Sine),
         new Note(2093, 2093, 0.06, Wave.Sine), new Note(2637, 2637, 0.22, Wave.Sine)], decay: 14);

    /// <summary>Two bright chimes announcing a question.</summary>
    public static AudioClip Quiz() => Render("quiz",
        [new Note(880, 880, 0.12, Wave.Sine), new Note(1318.5, 1318.5, 0.25, Wave.Sine)], decay: 10);

    /// <summary>A short fanfare when a round is cleared.</summary>
    public static AudioClip SuccessRound() => Render("success_round",
        [new Note(523.25, 523.25, 0.10, Wave.Triangle), new Note(659.25, 659.25, 0.10, Wave.Triangle),
         new Note(783.99, 783.99, 0.10, Wave.Triangle), new Note(1046.5, 1046.5, 0.35, Wave.Triangle)], decay: 5);

    public enum Wave { Sine, Square, Triangle }

    public readonly record struct Note(double FromHz, double ToHz, double Seconds, Wave Wave);

    /// <summary>Renders notes one after another; each gets a 5 ms attack and an exponential decay.</summary>
    public static AudioClip Render(string name, IReadOnlyList<Note> notes, double decay, double volume = 0.5)
    {
        var total = 0;
        foreach (var n in notes) total += (int)(n.Seconds * SampleRate);
        var samples = new short[total];
        var at = 0;
        foreach (var n in notes)
        {
            var count = (int)(n.Seconds * SampleRate);
            double phase = 0;
            for (var i = 0; i < count; i++)
            {
                var t = (double)i / SampleRate;
                var hz = n.FromHz + (n.ToHz - n.FromHz) * i / count;
                phase += hz / SampleRate;
                var p = phase - Math.Floor(phase);
                var v = n.Wave switch
                {
                    Wave.Square => p < 0.5 ? 1.0 : -1.0,
                    Wave.Triangle => 4 * Math.Abs(p - 0.5) - 1,
                    _ => Math.Sin(2 * Math.PI * p),
                };
                var attack = Math.Min(1, t / 0.005);
                var release = Math.Min(1, (count - i) / (0.005 * SampleRate));
                var env = attack * release * Math.Exp(-decay * t);
                samples[at + i] = (short)Math.Clamp(v * env * volume * short.MaxValue, short.MinValue, short.MaxValue);
            }
            at += count;
        }
        return new AudioClip(name, samples, SampleRate);
    }
}
