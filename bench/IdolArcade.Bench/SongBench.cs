using System.Diagnostics;
using IdolArcade.Platform.Audio;
using IdolArcade.World;
using IdolArcade.World.Music;

namespace IdolArcade.Bench;

/// <summary>
/// The world's songs in the two formats the game can play: the size of 16-bit WAV and of Ogg Opus, the
/// time to encode a song (world generation) and to decode it (the wait before a round can start).
/// </summary>
internal static class SongBench
{
    public static int Run(string[] args)
    {
        var quick = args.Contains("--quick");
        var count = quick ? 4 : 12;
        var rounds = quick ? 3 : 10;
        var songs = Enumerable.Range(0, count).Select(i => SongSynth.Make(WorldRandom.For(20261223, i, "song0"))).ToArray();
        var opus = songs.Select(s => OggOpus.FromWav(s.Wav)).ToArray();
        // warm-up: JIT of both decoders and the encoder
        AudioDecoder.Decode(songs[0].Wav, "warm");
        AudioDecoder.Decode(opus[0], "warm");

        var encode = new List<double>();
        var decodeWav = new List<double>();
        var decodeOpus = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            for (var i = 0; i < count; i++)
            {
                var sw = Stopwatch.StartNew();
                if (r == 0) OggOpus.FromWav(songs[i].Wav);
                if (r == 0) encode.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                AudioDecoder.Decode(songs[i].Wav, "wav");
                decodeWav.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                AudioDecoder.Decode(opus[i], "opus");
                decodeOpus.Add(sw.Elapsed.TotalMilliseconds);
            }
        }
        var seconds = songs.Sum(s => s.Seconds);
        long wavBytes = songs.Sum(s => (long)s.Wav.Length), opusBytes = opus.Sum(o => (long)o.Length);
        Console.WriteLine($"{count} songs, {seconds / count:F1} s each on average, {SongSynth.SampleRate} Hz mono");
        Console.WriteLine($"WAV:  {wavBytes / 1024.0 / count:F0} KiB a song; decode median {Median(decodeWav):F2} ms");
        Console.WriteLine($"Opus: {opusBytes / 1024.0 / count:F0} KiB a song ({(double)wavBytes / opusBytes:F1}x smaller) at {OggOpus.Bitrate / 1000} kbit/s; " +
                          $"decode median {Median(decodeOpus):F1} ms; encode median {Median(encode):F0} ms");
        return 0;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
