using System.Globalization;

namespace IdolArcade.Backend;

/// <summary>How a stored counter reads.</summary>
public static class StoredCount
{
    /// <summary>A stored count: absent reads as 0; a value that is not a number is left alone (the transaction aborts).</summary>
    public static bool TryRead(object? value, out long count)
    {
        switch (value)
        {
            case null:
                count = 0;
                return true;
            case long n:
                count = n;
                return true;
            case double x when double.IsFinite(x):
                count = (long)Math.Clamp(Math.Truncate(x), long.MinValue, long.MaxValue);
                return true;
            case string s when long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed):
                count = parsed;
                return true;
            default:
                count = 0;
                return false;
        }
    }
}
