using System.Security.Cryptography;

namespace IdolArcade.Cloud.Database;

/// <summary>
/// 20-character keys: 8 characters of milliseconds since the epoch, then 12 random characters, in a
/// 64-character alphabet listed in ASCII order, so ordinal order (the order of non-integer keys) is
/// creation order. Within one millisecond, or when the clock steps back, the random tail of the last
/// key is incremented instead, so every key is greater than the one before it.
/// </summary>
internal sealed class PushKeys(Func<long> clock)
{
    internal const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
    private const int TimeChars = 8;
    private const int TailChars = 12;

    private readonly object gate = new();
    private readonly int[] tail = new int[TailChars];
    private long lastTime = long.MinValue;

    public string Next()
    {
        Span<char> key = stackalloc char[TimeChars + TailChars];
        lock (gate)
        {
            var now = Math.Max(0, clock());
            if (now > lastTime)
            {
                lastTime = now;
                Span<byte> random = stackalloc byte[TailChars];
                RandomNumberGenerator.Fill(random);
                // Keep the top bit of the first tail character clear: room to count up without carrying into time.
                tail[0] = random[0] & 31;
                for (var i = 1; i < TailChars; i++) tail[i] = random[i] & 63;
            }
            else if (!Increment())
            {
                // 2^71 keys in one millisecond: borrow the next one.
                lastTime++;
                Array.Clear(tail);
            }
            var t = lastTime;
            for (var i = TimeChars - 1; i >= 0; i--)
            {
                key[i] = Alphabet[(int)(t % 64)];
                t /= 64;
            }
            for (var i = 0; i < TailChars; i++) key[TimeChars + i] = Alphabet[tail[i]];
        }
        return new string(key);
    }

    private bool Increment()
    {
        for (var i = TailChars - 1; i >= 0; i--)
        {
            if (tail[i] < 63)
            {
                tail[i]++;
                return true;
            }
            tail[i] = 0;
        }
        return false;
    }
}
