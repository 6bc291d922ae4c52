using System.Buffers;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace IdolArcade.Platform.Device;

/// <summary>Small secrets (session tokens and the like) kept on the device. Thread-safe.</summary>
public interface ICredentialStore
{
    /// <summary>The secret stored under <paramref name="key"/>, or null.</summary>
    string? Get(string key);
    /// <summary>Stores the secret; throws <see cref="IOException"/> when it could not be saved, leaving the old value.</summary>
    void Set(string key, string value);
    void Delete(string key);
    void Clear();
}

/// <summary>
/// Secrets encrypted with AES-GCM in one file of the data folder, under a random key kept OUTSIDE it, in the
/// user's key folder (<see cref="AppDataFolder.DefaultKeyFolder"/>), named after a random store id written in
/// the data file's header. A copy of the data folder alone (a backup, a synced or shared folder, another
/// account reading it) therefore opens no session. Key and data files are owner-only on Unix (the key folder
/// too); on Windows they rely on the per-user folders' rights. A store of the earlier layout (its key beside
/// the data) is moved to the new one on load, keeping its secrets. A file that fails to decrypt is kept aside
/// and the store starts empty: the user signs in again.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    public const string DataFileName = "credentials.dat";
    /// <summary>Where the earlier layout kept its key, beside the data; removed once its secrets are moved.</summary>
    public const string KeyFileName = "credentials.key";

    private const int KeySize = 32;
    private const int StoreIdSize = 16;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    // Far above any real content; a bigger file is damage, not secrets.
    private const int MaxFileSize = 1 << 20;
    private static readonly byte[] LegacyHeader = "IACS\u0001"u8.ToArray();
    private static readonly byte[] Header = "IACS\u0002"u8.ToArray();

    private readonly Dictionary<string, string> entries = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private readonly ILogger logger;
    private readonly string keyFolder;
    private byte[]? storeId;
    private byte[]? key;

    /// <summary>A store in <paramref name="folder"/> whose key lives in the user's default key folder.</summary>
    public FileCredentialStore(string folder, ILogger? logger = null) : this(folder, AppDataFolder.DefaultKeyFolder("IdolArcade"), logger)
    {
    }

    /// <summary>A store in <paramref name="folder"/> whose key lives in <paramref name="keyFolder"/> (made owner-only when missing).</summary>
    public FileCredentialStore(string folder, string keyFolder, ILogger? logger = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentException.ThrowIfNullOrWhiteSpace(keyFolder);
        if (!AesGcm.IsSupported) throw new PlatformNotSupportedException("AES-GCM is not available on this system, so secrets cannot be stored safely.");
        this.logger = logger ?? NullLogger.Instance;
        var root = Path.GetFullPath(folder);
        Directory.CreateDirectory(root);
        this.keyFolder = Path.GetFullPath(keyFolder);
        DataPath = Path.Combine(root, DataFileName);
        LegacyKeyPath = Path.Combine(root, KeyFileName);
        Load();
    }

    /// <summary>Full path of the encrypted secrets.</summary>
    public string DataPath { get; }

    /// <summary>Full path of this store's key file, or null before anything was saved.</summary>
    public string? KeyPath
    {
        get { lock (gate) return storeId == null ? null : KeyFileOf(storeId); }
    }

    private string LegacyKeyPath { get; }

    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return entries.GetValueOrDefault(key);
    }

    public void Set(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            if (entries.TryGetValue(key, out var old) && old == value) return;
            var next = new Dictionary<string, string>(entries, StringComparer.Ordinal) { [key] = value };
            Save(next);
            entries[key] = value;
        }
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (!entries.ContainsKey(key)) return;
            var next = new Dictionary<string, string>(entries, StringComparer.Ordinal);
            next.Remove(key);
            Save(next);
            entries.Remove(key);
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            File.Delete(DataPath);
            entries.Clear();
        }
    }

    // Names the file only: callers print stores in logs and exceptions.
    public override string ToString() => $"{nameof(FileCredentialStore)}({DataPath})";

    private string KeyFileOf(byte[] id) => Path.Combine(keyFolder, Convert.ToHexStringLower(id) + ".key");

    private void Load()
    {
        AtomicFile.DeleteLeftovers(DataPath);
        AtomicFile.DeleteLeftovers(LegacyKeyPath);
        Tighten(DataPath);
        Tighten(LegacyKeyPath);

        byte[] blob;
        try
        {
            blob = ReadCapped(DataPath);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            DropLegacyKey();
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            KeepAside(DataPath, "could not be read", ex);
            return;
        }

        if (blob.AsSpan().StartsWith(LegacyHeader))
        {
            LoadLegacy(blob);
            return;
        }
        if (blob.Length < Header.Length + StoreIdSize || !blob.AsSpan().StartsWith(Header))
        {
            KeepAside(DataPath, "is damaged", null);
            return;
        }
        var id = blob.AsSpan(Header.Length, StoreIdSize).ToArray();
        Tighten(KeyFileOf(id));
        var found = ReadKey(KeyFileOf(id));
        if (found is null)
        {
            // another machine's or another user's copy, or the key was removed: nothing can be read
            KeepAside(DataPath, "has no usable key in the key folder", null);
            return;
        }
        // No exception goes to the log from here on: messages about decrypted bytes could quote them.
        if (!TryDecrypt(blob, Header.Length + StoreIdSize, blob.AsSpan(0, Header.Length + StoreIdSize).ToArray(), found, entries))
        {
            entries.Clear();
            KeepAside(DataPath, "failed to decrypt or is damaged", null);
            return;
        }
        storeId = id;
        key = found;
        // a move to this layout that stopped before removing the old key
        DropLegacyKey();
    }

    /// <summary>The earlier layout: the key beside the data. Its secrets move to a key in the key folder.</summary>
    private void LoadLegacy(byte[] blob)
    {
        var oldKey = ReadKey(LegacyKeyPath);
        if (oldKey is null)
        {
            KeepAside(DataPath, "has no usable key file", null);
            return;
        }
        var old = new Dictionary<string, string>(StringComparer.Ordinal);
        var decrypted = TryDecrypt(blob, LegacyHeader.Length, LegacyHeader, oldKey, old);
        CryptographicOperations.ZeroMemory(oldKey);
        if (!decrypted)
        {
            KeepAside(DataPath, "failed to decrypt or is damaged", null);
            return;
        }
        try
        {
            // the new key first, then the data under it; the old key goes only once both are on disk
            Save(old);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // still readable the old way next time; nothing is lost
            logger.LogWarning(ex, "Could not move the credentials to the key folder {Folder}; they stay as they were for now.", keyFolder);
            foreach (var (name, value) in old) entries[name] = value;
            return;
        }
        foreach (var (name, value) in old) entries[name] = value;
        DropLegacyKey();
        logger.LogInformation("Credentials moved to a key outside the data folder.");
    }

    private void DropLegacyKey()
    {
        try
        {
            if (File.Exists(LegacyKeyPath)) File.Delete(LegacyKeyPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning(ex, "Could not remove the old key file {File}.", LegacyKeyPath);
        }
    }

    private byte[]? ReadKey(string path)
    {
        byte[] bytes;
        try
        {
            bytes = ReadCapped(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            KeepAside(path, "could not be read", ex);
            return null;
        }
        if (bytes.Length == KeySize) return bytes;
        CryptographicOperations.ZeroMemory(bytes);
        KeepAside(path, "has the wrong size", null);
        return null;
    }

    private byte[] EnsureKey()
    {
        if (key is not null && storeId is not null) return key;
        var id = RandomNumberGenerator.GetBytes(StoreIdSize);
        var fresh = RandomNumberGenerator.GetBytes(KeySize);
        AtomicFile.EnsureOwnerOnlyFolder(keyFolder);
        // a new id each time, so no other store's key is ever overwritten
        AtomicFile.Write(KeyFileOf(id), fresh, AtomicFile.OwnerFileMode, overwrite: false);
        storeId = id;
        return key = fresh;
    }

    private void Save(Dictionary<string, string> snapshot)
    {
        var secretKey = EnsureKey();
        var plain = new ArrayBufferWriter<byte>(4096);
        try
        {
            using (var writer = new Utf8JsonWriter(plain))
            {
                writer.WriteStartObject();
                foreach (var (name, value) in snapshot) writer.WriteString(name, value);
                writer.WriteEndObject();
            }
            var prefix = Header.Length + StoreIdSize;
            var blob = new byte[prefix + NonceSize + TagSize + plain.WrittenCount];
            Header.CopyTo(blob, 0);
            storeId!.CopyTo(blob, Header.Length);
            var nonce = blob.AsSpan(prefix, NonceSize);
            RandomNumberGenerator.Fill(nonce);
            using (var aes = new AesGcm(secretKey, TagSize))
            {
                aes.Encrypt(nonce, plain.WrittenSpan, blob.AsSpan(prefix + NonceSize + TagSize), blob.AsSpan(prefix + NonceSize, TagSize), blob.AsSpan(0, prefix));
            }
            AtomicFile.Write(DataPath, blob, AtomicFile.OwnerFileMode);
        }
        finally
        {
            plain.Clear();
        }
    }

    private static bool TryDecrypt(byte[] blob, int prefix, byte[] associated, byte[] secretKey, Dictionary<string, string> into)
    {
        if (blob.Length < prefix + NonceSize + TagSize) return false;
        var nonce = blob.AsSpan(prefix, NonceSize);
        var tag = blob.AsSpan(prefix + NonceSize, TagSize);
        var cipher = blob.AsSpan(prefix + NonceSize + TagSize);
        var plain = new byte[cipher.Length];
        try
        {
            using (var aes = new AesGcm(secretKey, TagSize))
            {
                aes.Decrypt(nonce, cipher, tag, plain, associated);
            }
            using var document = JsonDocument.Parse(plain);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String) return false;
                into[member.Name] = member.Value.GetString()!;
            }
            return true;
        }
        catch (Exception ex) when (ex is CryptographicException or JsonException)
        {
            return false;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    private static byte[] ReadCapped(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxFileSize) return [];
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private void KeepAside(string path, string problem, Exception? ioError)
    {
        var aside = AtomicFile.KeepAside(path);
        logger.LogWarning(ioError, "Credential file {File} {Problem}; kept it as {Aside} and started with no saved credentials.", path, problem, aside ?? "(could not rename)");
    }

    private void Tighten(string path)
    {
        try
        {
            AtomicFile.RestrictToOwner(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning(ex, "Could not limit {File} to its owner.", path);
        }
    }
}

/// <summary>Secrets held in memory only, for tests.</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> entries = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return entries.GetValueOrDefault(key);
    }

    public void Set(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate) entries[key] = value;
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) entries.Remove(key);
    }

    public void Clear()
    {
        lock (gate) entries.Clear();
    }

    public override string ToString()
    {
        lock (gate) return $"{nameof(MemoryCredentialStore)}({entries.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)} entries)";
    }
}
