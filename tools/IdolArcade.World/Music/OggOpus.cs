using System.Buffers.Binary;
using Concentus.Enums;
using Concentus.Structs;
using IdolArcade.Platform.Audio;

namespace IdolArcade.World.Music;

/// <summary>
/// Encodes 16-bit mono PCM as Opus in an Ogg file: the two header packets, then 20 ms packets, about one
/// second to a page. The world's songs are stored this way: about an eighth of the WAV's size, decoded by
/// the game in a few tens of milliseconds.
/// </summary>
internal static class OggOpus
{
    public const int Bitrate = 48000;
    private const int FrameMs = 20;
    private const int PacketsPerPage = 50;
    // the stream's serial number; fixed, so the same song gives the same bytes
    private const uint Serial = 0x49444F4C;
    // the encoder allocates per frame and scales badly across cores: two songs at a time cost a quarter of
    // the CPU of eight, while the rest of the world is drawn beside them
    private static readonly SemaphoreSlim Encoders = new(2);

    /// <summary>The song of a 16-bit mono WAV made by <see cref="Wav.Mono16"/>.</summary>
    public static byte[] FromWav(byte[] wav)
    {
        if (Wav.Seconds(wav) == null) throw new ArgumentException("not a 16-bit mono WAV", nameof(wav));
        var rate = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24));
        var pcm = new short[(wav.Length - 44) / 2];
        Buffer.BlockCopy(wav, 44, pcm, 0, pcm.Length * 2);
        return Encode(pcm, rate);
    }

    public static byte[] Encode(ReadOnlySpan<short> pcm, int sampleRate)
    {
        Encoders.Wait();
        try
        {
            return EncodeOne(pcm, sampleRate);
        }
        finally
        {
            Encoders.Release();
        }
    }

    private static byte[] EncodeOne(ReadOnlySpan<short> pcm, int sampleRate)
    {
        // the managed encoder on purpose: a native one, where a machine has it, would give other bytes
#pragma warning disable CS0618
        var encoder = new OpusEncoder(sampleRate, 1, OpusApplication.OPUS_APPLICATION_AUDIO);
#pragma warning restore CS0618
        encoder.Bitrate = Bitrate;
        // at 48 kbit/s a mono song is clear at any complexity; 1 encodes twice as fast as 10, at the same size
        encoder.Complexity = 1;
        var frame = sampleRate * FrameMs / 1000;
        var scale = 48000 / sampleRate;
        var preSkip = encoder.Lookahead * scale;

        var output = new MemoryStream(pcm.Length / 6);
        var page = new OggPageWriter(output, Serial);
        page.Add(Head(sampleRate, preSkip));
        page.Flush(0, first: true, last: false);
        page.Add(Tags());
        page.Flush(0, first: false, last: false);

        // the encoder's delay is made up with silence at the end, so the whole song comes back out
        var padded = new short[pcm.Length + encoder.Lookahead + frame];
        pcm.CopyTo(padded);
        var packet = new byte[4000];
        var frames = (pcm.Length + encoder.Lookahead + frame - 1) / frame;
        for (var f = 0; f < frames; f++)
        {
            var n = encoder.Encode(padded.AsSpan(f * frame, frame), frame, packet, packet.Length);
            page.Add(packet.AsSpan(0, n));
            var last = f == frames - 1;
            if (last || page.Count == PacketsPerPage)
            {
                // the granule of the last page is the song's true end, which trims the padding
                var granule = last ? preSkip + (long)pcm.Length * scale : preSkip + (long)(f + 1) * frame * scale;
                page.Flush(Math.Min(granule, preSkip + (long)pcm.Length * scale), first: false, last: last);
            }
        }
        return output.ToArray();
    }

    private static byte[] Head(int sampleRate, int preSkip)
    {
        var head = new byte[19];
        "OpusHead"u8.CopyTo(head);
        head[8] = 1;
        head[9] = 1;
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(10), (ushort)preSkip);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(12), (uint)sampleRate);
        return head;
    }

    private static byte[] Tags()
    {
        var vendor = "IdolArcade world"u8;
        var tags = new byte[8 + 4 + vendor.Length + 4];
        "OpusTags"u8.CopyTo(tags);
        BinaryPrimitives.WriteUInt32LittleEndian(tags.AsSpan(8), (uint)vendor.Length);
        vendor.CopyTo(tags.AsSpan(12));
        return tags;
    }

    /// <summary>Collects packets and writes them as one page with its lacing and checksum.</summary>
    private sealed class OggPageWriter(Stream output, uint serial)
    {
        private readonly List<byte[]> packets = new();
        private uint sequence;

        public int Count => packets.Count;

        public void Add(ReadOnlySpan<byte> packet) => packets.Add(packet.ToArray());

        public void Flush(long granule, bool first, bool last)
        {
            var lacing = new List<byte>();
            foreach (var p in packets)
            {
                for (var left = p.Length; ; left -= 255)
                {
                    if (left < 255)
                    {
                        lacing.Add((byte)left);
                        break;
                    }
                    lacing.Add(255);
                }
            }
            if (lacing.Count > 255) throw new InvalidOperationException("too many packets for one Ogg page");
            var bodyLength = packets.Sum(p => p.Length);
            var page = new byte[27 + lacing.Count + bodyLength];
            "OggS"u8.CopyTo(page);
            page[5] = (byte)((first ? 0x02 : 0) | (last ? 0x04 : 0));
            BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
            BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), serial);
            BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(18), sequence++);
            page[26] = (byte)lacing.Count;
            lacing.CopyTo(page, 27);
            var at = 27 + lacing.Count;
            foreach (var p in packets)
            {
                p.CopyTo(page, at);
                at += p.Length;
            }
            BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), OggCrc.Compute(page));
            output.Write(page);
            packets.Clear();
        }
    }
}
