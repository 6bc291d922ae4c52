/*
 * Composes a short song from a random stream and renders it to WAV bytes. Make first settles
 * tempo, key and chords, then writes the melody as scale degrees bar by bar, and only then turns
 * it into sound. The instrument methods all add into one shared buffer of doubles, so voices
 * overlap freely and their order does not matter to the mix, except that snare and hat share one
 * noise stream. Master then levels that buffer in place and hands 16-bit samples to Wav, whose
 * fixed 44-byte header OggOpus.FromWav also depends on.
 */
namespace IdolArcade.World.Music;

/// <summary>One synthesised song: the WAV bytes, its melody (MIDI note numbers) and its length.</summary>
internal sealed record SynthSong(byte[] Wav, int[] Melody, double Seconds, int Tempo);

/// <summary>
/// A small song writer and synth: a chord progression, a melody built from a repeated motif, a bass line
/// and drum hits, mixed to 16-bit mono at 24000 Hz. Every choice comes from the song's own random stream.
/// </summary>
internal static class SongSynth
{
    // a rate Opus codes natively, so the stored song needs no resampling
    public const int SampleRate = 24000;
    public const double MinSeconds = 12, MaxSeconds = 20;
    /// <summary>
    /// Seconds kept after the last bar, so its notes can ring out and the final fade has room.
    /// </summary>
    private const double Tail = 0.6;

