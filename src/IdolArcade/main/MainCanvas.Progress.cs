using System.Globalization;
using System.Text.Json;
using IdolArcade.App;
using IdolArcade.App.Text;
using IdolArcade.Backend;
using IdolArcade.Cloud;
using IdolArcade.Platform.Device;
using IdolArcade.Platform.Time;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Main;

// Levels from the vote totals, the activity records and their upload at quit.
public sealed partial class MainCanvas
{
    /// <summary>The records file of earlier versions, shared by every account; read once, then left to its owner.</summary>
    public const string ACHV_FILE = "ACHV.json";
    /// <summary>Where an unreadable records file is moved, so it neither blocks the load nor gets lost.</summary>
    public const string ACHV_BAD_FILE = "ACHV.unreadable.json";
    /// <summary>Seconds the quit waits for the records upload.</summary>
    public const float AchvUploadLimit = 1f;
    /// <summary>A records file above this size is not read.</summary>
    public const long MaxAchvFileBytes = 8 << 20;
    /// <summary>The record kind whose text is dated community counts; the other kinds are key lists.</summary>
    public const string COMMU = "Commu";
    // an entry of the records file that is not a record: whose records they are
    private const string OwnerKey = "UID";

    private IDeviceFiles? achvFiles;

    // the file merged into this run's records (or written for them): it goes once they reach the server
    private string? achvRestoredFile;
    // whose records that file holds: another account's upload never removes it
    private string? achvRestoredOwner;
    // every pending record is either on the server or in the file
    private bool achvSettled;
    private bool appOverRunning;
    private bool quitHooked;

    private IDeviceFiles AchvFiles => achvFiles ??= new DeviceFiles(AppManager.SaveFolder);

    private ILogger ProgressLog => AppLog.For(nameof(MainCanvas));

    /// <summary>
    /// Pending activity records of one account, kept on the device between runs: one file per account,
    /// so one account's quit never overwrites another's records. None for an id that is not a safe file name.
    /// </summary>
    public static string? AchvFileOf(string uid)
    {
        if (uid.Length is 0 or > 128) return null;
        foreach (var c in uid)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return null;
        return "ACHV_" + uid + ".json";
    }

    /// <summary>
    /// Forgets which records file this run restored or wrote; called when the account changes, so the
    /// next account's upload never removes a file that holds the last one's records.
    /// </summary>
    public void ResetAchvFileState()
    {
        achvRestoredFile = achvRestoredOwner = null;
        achvSettled = false;
    }

    // ---- votes and the level ----

    /// <summary>The player's vote total for the group, 0 if none.</summary>
    public long GetVotes(string group) => voteDic.TryGetValue(group, out var v) ? v : 0;

    /// <summary>
    /// Fills the level bar from the vote totals and writes a higher level when the stored one is behind
    /// (a level never goes down). Called after every vote and once the player's data is loaded.
    /// </summary>
    public Model.LevelInfo RefreshLevel()
    {
        var info = Model.Economy.Level(TotalVotes(), AppManager.Economy);
        if (xpFillImage != null) xpFillImage.FillAmount = info.Fill;
        // the level text follows once the write succeeded; a failed one is tried again at the next vote
        if (Lev < info.Level) RaiseLevel(info.Level);
        return info;
    }

    private long TotalVotes()
    {
        Int128 sum = 0;
        foreach (var v in voteDic.Values) sum += v;
        return (long)Int128.Clamp(sum, 0, long.MaxValue);
    }

    private void RaiseLevel(int level)
    {
        if (BackendController.Instance is not { } backend) return;
        this.Run(async () =>
        {
            // the stored level is never lowered, whatever order the writes answer in; a failed write is silent:
            // the level is written again at the next change
            if (await backend.Player.RaiseLevel(level) is not { } stored) return;
            if (Player.Level < stored) Player.Level = stored;
            // two writes in flight may answer in either order: a lower one answering last writes the level again
            var now = Model.Economy.Level(TotalVotes(), AppManager.Economy).Level;
            if (Lev < now) RaiseLevel(now);
        });
    }

    // ---- activity records ----

