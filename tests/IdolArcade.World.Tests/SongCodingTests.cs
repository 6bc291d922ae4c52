/*
 * Proves that a synthesised song survives the trip through OggOpus.FromWav and
 * AudioDecoder.Decode, and that broken bytes end in an exception instead of partial sound. One
 * song, made from a fixed seed, serves all the tests, which only read it. The plain WAV samples
 * are the reference that the decoded clip is measured against.
 */
using IdolArcade.Platform.Audio;
using IdolArcade.World.Music;

namespace IdolArcade.World.Tests;

/// <summary>The stored songs come back out of the game's decoder whole, in time, and damage is refused.</summary>
public class SongCodingTests
{
    private static readonly SynthSong Song = SongSynth.Make(WorldRandom.For(20261223, 3, "song0"));

    /// <summary>
    /// Takes the 16-bit samples that follow the 44-byte WAV header. BlockCopy counts in bytes,
    /// hence the times two: a 1044-byte file gives 500 samples.
    /// </summary>
    private static short[] Pcm(byte[] wav)
    {
        var pcm = new short[(wav.Length - 44) / 2];
        Buffer.BlockCopy(wav, 44, pcm, 0, pcm.Length * 2);
        return pcm;
    }

    /// <summary>
    /// Normalised over the overlap of a[i] and b[i + lag]: near 1 for the same shape at any volume.
    /// A lag of -156 starts i at 156, and the tiny term under the root keeps silence from dividing
    /// by zero.
    /// </summary>
    private static double Correlation(short[] a, short[] b, int lag)
    {
        double ab = 0, aa = 0, bb = 0;
        for (var i = Math.Max(0, -lag); i < a.Length && i + lag < b.Length; i++)
        {
            if (i + lag < 0) continue;
            ab += (double)a[i] * b[i + lag];
            aa += (double)a[i] * a[i];
            bb += (double)b[i + lag] * b[i + lag];
        }
        return ab / Math.Sqrt(aa * bb + 1e-9);
    }

    [Fact]
    public void A_song_decodes_to_its_own_length_without_a_shift()
    {
        var pcm = Pcm(Song.Wav);
        var clip = AudioDecoder.Decode(OggOpus.FromWav(Song.Wav), "song");
        Assert.Equal(pcm.Length, clip.Samples.Length);
        // the encoder's delay is taken off: the decoded song lines up with the synth's sample for sample
        var inTime = Correlation(pcm, clip.Samples, 0);
        Assert.True(inTime > 0.9, $"correlation {inTime:F3}");
        foreach (var lag in new[] { -156, -40, 40, 156 }) Assert.True(Correlation(pcm, clip.Samples, lag) < inTime, $"lag {lag}");
    }

    [Fact]
    public void The_same_song_gives_the_same_bytes()
    {
        Assert.Equal(OggOpus.FromWav(Song.Wav), OggOpus.FromWav(Song.Wav));
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "one byte flipped in a page", b => { var c = (byte[])b.Clone(); c[c.Length / 2] ^= 0x40; return c; } },
        { "cut in the middle", b => b[..(b.Length / 2 + 7)] },
        { "a page left out", b => { var second = IndexOfPage(b, 2); var third = IndexOfPage(b, 3); return [.. b[..second], .. b[third..]]; } },
        { "not a sound file", _ => "<html>nope</html>"u8.ToArray() },
        { "empty", _ => [] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_song_is_refused_not_half_played(string why, Func<byte[], byte[]> damage)
    {
        var bytes = damage(OggOpus.FromWav(Song.Wav));
        // Throws accepts this exact exception type only, so a decoder that fails in some other way
        // on damaged input fails the test too.
        var e = Assert.Throws<InvalidDataException>(() => AudioDecoder.Decode(bytes, "song"));
        Assert.False(string.IsNullOrEmpty(e.Message), why);
    }

    // the start of the n-th page (0-based)
    private static int IndexOfPage(byte[] b, int n)
    {
        // Starts at -1 so that the first mark found counts as page 0.
        var seen = -1;
        for (var i = 0; i + 4 <= b.Length; i++)
            if (b[i] == 'O' && b[i + 1] == 'g' && b[i + 2] == 'g' && b[i + 3] == 'S' && ++seen == n) return i;
        throw new InvalidOperationException("no page " + n);
    }
}
