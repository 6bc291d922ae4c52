using System.Globalization;
using IdolArcade.Backend;
using IdolArcade.Platform.Device;
using Microsoft.Extensions.Logging;

namespace IdolArcade.App;

/// <summary>
/// The do-not-show-again marks of announcements: three slots on the device, each holding one mark until
/// the first start after its end date.
/// </summary>
public static class NeverOpenCookieManager
{
    public const string Str_NeverOpen = "NeverOpen_";
    public const int Slots = 3;

    private sealed class Marks
    {
        public readonly List<Cookie> Valid = new(Slots);
    }

    /// <summary>The marks of the calling code's game still valid at its last set-up.</summary>
    public static List<Cookie> NeverOpenCookies => GameApp.Current?.Local<Marks>().Valid ?? new List<Cookie>();

    private static ILocalPrefs Prefs => GameApp.Current?.Prefs ?? throw new InvalidOperationException("no running app");

    /// <summary>Loads the marks still valid on <paramref name="today"/>; stale or unreadable ones are deleted.</summary>
    public static void SetUp(DateTime today)
    {
        NeverOpenCookies.Clear();
        var prefs = Prefs;
        for (var slot = 0; slot < Slots; slot++)
        {
            var key = Str_NeverOpen + slot;
            if (!prefs.HasKey(key)) continue;
            var cookie = RecordJson.TryRead<Cookie>(prefs.GetString(key));
            if (cookie != null && TryDate(cookie.EndDate, out var end) && today.Date <= end)
            {
                NeverOpenCookies.Add(cookie);
                continue;
            }
            if (cookie == null || !TryDate(cookie.EndDate, out _))
                AppLog.For(nameof(NeverOpenCookieManager)).LogWarning("mark in slot {Slot} does not parse; deleted", slot);
            prefs.DeleteKey(key);
        }
    }

    public static bool Exist(string key)
    {
        foreach (var c in NeverOpenCookies)
            if (c.Key == key) return true;
        return false;
    }

    /// <summary>Stores a mark in the first free slot, on disk at once; with every slot taken nothing is stored. It counts from the next set-up.</summary>
    public static void SetCookie(PopUp popUp)
    {
        var prefs = Prefs;
        for (var slot = 0; slot < Slots; slot++)
        {
            var key = Str_NeverOpen + slot;
            if (prefs.HasKey(key)) continue;
            prefs.SetString(key, RecordJson.Write(new Cookie { Key = popUp.Key, EndDate = popUp.EndDate }));
            // the player's choice reaches the disk now: a game that ends without its quit path keeps it
            if (!prefs.Flush()) AppLog.For(nameof(NeverOpenCookieManager)).LogWarning("mark for {Key} kept until the prefs can be written", popUp.Key);
            return;
        }
    }

    /// <summary>The announcements to show on <paramref name="today"/>: current by their dates and not marked.</summary>
    public static List<PopUp> Current(IEnumerable<PopUp> popUps, DateTime today)
    {
        var shown = new List<PopUp>();
        foreach (var p in popUps)
        {
            if (Exist(p.Key)) continue;
            if (!TryDate(p.StartDate, out var start) || !TryDate(p.EndDate, out var end))
            {
                AppLog.For(nameof(NeverOpenCookieManager)).LogWarning("announcement {Key} has a date that does not parse; skipped", p.Key);
                continue;
            }
            if (start <= today.Date && today.Date <= end) shown.Add(p);
        }
        return shown;
    }

    /// <summary>Operators write year-month-day; other common forms are read too.</summary>
    public static bool TryDate(string text, out DateTime date)
    {
        if (DateTime.TryParseExact(text?.Trim(), ["yyyy-MM-dd", "yyyy.MM.dd", "yyyy/MM/dd", "yyyyMMdd"], CultureInfo.InvariantCulture, DateTimeStyles.None, out date))
            return true;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out date))
        {
            date = date.Date;
            return true;
        }
        return false;
    }
}