    /// <summary>The key of a record: "/" + kind + "/" + group.</summary>
    public static string AchvKey(string kind, string group) => "/" + kind + "/" + group;

    /// <summary>The record text of the kind and group, or none.</summary>
    public string? GetAchv(string kind, string group) =>
        achvDic.TryGetValue(AchvKey(kind, group), out var v) ? v : null;

    /// <summary>Stores a record on the device; it is uploaded when the player quits.</summary>
    public void SetAchv(string kind, string group, string value)
    {
        // a key that cannot name a node would make the whole upload fail at every quit
        if (!CloudPath.IsValidKey(kind) || !CloudPath.IsValidKey(group))
        {
            ProgressLog.LogWarning("activity record with an unusable kind or group not kept");
            return;
        }
        var key = AchvKey(kind, group);
        value ??= "";
        achvDic[key] = value;
        newAchvDic[key] = value;
        achvSettled = false;
    }

    /// <summary>
    /// Step 4 of the load: merges the records a past run could not upload into this run's records and
    /// marks them pending. The file stays until an upload succeeds, so a second failed run keeps it.
    /// A missing or unreadable file never stops the load.
    /// </summary>
    public void RestoreAchv()
    {
        var me = MyId;
        var own = AchvFileOf(me);
        if (own == null)
        {
            ProgressLog.LogWarning("no records file for a player id that is not a safe file name");
            return;
        }
        // the own file first; the shared file of earlier versions only when there is none
        if (ReadAchvFile(own) is { } mine) Merge(own, mine);
        else if (ReadAchvFile(ACHV_FILE) is { } shared)
        {
            if (shared.TryGetValue(OwnerKey, out var owner) && !string.IsNullOrEmpty(owner) && owner != me)
            {
                // another account's records wait for that account's next load
                ProgressLog.LogInformation("pending activity records belong to another account; kept for it");
                return;
            }
            Merge(ACHV_FILE, shared);
        }
    }

    private void Merge(string file, Dictionary<string, string> saved)
    {
        var restored = 0;
        foreach (var (key, value) in saved)
        {
            if (value == null || !TrySplitAchvKey(key, out var kind, out _)) continue;
            var merged = achvDic.TryGetValue(key, out var server) ? MergeAchv(kind, server, value) : value;
            achvDic[key] = merged;
            newAchvDic[key] = merged;
            restored++;
        }
        achvRestoredFile = file;
        achvRestoredOwner = MyId;
        if (restored > 0) achvSettled = false;
        ProgressLog.LogInformation("{Count} pending activity records restored", restored);
    }

