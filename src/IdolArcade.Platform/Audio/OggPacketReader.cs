/*
 * Walks the file page by page, checking each page's bounds and its checksum through OggCrc before
 * cutting the body into packets by the lacing values. Bytes of an unfinished packet wait in
 * pending, so a packet can run across pages. Reading stops after the first stream's page that
 * carries the end flag, and whatever follows it is not looked at. Bad input throws
 * InvalidDataException, so the caller gets no partial list.
 */
using System.Buffers.Binary;

namespace IdolArcade.Platform.Audio;

/// <summary>
/// The packets of the first logical stream of an Ogg file, in order, with the granule position of the
/// page each one ends on. Every page's checksum is checked: a damaged or cut file is refused, never
/// half-read.
/// </summary>
public static class OggPacketReader
{
    public readonly record struct Packet(byte[] Data, long Granule);

    private const int HeaderSize = 27;

    public static List<Packet> Read(ReadOnlySpan<byte> file)
    {
        var packets = new List<Packet>();
        var pending = new List<byte>();
        uint? serial = null;
        var expectedSequence = 0u;
        var offset = 0;
        var ended = false;
        while (offset < file.Length && !ended)
        {
            if (file.Length - offset < HeaderSize || !file.Slice(offset, 4).SequenceEqual("OggS"u8))
                throw new InvalidDataException("not an Ogg page at byte " + offset);
            var header = file.Slice(offset, HeaderSize);
            if (header[4] != 0) throw new InvalidDataException("unknown Ogg version " + header[4]);
            var flags = header[5];
            var granule = BinaryPrimitives.ReadInt64LittleEndian(header[6..]);
            var pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(header[14..]);
            var sequence = BinaryPrimitives.ReadUInt32LittleEndian(header[18..]);
            var storedCrc = BinaryPrimitives.ReadUInt32LittleEndian(header[22..]);
            int segments = header[26];
            if (file.Length - offset < HeaderSize + segments) throw new InvalidDataException("Ogg page cut short");
            var lacing = file.Slice(offset + HeaderSize, segments);
            var bodyLength = 0;
            foreach (var l in lacing) bodyLength += l;
            var pageLength = HeaderSize + segments + bodyLength;
            if (file.Length - offset < pageLength) throw new InvalidDataException("Ogg page cut short");
            var page = file.Slice(offset, pageLength);
            // The stored checksum was computed with its own field zeroed, so four zero bytes stand
            // in for bytes 22 to 25, with crc carried through the three calls.
            var crc = OggCrc.Compute(page[..22]);
            crc = OggCrc.Compute([0, 0, 0, 0], crc);
            crc = OggCrc.Compute(page[26..], crc);
            if (crc != storedCrc) throw new InvalidDataException("Ogg page " + sequence + " is damaged (checksum)");
            // Must come before the continue below, or a page of another stream would be read again
            // forever.
            offset += pageLength;

            // pages of other streams (a chained or multiplexed file) are not ours
            serial ??= pageSerial;
            if (pageSerial != serial) continue;
            if (sequence != expectedSequence) throw new InvalidDataException("Ogg page " + expectedSequence + " is missing");
            expectedSequence++;
            if ((flags & 0x01) == 0 && pending.Count > 0) throw new InvalidDataException("Ogg packet left unfinished");

            var body = page[(HeaderSize + segments)..];
            var at = 0;
            foreach (var l in lacing)
            {
                for (var i = 0; i < l; i++) pending.Add(body[at + i]);
                at += l;
                // A value of 255 means the packet goes on; a smaller one ends it. 600 bytes are
                // laced 255, 255, 90, and 510 bytes need 255, 255, 0.
                if (l < 255)
                {
                    packets.Add(new Packet(pending.ToArray(), granule));
                    pending.Clear();
                }
            }
            ended = (flags & 0x04) != 0;
        }
        if (serial == null) throw new InvalidDataException("no Ogg page");
        // A file without the end flag is accepted as long as its last packet is complete.
        if (pending.Count > 0) throw new InvalidDataException("the last Ogg packet is cut short");
        return packets;
    }
}
