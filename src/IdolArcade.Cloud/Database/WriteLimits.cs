using System.Text;

namespace IdolArcade.Cloud.Database;

/// <summary>
/// The size limits of one write, checked on the caller's thread before it is queued, so an oversized
/// value never reaches a batch that other callers' writes share.
/// </summary>
internal readonly record struct WriteLimits(int MaxValueBytes, int MaxWriteBytes)
{
    /// <summary>
    /// Adds the size of <paramref name="node"/> written at <paramref name="at"/> to <paramref name="total"/>:
    /// the UTF-8 bytes of every key and text, 8 for a number, 1 for a boolean. Throws InvalidData when a
    /// text or the running total is over its limit.
    /// </summary>
    public void Add(Node? node, CloudPath at, ref long total)
    {
        switch (node)
        {
            case null:
                return;
            case Leaf { Value: string s }:
                // Cheap bound first: a string's UTF-8 form is at most three bytes per UTF-16 unit.
                var bytes = (long)s.Length * 3 <= MaxValueBytes ? Encoding.UTF8.GetByteCount(s) : LongText(s, at);
                total += bytes;
                break;
            case Leaf { Value: bool }:
                total += 1;
                break;
            case Leaf:
                total += 8;
                break;
            case Branch b:
                foreach (var e in b.Entries)
                {
                    total += Encoding.UTF8.GetByteCount(e.Key);
                    if (total > MaxWriteBytes) break;
                    Add(e.Value, at, ref total);
                    if (total > MaxWriteBytes) break;
                }
                break;
        }
        if (total > MaxWriteBytes)
            throw Values.Bad($"the write at '{at}' carries more than {MaxWriteBytes} bytes; split it into smaller writes");
    }

    private int LongText(string s, CloudPath at)
    {
        var bytes = Encoding.UTF8.GetByteCount(s);
        return bytes <= MaxValueBytes
            ? bytes
            : throw Values.Bad($"a text of {bytes} bytes below '{at}' is longer than the {MaxValueBytes} bytes a value may hold");
    }
}
