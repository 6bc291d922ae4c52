/*
 * Recognises a sound file by its first bytes, not by its name, and hands it to a WAV or an Ogg
 * Opus reader. Both readers check the headers, then the length, and only then allocate the
 * samples, so a clip that claims too much is refused before its buffer exists. WAV keeps the rate
 * it was stored at, while Opus is decoded at one of five rates chosen from its header. Stereo is
 * averaged to mono on either path.
 */
using System.Buffers.Binary;
using Concentus;

namespace IdolArcade.Platform.Audio;

/// <summary>
/// Turns the bytes of a sound file into a mono clip: 16-bit PCM WAV, or Opus in an Ogg file (one or two
/// channels, mixed to one). Anything else, or a damaged file, is an <see cref="InvalidDataException"/>;
/// nothing is played from half a file.
/// </summary>
public static class AudioDecoder
{
    /// <summary>Longest clip accepted, so a small file cannot claim an hour of samples.</summary>
    public static readonly TimeSpan MaxLength = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Must stay ascending, since the first rate that is high enough is taken, and each must divide
    /// 48000 evenly, since positions are scaled by 48000 / rate.
    /// </summary>
    private static readonly int[] OpusRates = [8000, 12000, 16000, 24000, 48000];

    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8)) return DecodeWav(bytes, name);
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8)) return DecodeOggOpus(bytes, name);
        throw new InvalidDataException("not a WAV or Ogg Opus file");
    }

    private static AudioClip DecodeWav(ReadOnlySpan<byte> bytes, string name)
    {
        int channels = 0, rate = 0, bits = 0, format = 0;
        var at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 4)..]);
            var body = at + 8;
            // The loop condition keeps body within the input, so the subtraction cannot go
            // negative. Past this check size is at most the bytes left, and the later casts to int
            // keep its value.
            if (size > (uint)(bytes.Length - body)) throw new InvalidDataException("WAV chunk cut short");
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException("WAV format chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The format chunk has to come before the data; otherwise format is still 0 and
                // the file is refused here.
                if (format != 1 || bits != 16) throw new InvalidDataException("only 16-bit PCM WAV is played");
                // The rate was read as a signed number, so one too large for an int shows up
                // negative and fails the lower bound.
                if (channels is < 1 or > 2 || rate is < 8000 or > 96000) throw new InvalidDataException("WAV of " + channels + " channels at " + rate + " Hz");
                // Rounds down to whole frames: 10 bytes of stereo give 2 frames, and the last 2
                // bytes are ignored.
                var frames = (int)(size / (uint)(2 * channels));
                CheckLength(frames, rate);
                var samples = new short[frames];
                var data = bytes.Slice(body, frames * 2 * channels);
                for (var i = 0; i < frames; i++)
                {
                    // The two channels are added as int, so loud samples do not wrap: 30000 and
                    // 20000 give 25000.
                    if (channels == 1) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]);
                    else samples[i] = (short)((BinaryPrimitives.ReadInt16LittleEndian(data[(4 * i)..]) + BinaryPrimitives.ReadInt16LittleEndian(data[(4 * i + 2)..])) / 2);
                }
                return new AudioClip(name, samples, rate);
            }
            // chunks are padded to an even length
            at = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException("WAV without format or data");
    }

    private static AudioClip DecodeOggOpus(ReadOnlySpan<byte> bytes, string name)
    {
        var packets = OggPacketReader.Read(bytes);
        if (packets.Count < 2) throw new InvalidDataException("Ogg file without Opus headers");
        var head = packets[0].Data;
        if (head.Length < 19 || !head.AsSpan(0, 8).SequenceEqual("OpusHead"u8)) throw new InvalidDataException("Ogg file is not Opus");
        if ((head[8] & 0xF0) != 0) throw new InvalidDataException("Opus version " + head[8] + " is not known");
        int channels = head[9];
        int preSkip = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(10));
        var inputRate = BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(12));
        if (head[18] != 0 || channels is < 1 or > 2) throw new InvalidDataException("only mono and stereo Opus are played");
        if (!packets[1].Data.AsSpan().StartsWith("OpusTags"u8)) throw new InvalidDataException("Opus comment header missing");

        // decode at the lowest rate that keeps what the file holds
        var rate = 48000;
        // An input rate of 22050 picks 24000 and 44100 picks 48000; 0 or anything above 48000
        // keeps 48000.
        foreach (var r in OpusRates)
            if (inputRate > 0 && r >= inputRate) { rate = r; break; }
        var scale = 48000 / rate;
        var lastGranule = packets[^1].Granule;
        if (lastGranule < preSkip) throw new InvalidDataException("Opus file without sound");
        // Granule positions and the pre-skip count samples at 48 kHz whatever the decoding rate.
        // With a last granule of 96312, a pre-skip of 312 and a rate of 24000, scale is 2 and
        // total is 48000, two seconds. The cap comes before the cast so that a huge granule fails
        // the length check instead of wrapping.
        var total = (int)Math.Min(int.MaxValue, (lastGranule - preSkip) / scale);
        CheckLength(total, rate);

        var decoder = OpusCodecFactory.CreateDecoder(rate, channels);
        // Room for 120 ms, the longest an Opus packet can last: 5760 samples per channel at 48000.
        var frame = new short[rate * 120 / 1000 * channels];
        var samples = new short[total];
        var skip = preSkip / scale;
        var written = 0;
        // Packets 0 and 1 are the headers. Stopping at total also cuts off the padding the encoder
        // added after the end.
        for (var p = 2; p < packets.Count && written < total; p++)
        {
            int got;
            try
            {
                got = decoder.Decode(packets[p].Data, frame, frame.Length / channels, false);
            }
            catch (OpusException e)
            {
                throw new InvalidDataException("Opus packet " + p + " does not decode: " + e.Message, e);
            }
            // Here i counts frames, not shorts, and skip carries over from packet to packet when
            // the pre-skip is longer than one of them.
            for (var i = 0; i < got && written < total; i++)
            {
                if (skip > 0)
                {
                    skip--;
                    continue;
                }
                samples[written++] = channels == 1 ? frame[i] : (short)((frame[2 * i] + frame[2 * i + 1]) / 2);
            }
        }
        // The packets held less than the last granule promised; the clip is shortened rather than
        // padded with silence.
        if (written < total) Array.Resize(ref samples, written);
        return new AudioClip(name, samples, rate);
    }

    private static void CheckLength(long frames, int rate)
    {
        // Exactly ten minutes still passes: 28,800,000 frames at 48000.
        if (frames > MaxLength.TotalSeconds * rate) throw new InvalidDataException("the clip is longer than " + MaxLength.TotalMinutes + " minutes");
    }
}