    /// <summary>
    /// Semitones above the root for the seven scale steps; DegreeToMidi indexes these by degree.
    /// </summary>
    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];

    /// <summary>
    /// Each number is the scale degree a chord is built on, counted from 0, one chord to a bar. In
    /// major, 0, 4, 5, 3 is I, V, vi, IV.
    /// </summary>
    private static readonly int[][] MajorProgressions = [[0, 4, 5, 3], [5, 3, 0, 4], [0, 5, 3, 4], [3, 4, 2, 5], [0, 3, 5, 4], [1, 4, 0, 5]];
    private static readonly int[][] MinorProgressions = [[0, 5, 2, 6], [0, 3, 6, 2], [5, 6, 0, 0], [0, 6, 5, 6]];

    // Rhythms of one bar on an eighth-note grid: (start, length) pairs.
    private static readonly (int Start, int Length)[][] Rhythms =
    [
        [(0, 2), (2, 1), (3, 1), (4, 2), (6, 2)],
        [(0, 1), (1, 1), (2, 2), (4, 1), (5, 1), (6, 2)],
        [(0, 3), (3, 1), (4, 3), (7, 1)],
        [(0, 2), (2, 2), (4, 1), (5, 1), (6, 1), (7, 1)],
        [(0, 1), (1, 2), (3, 1), (4, 4)],
        [(1, 1), (2, 1), (3, 1), (4, 2), (6, 2)],
        [(0, 4), (4, 2), (6, 2)],
        [(0, 1), (1, 1), (2, 1), (3, 1), (4, 2), (6, 1), (7, 1)],
    ];

    // Drum patterns on a sixteenth grid.
    private static readonly int[][] Kicks = [[0, 8], [0, 6, 8], [0, 4, 8, 12], [0, 7, 10], [0, 3, 8, 11]];
    private static readonly int[][] Hats = [[0, 2, 4, 6, 8, 10, 12, 14], [2, 6, 10, 14], [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15]];

    /// <summary>
    /// Start and Length are in seconds from the beginning of the song, not in beats.
    /// </summary>
    private sealed record Note(double Start, double Length, int Midi);

    /// <summary>
    /// The order of the rng calls is part of the result: the same stream gives the same song only
    /// while they stay in this sequence.
    /// </summary>
    public static SynthSong Make(WorldRandom rng)
    {
        var tempo = rng.Next(96, 134);
        var beat = 60.0 / tempo;
        var bar = beat * 4;
        // Eight bars is the aim, cut by two while the song would come too near the maximum. At
        // tempo 96 a bar lasts 2.5 s, so eight make 20.6 s and six are kept, 15.6 s; at 120 eight
        // bars make 16.6 s and stay.
        var bars = 8;
        while (bars * bar + Tail > MaxSeconds - 0.4) bars -= 2;
        if (bars * bar + Tail < MinSeconds + 0.3) bars += 1;
        var total = bars * bar + Tail;

        var minor = rng.Chance(0.3);
        var scale = minor ? Minor : Major;
        var progression = rng.Pick(minor ? MinorProgressions : MajorProgressions);
        // The melody's tonic, from middle C upwards; the chords sit 12 semitones below it and the
        // bass 24.
        var root = rng.Next(60, 68);
        var eighth = beat / 2;

        // phrase plan: motif, answer, motif again, bridge, and a closing bar on the tonic
        var motifA = MakeBarLine(rng, progression[0], null);
        // Starts from the motif's last note, so the answer carries the line on instead of jumping
        // to a new place.
        var motifB = MakeBarLine(rng, progression[1], motifA.Last);
        // Drawn once, so the bridge bars share a rhythm though their notes differ.
        var bridgeRhythm = rng.Next(Rhythms.Length);
        var melodyNotes = new List<Note>();
        for (var b = 0; b < bars; b++)
        {
            var chord = progression[b % progression.Length];
            var last = b == bars - 1;
            (int[] Degrees, int Rhythm) line;
            // Tested before the bar's place in the four-bar pattern, because the last bar must
            // close on the tonic wherever it falls. Eight bars run motif, answer, bridge, bridge,
            // varied motif, answer, bridge, close; six end right after the varied motif.
            if (last) line = ClosingBar(rng);
            else if (b % 4 == 0) line = b == 0 ? (motifA.Degrees, motifA.Rhythm) : Varied(rng, motifA);
            else if (b % 4 == 1) line = (motifB.Degrees, motifB.Rhythm);
            else
            {
                var fresh = MakeBarLine(rng, chord, motifB.Last, bridgeRhythm);
                line = (fresh.Degrees, fresh.Rhythm);
            }
            var rhythm = Rhythms[line.Rhythm];
            for (var i = 0; i < rhythm.Length && i < line.Degrees.Length; i++)
            {
                var (start, length) = rhythm[i];
                // The note is held for 92% of its slot, which separates repeated notes while the
                // release still covers the gap.
                melodyNotes.Add(new Note(b * bar + start * eighth, length * eighth * 0.92, DegreeToMidi(root, scale, line.Degrees[i])));
            }
        }

        var buffer = new double[(int)Math.Ceiling(total * SampleRate)];
        // Weights of the three waveforms, and the share of a cycle the square wave spends high.
        // One set serves the whole melody, so it sounds like one instrument.
        var timbre = (Square: rng.Range(0.2f, 0.7f), Triangle: rng.Range(0.3f, 0.9f), Saw: rng.Range(0f, 0.35f), Duty: rng.Range(0.25f, 0.5f));
        var brightness = rng.Range(0.25f, 0.6f);
        foreach (var n in melodyNotes) Lead(buffer, n, timbre, brightness, 0.27);

        // soft arpeggio of the chord, an octave below the melody
        var arp = rng.Chance(0.7);
        var bassPattern = rng.Next(3);
        var kick = rng.Pick(Kicks);
        var hats = rng.Pick(Hats);
        var sixteenth = beat / 4;
        // Snare and hat take a value per sample, so they get a stream of their own instead of
        // using up the song's.
        var noise = rng.Fork("noise");
        for (var b = 0; b < bars; b++)
        {
            var chord = progression[b % progression.Length];
            // A triad is every other scale degree. With root 60 in major, chord 4 gives degrees 4,
            // 6 and 8, which are notes 55, 59 and 62; the 8 wraps into the next octave.
            var chordTones = new[] { chord, chord + 2, chord + 4 }.Select(d => DegreeToMidi(root - 12, scale, d)).ToArray();
            if (arp)
            {
                for (var s = 0; s < 8; s++)
                {
                    // The tones come in the order 0, 1, 2, 1, 1, 2, 0, 1 over the eight eighths.
                    var midi = chordTones[s % 4 == 3 ? 1 : s % 3];
                    Pad(buffer, new Note(b * bar + s * eighth, eighth * 0.9, midi), 0.07);
                }
            }
            else
            {
                // Three held notes sound together here, so each is quieter than a single arpeggio
                // note.
                foreach (var midi in chordTones) Pad(buffer, new Note(b * bar, bar * 0.95, midi), 0.05);
            }

            var bassRoot = DegreeToMidi(root - 24, scale, chord);
            // Three bass styles: the root on each beat, eighths that jump between octaves, or a
            // syncopated line that ends on the fifth, 7 semitones up.
            switch (bassPattern)
            {
                case 0:
                    for (var q = 0; q < 4; q++) Bass(buffer, new Note(b * bar + q * beat, beat * 0.85, bassRoot));
                    break;
                case 1:
                    for (var e = 0; e < 8; e++) Bass(buffer, new Note(b * bar + e * eighth, eighth * 0.8, bassRoot + (e % 2 == 1 ? 12 : 0)));
                    break;
                default:
                    foreach (var (start, length) in new[] { (0, 3), (3, 1), (4, 2), (6, 2) })
                        Bass(buffer, new Note(b * bar + start * eighth, length * eighth * 0.85, bassRoot + (start == 6 ? 7 : 0)));
                    break;
            }

            // The last bar gets a drum fill, and so does the fourth bar when the song has more
            // than six. It adds three softer snare hits on the last sixteenths.
            var fill = b == bars - 1 || (bars > 6 && b == 3);
            foreach (var s in kick) Kick(buffer, b * bar + s * sixteenth);
            foreach (var s in fill ? new[] { 4, 12, 13, 14, 15 } : new[] { 4, 12 }) Snare(buffer, b * bar + s * sixteenth, noise, s > 12 ? 0.6 : 1);
            foreach (var s in hats) Hat(buffer, b * bar + s * sixteenth, noise, s % 4 == 0 ? 1 : 0.6);
        }

        var wav = Master(buffer);
        return new SynthSong(wav, melodyNotes.Select(n => n.Midi).ToArray(), buffer.Length / (double)SampleRate, tempo);
    }

    private sealed record BarLine(int[] Degrees, int Rhythm)
    {
        public int Last => Degrees[^1];
    }

    /// <summary>
    /// Walks through a rhythm in small steps of the scale. With from the line continues from that
    /// degree; without it the bar opens on the chord's root, third or fifth. A given rhythm index
    /// is used as it is, otherwise one is drawn.
    /// </summary>
    private static BarLine MakeBarLine(WorldRandom rng, int chord, int? from, int? rhythm = null)
    {
        var r = rhythm ?? rng.Next(Rhythms.Length);
        var pattern = Rhythms[r];
        var degrees = new int[pattern.Length];
        var current = from ?? chord + 2 * rng.Next(3);
        // Repeated entries act as weights: single steps are the likeliest and leaps of three the
        // rarest.
        int[] steps = [-2, -1, -1, 0, 1, 1, 1, 2, 3, -3];
        for (var i = 0; i < pattern.Length; i++)
        {
            current += i == 0 && from == null ? 0 : rng.Pick(steps);
            // Slots 0 and 4 are the strong beats, one and three. Notes there snap to the chord,
            // while those between may pass through other tones.
            if (pattern[i].Start % 4 == 0) current = NearestChordTone(current, chord);
            // Keeps the melody within about an octave and a half, and comes after the snap, so the
            // range wins over the chord.
            current = Math.Clamp(current, -2, 10);
            degrees[i] = current;
        }
        return new BarLine(degrees, r);
    }

    private static (int[] Degrees, int Rhythm) Varied(WorldRandom rng, BarLine motif)
    {
        // The motif's array is used again by later bars, so the change is made on a copy.
        var d = (int[])motif.Degrees.Clone();
        // Only the last two notes move, which keeps the opening recognisable; a five-note bar
        // changes at indexes 3 and 4.
        for (var i = Math.Max(1, d.Length - 2); i < d.Length; i++) d[i] = Math.Clamp(d[i] + rng.Pick(new[] { -2, -1, 1, 2 }), -2, 10);
        return (d, motif.Rhythm);
    }

    private static (int[] Degrees, int Rhythm) ClosingBar(WorldRandom rng)
    {
        // two pick-up notes falling onto the tonic, held
        var top = rng.Chance(0.5) ? 7 : 0;
        // Falls by scale steps 5, 3, 2, 1. The 4 picks the rhythm with four notes whose last fills
        // half the bar, so reordering Rhythms would break this ending.
        return ([top + 4, top + 2, top + 1, top], 4);
    }

    private static int NearestChordTone(int degree, int chord)
    {
        var best = degree;
        var bestDistance = int.MaxValue;
        // Seven degrees make an octave, and this span covers the whole melody range. The strict
        // comparison lets the first find win a tie: degree 3 over chord 0 lies between 2 and 4 and
        // becomes 2.
        for (var o = -14; o <= 21; o += 7)
            foreach (var t in new[] { chord, chord + 2, chord + 4 })
            {
                var candidate = t + o;
                var dist = Math.Abs(candidate - degree);
                if (dist < bestDistance)
                {
                    best = candidate;
                    bestDistance = dist;
                }
            }
        return best;
    }

    private static int DegreeToMidi(int root, int[] scale, int degree)
    {
        // Floor, not plain integer division, so degrees below the root land in the octave beneath.
        // With root 60 in major, -2 gives octave -1, step 5 and note 57; 8 gives note 74.
        var octave = (int)Math.Floor(degree / 7.0);
        var step = degree - octave * 7;
        return root + octave * 12 + scale[step];
    }

    /// <summary>
    /// Note 69 is 440 Hz and twelve semitones double it, so 57 is 220 Hz.
    /// </summary>
    private static double Frequency(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    private static double Envelope(double t, double length, double attack, double decay, double sustain, double release)
    {
        double level;
        if (t < attack) level = t / attack;
        else if (t < attack + decay) level = 1 - (1 - sustain) * (t - attack) / decay;
        else level = sustain;
        // The release scales whatever level the note had reached, and hits zero at length plus
        // release, just where the callers stop, so notes end without a click.
        if (t > length) level *= Math.Max(0, 1 - (t - length) / release);
        return level;
    }

    private static void Lead(double[] buffer, Note n, (float Square, float Triangle, float Saw, float Duty) timbre, float brightness, double amp)
    {
        var f = Frequency(n.Midi);
        const double release = 0.09;
        var start = (int)(n.Start * SampleRate);
        var count = (int)((n.Length + release) * SampleRate);
        var norm = timbre.Square + timbre.Triangle + timbre.Saw;
        double phase = 0, filtered = 0;
        // The second condition cuts a note off at the end of the buffer; the drums and other
        // voices do the same.
        for (var i = 0; i < count && start + i < buffer.Length; i++)
        {
            var t = i / (double)SampleRate;
            var vibrato = t > 0.12 ? 1 + 0.004 * Math.Sin(2 * Math.PI * 5.5 * t) : 1;
            // Vibrato changes the frequency from sample to sample, so the phase is summed up;
            // computing it as frequency times t would make it jump.
            phase += f * vibrato / SampleRate;
            phase -= Math.Floor(phase);
            var square = phase < timbre.Duty ? 1.0 : -1.0;
            var triangle = 4 * Math.Abs(phase - 0.5) - 1;
            var saw = 2 * phase - 1;
            // Dividing by the sum of the weights keeps the mix between -1 and 1 whatever timbre
            // was drawn.
            var raw = (timbre.Square * square + timbre.Triangle * triangle + timbre.Saw * saw) / norm;
            // One-pole low-pass: each sample moves only part of the way to the raw wave, so a
            // smaller brightness gives a duller sound.
            filtered += brightness * (raw - filtered);
            buffer[start + i] += amp * filtered * Envelope(t, n.Length, 0.008, 0.12, 0.6, release);
        }
    }

    private static void Pad(double[] buffer, Note n, double amp)
    {
        var f = Frequency(n.Midi);
        const double release = 0.12;
        var start = (int)(n.Start * SampleRate);
        var count = (int)((n.Length + release) * SampleRate);
        for (var i = 0; i < count && start + i < buffer.Length; i++)
        {
            var t = i / (double)SampleRate;
            // The pitch is constant here, so the phase can come straight from the time.
            var phase = f * t;
            var v = Math.Sin(2 * Math.PI * phase) * 0.7 + (4 * Math.Abs(phase - Math.Floor(phase) - 0.5) - 1) * 0.3;
            buffer[start + i] += amp * v * Envelope(t, n.Length, 0.02, 0.2, 0.5, release);
        }
    }

    private static void Bass(double[] buffer, Note n)
    {
        var f = Frequency(n.Midi);
        const double release = 0.05;
        var start = (int)(n.Start * SampleRate);
        var count = (int)((n.Length + release) * SampleRate);
        double filtered = 0;
        for (var i = 0; i < count && start + i < buffer.Length; i++)
        {
            var t = i / (double)SampleRate;
            var phase = f * t;
            var frac = phase - Math.Floor(phase);
            var raw = Math.Sin(2 * Math.PI * phase) * 0.75 + (2 * frac - 1) * 0.25;
            // The same low-pass as in Lead with a fixed factor, which softens the edge of the
            // sawtooth.
            filtered += 0.3 * (raw - filtered);
            buffer[start + i] += 0.26 * filtered * Envelope(t, n.Length, 0.005, 0.15, 0.7, release);
        }
    }

    private static void Kick(double[] buffer, double at)
    {
        var start = (int)(at * SampleRate);
        var count = (int)(0.28 * SampleRate);
        double phase = 0;
        for (var i = 0; i < count && start + i < buffer.Length; i++)
        {
            var t = i / (double)SampleRate;
            // The pitch drops from 148 Hz towards 48 Hz, about 68 Hz after 0.05 s, and this fall
            // is what makes the thump.
            var f = 48 + 100 * Math.Exp(-t * 32);
            phase += f / SampleRate;
            buffer[start + i] += 0.5 * Math.Sin(2 * Math.PI * phase) * Math.Exp(-t * 10);
        }
    }

    private static void Snare(double[] buffer, double at, WorldRandom noise, double level)
    {
        var start = (int)(at * SampleRate);
        var count = (int)(0.2 * SampleRate);
        double prev = 0;
        for (var i = 0; i < count && start + i < buffer.Length; i++)
        {
            var t = i / (double)SampleRate;
            var white = noise.NextDouble() * 2 - 1;
            // The difference between neighbouring noise samples drops the low part and leaves a
            // hiss; the 190 Hz tone below gives the drum its body.
            var high = white - prev;
            prev = white;
            var tone = Math.Sin(2 * Math.PI * 190 * t) * Math.Exp(-t * 28);
            buffer[start + i] += level * (0.16 * high * Math.Exp(-t * 20) + 0.14 * tone);
        }
    }

    private static void Hat(double[] buffer, double at, WorldRandom noise, double level)
    {
        var start = (int)(at * SampleRate);
        var count = (int)(0.05 * SampleRate);
        double prev = 0;
        for (var i = 0; i < count && start + i < buffer.Length; i++)
        {
            var t = i / (double)SampleRate;
            var white = noise.NextDouble() * 2 - 1;
            var high = white - prev;
            prev = white;
            // The decay leaves about 3% of the level when the 0.05 s are over, so the cut is
            // hardly heard.
            buffer[start + i] += level * 0.05 * high * Math.Exp(-t * 70);
        }
    }

    /// <summary>Soft clip, normalise, fade the tail, and write a 16-bit mono WAV.</summary>
    private static byte[] Master(double[] buffer)
    {
        // Starts just above zero so that a silent buffer does not divide by zero in the gain.
        double peak = 1e-9;
        for (var i = 0; i < buffer.Length; i++)
        {
            // Tanh bends loud sums instead of cutting them: 1.5 becomes about 0.93. The buffer is
            // overwritten, so the peak is that of the clipped signal.
            buffer[i] = Math.Tanh(buffer[i] * 1.1);
            peak = Math.Max(peak, Math.Abs(buffer[i]));
        }
        // The loudest sample ends at 0.89 of full scale, about 29,163, before the fades.
        var gain = 0.89 / peak;
        var fadeIn = (int)(0.005 * SampleRate);
        var fadeOut = (int)(0.4 * SampleRate);
        var data = new byte[buffer.Length * 2];
        for (var i = 0; i < buffer.Length; i++)
        {
            var v = buffer[i] * gain;
            if (i < fadeIn) v *= i / (double)fadeIn;
            var fromEnd = buffer.Length - 1 - i;
            // The fade covers the last 9,600 samples and brings the very last one to exactly zero.
            if (fromEnd < fadeOut) v *= fromEnd / (double)fadeOut;
            var s = (short)Math.Clamp(Math.Round(v * short.MaxValue), short.MinValue, short.MaxValue);
            // WAV samples are little-endian, so the low byte goes first.
            data[i * 2] = (byte)s;
            data[i * 2 + 1] = (byte)(s >> 8);
        }
        return Wav.Mono16(data, SampleRate);
    }
}