    /// <summary>The records of one file, or none when it is missing, too big or unreadable (that one is moved aside).</summary>
    private Dictionary<string, string>? ReadAchvFile(string file)
    {
        string? text;
        try
        {
            var size = AchvFiles.List().FirstOrDefault(f => f.Name == file).Size;
            if (size > MaxAchvFileBytes)
            {
                // records never grow this big: whatever it is, it is not read into memory, nor removed
                ProgressLog.LogWarning("pending activity records file of {Size} bytes left unread", size);
                return null;
            }
            text = AchvFiles.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ProgressLog.LogWarning("pending activity records not read: {Reason}", e.Message);
            return null;
        }
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return JsonDic<string, string>.FromJson(text).ToDictionary();
        }
        catch (JsonException)
        {
            ProgressLog.LogWarning("pending activity records unreadable; moved to {File}", ACHV_BAD_FILE);
            MoveAside(file, text);
            return null;
        }
    }

    /// <summary>
    /// Joins the server's record and the device's unsent one, so neither loses what the other has:
    /// key lists give the union (server order first), "Commu" keeps each day once with the larger counts.
    /// </summary>
    public static string MergeAchv(string kind, string? server, string? saved)
    {
        server ??= "";
        saved ??= "";
        if (server.Length == 0) return saved;
        if (saved.Length == 0 || saved == server) return server;
        return kind == COMMU ? MergeCommu(server, saved) : MergeKeyList(server, saved);
    }

    private static string MergeKeyList(string server, string saved)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var keys = new List<string>();
        foreach (var part in server.Split(','))
            if (part.Length > 0 && seen.Add(part)) keys.Add(part);
        foreach (var part in saved.Split(','))
            if (part.Length > 0 && seen.Add(part)) keys.Add(part);
        return string.Join(",", keys);
    }

    private static string MergeCommu(string server, string saved)
    {
        var days = new List<string[]>();
        var byDay = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var text in (ReadOnlySpan<string>)[server, saved])
        {
            foreach (var entry in text.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = entry.Split(',');
                if (byDay.TryGetValue(parts[0], out var i)) days[i] = LargerCounts(days[i], parts);
                else
                {
                    byDay[parts[0]] = days.Count;
                    days.Add(parts);
                }
            }
        }
        // day order: the daily counter adds to the last entry only when it is today's
        var format = AppManager.APP_SETTING?.DateFomat ?? "yyyy-MM-dd";
        var ordered = days
            .Select((parts, index) => (parts, index, day: DateTime.TryParseExact(parts[0], format, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : DateTime.MinValue))
            .OrderBy(x => x.day)
            .ThenBy(x => x.index)
            .Select(x => string.Join(",", x.parts));
        return string.Join("/", ordered);
    }

    private static string[] LargerCounts(string[] a, string[] b)
    {
        var result = new string[Math.Max(a.Length, b.Length)];
        result[0] = a[0];
        for (var k = 1; k < result.Length; k++)
        {
            var x = k < a.Length ? a[k] : null;
            var y = k < b.Length ? b[k] : null;
            var hasX = long.TryParse(x, NumberStyles.None, CultureInfo.InvariantCulture, out var nx);
            var hasY = long.TryParse(y, NumberStyles.None, CultureInfo.InvariantCulture, out var ny);
            result[k] = hasX && hasY ? (nx >= ny ? x! : y!) : hasX ? x! : hasY ? y! : x ?? y ?? "0";
        }
        return result;
    }

    /// <summary>True for "/" + kind + "/" + group where both can name a node.</summary>
    public static bool TrySplitAchvKey(string key, out string kind, out string group)
    {
        kind = group = "";
        if (key.Length < 4 || key[0] != '/') return false;
        var slash = key.IndexOf('/', 1);
        if (slash < 0) return false;
        kind = key[1..slash];
        group = key[(slash + 1)..];
        return CloudPath.IsValidKey(kind) && CloudPath.IsValidKey(group);
    }

    // ---- quitting ----

    /// <summary>
    /// The quit after the player said yes: with no changed records it quits at once; otherwise it
    /// uploads them, waiting at most <see cref="AchvUploadLimit"/> seconds of game time, keeps them in
    /// <see cref="ACHV_FILE"/> when the upload did not make it, and quits.
    /// </summary>
    public void AppOver()
    {
        if (appOverRunning) return;
        if (newAchvDic.Count == 0 || achvSettled)
        {
            QuitApp();
            return;
        }
        appOverRunning = true;
        this.Run(UploadAndQuit);
    }

    private async Task UploadAndQuit()
    {
        var updates = PendingUpdates();
        bool uploaded;
        try
        {
            var upload = Upload(updates);
            var limit = StartTask(GameSeconds(AchvUploadLimit));
            uploaded = await Task.WhenAny(upload, limit.Ended) == upload && upload.Result;
            limit.Stop();
        }
        finally
        {
            appOverRunning = false;
        }
        // the window was closed meanwhile: the quit hook has settled the records itself
        if (GameApp.Current is { HasQuit: true }) return;
        SettleAchv(uploaded, updates);
        QuitApp();
    }

    // game time, so a paused or stepped game never runs out of it early
    private static IEnumerator<object?> GameSeconds(float seconds)
    {
        yield return Platform.Tasks.Wait.Seconds(seconds);
    }

    /// <summary>Makes closing the window take the same care of the records as the quit answer. Call once.</summary>
    public void HookQuit()
    {
        if (quitHooked || GameApp.Current is not { } app) return;
        quitHooked = true;
        app.Quitting += OnQuitting;
    }

    /// <summary>
    /// The start of the app's quit path (the window's close button, or the quit answer's last step):
    /// records not yet settled are uploaded here and now, within the same limit, else kept in the file.
    /// </summary>
    private void OnQuitting()
    {
        // the services close after this hook: the mailbox lets go first instead of hearing them go
        ForgetMailbox();
        if (achvSettled || newAchvDic.Count == 0) return;
        var updates = PendingUpdates();
        var upload = Upload(updates);
        // the process ends after this hook, so it blocks: no more frames run, and what the main loop
        // is owed is run here; the machine's monotonic counter times the wait
        var queue = GameApp.Current?.Scene.MainThread;
        var clock = GameApp.Current?.Time ?? TimeProvider.System;
        var start = clock.GetTimestamp();
        var limit = TimeSpan.FromSeconds(AchvUploadLimit);
        while (!upload.IsCompleted && clock.GetElapsedTime(start) < limit)
        {
            queue?.Drain();
            ((IAsyncResult)upload).AsyncWaitHandle.WaitOne(1);
        }
        SettleAchv(upload.IsCompletedSuccessfully && upload.Result, updates);
    }

    private Dictionary<string, object?> PendingUpdates()
    {
        var updates = new Dictionary<string, object?>(newAchvDic.Count);
        foreach (var (key, value) in newAchvDic) updates[key] = value;
        return updates;
    }

    private static Task<bool> Upload(IReadOnlyDictionary<string, object?> updates) =>
        BackendController.Instance is { } backend ? backend.Content.UpdateActivity(updates) : Task.FromResult(false);

    /// <summary>After the upload: sent records are no longer pending and the file goes; else the file keeps every record.</summary>
    private void SettleAchv(bool uploaded, IReadOnlyDictionary<string, object?> sent)
    {
        if (uploaded)
        {
            ProgressLog.LogInformation("업로드");
            foreach (var (key, value) in sent)
                // a record changed after it was sent is still pending
                if (newAchvDic.TryGetValue(key, out var now) && (object)now == value) newAchvDic.Remove(key);
            if (achvRestoredFile is { } file && achvRestoredOwner == MyId)
            {
                try
                {
                    AchvFiles.Delete(file);
                    achvRestoredFile = achvRestoredOwner = null;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // left behind, it is merged again next time: harmless
                    ProgressLog.LogWarning("uploaded activity records file not deleted: {Reason}", e.Message);
                }
            }
            achvSettled = newAchvDic.Count == 0;
            if (!achvSettled) WriteAchvFile();
            return;
        }
        ProgressLog.LogWarning("activity records not uploaded; kept on the device for the next run");
        WriteAchvFile();
    }

    private void WriteAchvFile()
    {
        var all = new Dictionary<string, string>(achvDic, StringComparer.Ordinal);
        var me = MyId;
        var file = AchvFileOf(me);
        if (file == null)
        {
            ProgressLog.LogError("activity records could not be kept on the device: the player id is not a safe file name");
            return;
        }
        all[OwnerKey] = me;
        try
        {
            AchvFiles.WriteAllText(file, new JsonDic<string, string>(all).ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ProgressLog.LogError("activity records could not be kept on the device: {Reason}", e.Message);
            return;
        }
        // the own file now holds this run's records, the old shared file's too when that was restored
        if (achvRestoredFile == ACHV_FILE && achvRestoredOwner == me)
        {
            try { AchvFiles.Delete(ACHV_FILE); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // left behind, it is merged again only while the own file is missing: harmless
                ProgressLog.LogWarning("old activity records file not deleted: {Reason}", e.Message);
            }
        }
        // the next start restores it, and a later upload removes it
        achvRestoredFile = file;
        achvRestoredOwner = me;
        achvSettled = true;
    }

    private void MoveAside(string file, string text)
    {
        try
        {
            AchvFiles.WriteAllText(ACHV_BAD_FILE, text);
            AchvFiles.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ProgressLog.LogWarning("unreadable activity records file not moved: {Reason}", e.Message);
        }
    }

    private string MyId => BackendController.InstanceOrNull?.MyUID is { Length: > 0 } id ? id : publicUser.UID;

    private static void QuitApp()
    {
        if (AppManager.InstanceOrNull is { } manager) manager.AppOver();
        else GameApp.Current?.Quit();
    }
}
