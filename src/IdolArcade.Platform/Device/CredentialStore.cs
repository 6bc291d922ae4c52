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
/// Secrets encrypted with AES-GCM in one file of the data folder, under a random key kept in a second
/// file. Both files are owner-only on Unix; on Windows they rely on the per-user folder's ACL.
/// A file that fails to decrypt is kept aside and the store starts empty: the user signs in again.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    public const string DataFileName = "credentials.dat";
    public const string KeyFileName = "credentials.key";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    // Far above any real content; a bigger file is damage, not secrets.
    private const int MaxFileSize = 1 << 20;
    private static readonly byte[] Header = "IACS\u0001"u8.ToArray();

    private readonly Dictionary<string, string> entries = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private readonly ILogger logger;
    private byte[]? key;

    public FileCredentialStore(string folder, ILogger? logger = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        if (!AesGcm.IsSupported) throw new PlatformNotSupportedException("AES-GCM is not available on this system, so secrets cannot be stored safely.");
        this.logger = logger ?? NullLogger.Instance;
        var root = Path.GetFullPath(folder);
        Directory.CreateDirectory(root);
        DataPath = Path.Combine(root, DataFileName);
        KeyPath = Path.Combine(root, KeyFileName);
        Load();
    }

    /// <summary>Full path of the encrypted secrets.</summary>
    public string DataPath { get; }
    /// <summary>Full path of the key file.</summary>
    public string KeyPath { get; }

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

    private void Load()
    {
        AtomicFile.DeleteLeftovers(DataPath);
        AtomicFile.DeleteLeftovers(KeyPath);
        Tighten(DataPath);
        Tighten(KeyPath);

        key = ReadKey();
        byte[] blob;
        try
        {
            blob = ReadCapped(DataPath);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            KeepAside(DataPath, "could not be read", ex);
            return;
        }

        if (key is null)
        {
            KeepAside(DataPath, "has no usable key file", null);
            return;
        }
        // No exception goes to the log from here on: messages about decrypted bytes could quote them.
        if (!TryDecrypt(blob, key, entries))
        {
            entries.Clear();
            KeepAside(DataPath, "failed to decrypt or is damaged", null);
        }
    }

    private byte[]? ReadKey()
    {
        byte[] bytes;
        try
        {
            bytes = ReadCapped(KeyPath);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            KeepAside(KeyPath, "could not be read", ex);
            return null;
        }
        if (bytes.Length == KeySize) return bytes;
        CryptographicOperations.ZeroMemory(bytes);
        KeepAside(KeyPath, "has the wrong size", null);
        return null;
    }

    private byte[] EnsureKey()
    {
        if (key is not null) return key;
        var fresh = RandomNumberGenerator.GetBytes(KeySize);
        try
        {
            // No overwrite: if another process just made a key, its secrets are encrypted with that one.
            AtomicFile.Write(KeyPath, fresh, AtomicFile.OwnerFileMode, overwrite: false);
        }
        catch (IOException) when (File.Exists(KeyPath))
        {
            CryptographicOperations.ZeroMemory(fresh);
            fresh = ReadKey() ?? throw new IOException($"The key file {KeyPath} appeared while saving and is unusable; try again.");
        }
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
            var blob = new byte[Header.Length + NonceSize + TagSize + plain.WrittenCount];
            Header.CopyTo(blob, 0);
            var nonce = blob.AsSpan(Header.Length, NonceSize);
            RandomNumberGenerator.Fill(nonce);
            using (var aes = new AesGcm(secretKey, TagSize))
            {
                aes.Encrypt(nonce, plain.WrittenSpan, blob.AsSpan(Header.Length + NonceSize + TagSize), blob.AsSpan(Header.Length + NonceSize, TagSize), Header);
            }
            AtomicFile.Write(DataPath, blob, AtomicFile.OwnerFileMode);
        }
        finally
        {
            plain.Clear();
        }
    }

    private static bool TryDecrypt(byte[] blob, byte[] secretKey, Dictionary<string, string> into)
    {
        if (blob.Length < Header.Length + NonceSize + TagSize || !blob.AsSpan(0, Header.Length).SequenceEqual(Header)) return false;
        var nonce = blob.AsSpan(Header.Length, NonceSize);
        var tag = blob.AsSpan(Header.Length + NonceSize, TagSize);
        var cipher = blob.AsSpan(Header.Length + NonceSize + TagSize);
        var plain = new byte[cipher.Length];
        try
        {
            using (var aes = new AesGcm(secretKey, TagSize))
            {
                aes.Decrypt(nonce, cipher, tag, plain, Header);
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