internal static class Wav
{
    /// <summary>
    /// Writes the header for one channel of 16-bit samples, then the samples. The stream wraps the
    /// array itself, so the array is the result and must have exactly this size.
    /// </summary>
    public static byte[] Mono16(byte[] pcm, int sampleRate)
    {
        var bytes = new byte[44 + pcm.Length];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 44 plus the data, less 8.
        w.Write(36 + pcm.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        // Bytes per second, two for each sample; the next field is the 2 bytes of one sample
        // frame.
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length);
        w.Write(pcm);
        w.Flush();
        return bytes;
    }

    /// <summary>Seconds of sound in a 16-bit mono WAV made by <see cref="Mono16"/>; null when it is not one.</summary>
    public static double? Seconds(byte[] wav)
    {
        if (wav.Length < 44 || !wav.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !wav.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return null;
        var channels = BitConverter.ToInt16(wav, 22);
        var rate = BitConverter.ToInt32(wav, 24);
        var bits = BitConverter.ToInt16(wav, 34);
        var dataLength = BitConverter.ToInt32(wav, 40);
        // The data must fill the array exactly after the 44 bytes, so a WAV with further chunks or
        // a truncated one gives null. A rate of zero is refused before the division.
        if (channels != 1 || bits != 16 || rate <= 0 || dataLength != wav.Length - 44) return null;
        // Two bytes make a sample: 48,000 bytes at 24,000 Hz last one second.
        return dataLength / 2.0 / rate;
    }
}
