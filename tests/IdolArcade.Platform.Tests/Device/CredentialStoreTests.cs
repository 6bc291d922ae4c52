/*
 * Checks FileCredentialStore, which keeps named secrets encrypted in one data file with the key in
 * a separate folder, and briefly MemoryCredentialStore. Each test has its own data and key
 * folders, and Open builds a store over them; opening again stands for a restart, because the
 * files are read when a store is opened. The tests damage files, block a save and copy the data
 * folder without its key. WriteLegacyStore writes the earlier layout by hand, so that its move to
 * the key folder can be followed.
 */
using System.Security.Cryptography;
using System.Text;
using IdolArcade.Platform.Device;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Platform.Tests.Device;

public sealed class CredentialStoreTests : IDisposable
{
    // Made up for the test; distinctive so that any leak into files or logs is found.
    private const string Secret = "tok-QmFuYW5hU3BsaXQ-7731";
    private const string OtherSecret = "refresh-Zm9yZXN0LWZyb2c-0042";

    private readonly TempFolder folder = new();
    // the user's key folder, apart from the data folder as on a real machine
    private readonly TempFolder keys = new();

    public void Dispose()
    {
        folder.Dispose();
        keys.Dispose();
    }

    private string DataFile => folder[FileCredentialStore.DataFileName];
    /// <summary>
    /// The file is named after the store id, so it is found by its extension. Single throws when
    /// there is no key file or more than one.
    /// </summary>
    private string KeyFile => Directory.GetFiles(keys.Path, "*.key").Single();

    private FileCredentialStore Open(ILogger? log = null, string? dataFolder = null, string? keyFolder = null) =>
        new(dataFolder ?? folder.Path, keyFolder ?? keys.Path, log);

    [Fact]
    public void Secrets_round_trip_across_instances_and_are_never_in_the_clear()
    {
        var store = Open();
        // A missing name gives null, which keeps it distinct from the stored empty value checked
        // below.
        Assert.Null(store.Get("session"));
        store.Set("session", "first");
        store.Set("session", Secret);
        store.Set("refresh", OtherSecret);
        store.Set("empty", "");
        store.Set("gone", "x");
        store.Delete("gone");
        // Deleting a name that was not stored must pass without an exception.
        store.Delete("never-there");

        var reloaded = Open();
        Assert.Equal(Secret, reloaded.Get("session"));
        Assert.Equal(OtherSecret, reloaded.Get("refresh"));
        Assert.Equal("", reloaded.Get("empty"));
        Assert.Null(reloaded.Get("gone"));

        foreach (var file in Directory.GetFiles(folder.Path))
        {
            // Latin-1 maps each byte to one character, so encrypted bytes can be searched as text
            // without decoding errors. The name of a secret must be hidden as well as its value.
            var text = Encoding.Latin1.GetString(File.ReadAllBytes(file));
            Assert.DoesNotContain(Secret, text, StringComparison.Ordinal);
            Assert.DoesNotContain("session", text, StringComparison.Ordinal);
        }
        // The data file stands alone here: no key and no partial file may be left beside it.
        Assert.Equal([FileCredentialStore.DataFileName], folder.AllEntries());
        Assert.Equal(reloaded.KeyPath, KeyFile);
        Assert.DoesNotContain(Secret, reloaded.ToString(), StringComparison.Ordinal);

        reloaded.Clear();
        Assert.Null(reloaded.Get("session"));
        // A new instance is asked because Clear has to reach the disk, not just the memory of the
        // store it was called on.
        Assert.Null(Open().Get("refresh"));
    }

    [Fact]
    public void Each_save_uses_a_fresh_nonce()
    {
        var store = Open();
        store.Set("session", Secret);
        var first = File.ReadAllBytes(DataFile);
        store.Set("session", "other");
        store.Set("session", Secret);
        // Both files hold the same secrets under the same key, so a repeated nonce would give the
        // same bytes. The equal length shows that the content did not grow in between.
        Assert.NotEqual(first, File.ReadAllBytes(DataFile));
        Assert.Equal(first.Length, File.ReadAllBytes(DataFile).Length);
    }

    [Fact]
    public void Files_are_owner_only_on_unix()
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

        var store = Open();
        store.Set("session", Secret);
        Assert.Equal(ownerOnly, File.GetUnixFileMode(DataFile));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(KeyFile));

        // Loosened by hand or by a copy tool: tightened again on load, and a rewrite keeps it tight.
        File.SetUnixFileMode(KeyFile, ownerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.SetUnixFileMode(DataFile, ownerOnly | UnixFileMode.OtherRead);
        var reloaded = Open();
        Assert.Equal(ownerOnly, File.GetUnixFileMode(KeyFile));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(DataFile));
        reloaded.Set("session", OtherSecret);
        Assert.Equal(ownerOnly, File.GetUnixFileMode(DataFile));
    }

    /// <summary>
    /// Ways to spoil a saved store: the first eight change the data file, the last three the key
    /// file.
    /// </summary>
    public enum Damage
    {
        FlipCipherByte,
        FlipTagByte,
        FlipNonceByte,
        FlipStoreIdByte,
        FlipHeaderByte,
        Truncate,
        Empty,
        AppendByte,
        ForeignKey,
        KeyTooShort,
        KeyMissing,
    }

    [Theory]
    [InlineData(Damage.FlipCipherByte)]
    [InlineData(Damage.FlipTagByte)]
    [InlineData(Damage.FlipNonceByte)]
    [InlineData(Damage.FlipStoreIdByte)]
    [InlineData(Damage.FlipHeaderByte)]
    [InlineData(Damage.Truncate)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.AppendByte)]
    [InlineData(Damage.ForeignKey)]
    [InlineData(Damage.KeyTooShort)]
    [InlineData(Damage.KeyMissing)]
    public void Damaged_files_give_an_empty_store_and_a_warning_without_secrets(Damage damage)
    {
        var original = Open();
        original.Set("session", Secret);
        original.Set("refresh", OtherSecret);
        var blob = File.ReadAllBytes(DataFile);
        // Layout: 5-byte header, 16-byte store id (names the key file), 12-byte nonce, 16-byte tag, then the encrypted bytes.
        switch (damage)
        {
            // XOR with a single bit is sure to change the byte, whatever its value. The last byte
            // of the file belongs to the encrypted part.
            case Damage.FlipCipherByte: blob[^1] ^= 0x01; break;
            // 5 + 16 + 12 = 33 is the first byte of the tag.
            case Damage.FlipTagByte: blob[5 + 16 + 12] ^= 0x80; break;
            case Damage.FlipNonceByte: blob[5 + 16] ^= 0x10; break;
            // A changed id names a key file that is not there, while the real key stays in its
            // place.
            case Damage.FlipStoreIdByte: blob[5] ^= 0x10; break;
            case Damage.FlipHeaderByte: blob[0] ^= 0x20; break;
            case Damage.Truncate: blob = blob[..^4]; break;
            case Damage.Empty: blob = []; break;
            case Damage.AppendByte: blob = [.. blob, 0]; break;
            // This key has the right length but did not encrypt the data, so a length check alone
            // cannot catch it.
            case Damage.ForeignKey: File.WriteAllBytes(KeyFile, RandomNumberGenerator.GetBytes(32)); break;
            // Sixteen bytes is also a valid AES key size, so AES itself would not refuse this key
            // for its length.
            case Damage.KeyTooShort: File.WriteAllBytes(KeyFile, File.ReadAllBytes(KeyFile)[..16]); break;
            case Damage.KeyMissing: File.Delete(KeyFile); break;
        }
        // For the three key cases blob is unchanged, so the data file keeps its content and the
        // later comparison with the .corrupt copy holds for them too.
        File.WriteAllBytes(DataFile, blob);
        var log = new CapturingLogger();

        var store = Open(log);

        Assert.Null(store.Get("session"));
        Assert.Null(store.Get("refresh"));
        Assert.Contains(log.Lines, line => line.Level == LogLevel.Warning);
        Assert.DoesNotContain(Secret, log.AllText, StringComparison.Ordinal);
        Assert.DoesNotContain(OtherSecret, log.AllText, StringComparison.Ordinal);
        Assert.DoesNotContain(Secret, store.ToString(), StringComparison.Ordinal);
        // Kept for inspection rather than overwritten by the next save.
        Assert.Equal(blob, File.ReadAllBytes(DataFile + ".corrupt"));

        // The store must stay usable after the damage: a new save has to give files that the next
        // instance can open, even when the key was lost or replaced.
        store.Set("session", "again");
        Assert.Equal("again", Open().Get("session"));
    }

    [Fact]
    public void Failed_save_keeps_the_previous_secrets()
    {
        var store = Open();
        store.Set("session", Secret);
        // A folder where the data file should be makes the final rename fail.
        File.Delete(DataFile);
        Directory.CreateDirectory(DataFile);

        Assert.ThrowsAny<IOException>(() => store.Set("session", OtherSecret));
        // The new value must not stay in memory after a failed save, or Get would return a secret
        // that a restart loses.
        Assert.Equal(Secret, store.Get("session"));
        // The new content goes to a .partial file before the rename, so a failed rename has to
        // clean that file up.
        Assert.DoesNotContain(folder.AllEntries(), entry => entry.EndsWith(".partial", StringComparison.Ordinal));
    }

    [Fact]
    public void Memory_store_behaves_like_a_store_and_hides_values()
    {
        var store = new MemoryCredentialStore();
        store.Set("session", Secret);
        Assert.Equal(Secret, store.Get("session"));
        Assert.DoesNotContain(Secret, store.ToString(), StringComparison.Ordinal);
        store.Delete("session");
        Assert.Null(store.Get("session"));
        Assert.Throws<ArgumentException>(() => store.Set("", "x"));
    }

    [Fact]
    public void A_copy_of_the_data_folder_alone_opens_no_session()
    {
        var store = Open();
        store.Set("session", Secret);
        // The test rests on this: a key inside the data folder would travel with the copy.
        Assert.False(store.KeyPath!.StartsWith(folder.Path, StringComparison.Ordinal));

        // a backup, a synced folder or a friend's copy: the data folder without the user's key folder
        using var copy = new TempFolder();
        using var otherKeys = new TempFolder();
        File.Copy(DataFile, copy[FileCredentialStore.DataFileName]);
        var log = new CapturingLogger();
        var copied = Open(log, copy.Path, otherKeys.Path);
        Assert.Null(copied.Get("session"));
        Assert.Contains(log.Lines, line => line.Level == LogLevel.Warning);
        // Opening a store whose key is absent must not put a new key in the folder.
        Assert.Empty(Directory.GetFiles(otherKeys.Path));

        // The failed attempt on the copy must leave the first store's files readable.
        Assert.Equal(Secret, Open().Get("session"));
    }

    [Fact]
    public void The_key_and_its_folder_are_owner_only_on_unix()
    {
        if (OperatingSystem.IsWindows()) return;
        // This folder does not exist yet, so the store has to create it and set its mode.
        var keyFolder = Path.Combine(keys.Path, "made", "keys");
        Open(keyFolder: keyFolder).Set("session", Secret);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(keyFolder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Directory.GetFiles(keyFolder).Single()));
    }

    /// <summary>A store as the earlier layout wrote it: header 1, the key in the data folder.</summary>
    private void WriteLegacyStore(params (string Name, string Value)[] secrets)
    {
        // The literal gives five bytes: four letters, then the layout number 1 as a single byte.
        var header = "IACS\u0001"u8.ToArray();
        var key = RandomNumberGenerator.GetBytes(32);
        var plain = Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(secrets.ToDictionary(s => s.Name, s => s.Value)));
        // The parts are header 5, nonce 12, tag 16 and the encrypted bytes, which in AES-GCM are
        // as many as the plain ones. There is no store id here, so 50 bytes of JSON give a blob of
        // 83.
        var blob = new byte[header.Length + 12 + 16 + plain.Length];
        header.CopyTo(blob, 0);
        RandomNumberGenerator.Fill(blob.AsSpan(header.Length, 12));
        // The nonce starts at 5, the tag at 17 and the encrypted bytes at 33. The header is passed
        // as associated data: it stays readable, but changing it makes decryption fail.
        using (var aes = new AesGcm(key, 16))
            aes.Encrypt(blob.AsSpan(header.Length, 12), plain, blob.AsSpan(header.Length + 28), blob.AsSpan(header.Length + 12, 16), header);
        File.WriteAllBytes(DataFile, blob);
        File.WriteAllBytes(folder[FileCredentialStore.KeyFileName], key);
    }

    /// <summary>
    /// Whole lets the move run to its end, and OldKeyLeftBehind puts the old key back afterwards.
    /// The other two stop the move, by deleting the old key or by blocking the key folder.
    /// </summary>
    public enum Migration { Whole, OldKeyLeftBehind, OldKeyMissing, KeyFolderUnwritable }

    [Theory]
    [InlineData(Migration.Whole)]
    [InlineData(Migration.OldKeyLeftBehind)]
    [InlineData(Migration.OldKeyMissing)]
    [InlineData(Migration.KeyFolderUnwritable)]
    public void A_store_with_its_key_beside_the_data_moves_to_the_key_folder_keeping_its_secrets(Migration migration)
    {
        WriteLegacyStore(("session", Secret), ("refresh", OtherSecret));
        var legacyKey = folder[FileCredentialStore.KeyFileName];
        // Read before the store is opened, because the move deletes this file.
        var keptKey = File.ReadAllBytes(legacyKey);
        var keyFolder = keys.Path;
        switch (migration)
        {
            case Migration.OldKeyMissing:
                File.Delete(legacyKey);
                break;
            case Migration.KeyFolderUnwritable:
                // a file where the key folder should be
                keyFolder = keys["blocked"];
                File.WriteAllText(keyFolder, "not a folder");
                break;
        }

        var store = Open(keyFolder: keyFolder);
        if (migration == Migration.OldKeyMissing)
        {
            // Without its key the old data cannot be decrypted, so the store opens empty instead
            // of throwing.
            Assert.Null(store.Get("session"));
            return;
        }
        Assert.Equal(Secret, store.Get("session"));
        Assert.Equal(OtherSecret, store.Get("refresh"));
        if (migration == Migration.KeyFolderUnwritable)
        {
            // nothing moved, nothing lost: the old layout still opens
            Assert.True(File.Exists(legacyKey));
            Assert.Equal(Secret, Open(keyFolder: keyFolder).Get("session"));
            return;
        }
        Assert.False(File.Exists(legacyKey));
        // The move has to encrypt under a new key. The old one lay beside the data, so an earlier
        // copy of that folder may hold both.
        Assert.DoesNotContain(keptKey, Directory.GetFiles(keys.Path).Select(File.ReadAllBytes), ByteArrays.Instance);
        if (migration == Migration.OldKeyLeftBehind)
        {
            // a move that stopped after writing the new data: the old key is dropped on the next load
            File.WriteAllBytes(legacyKey, keptKey);
        }
        // The data file is in the new layout by now, so the old key can be dropped without losing
        // a secret.
        var reloaded = Open();
        Assert.Equal(Secret, reloaded.Get("session"));
        Assert.False(File.Exists(legacyKey));
        Assert.Equal([FileCredentialStore.DataFileName], folder.AllEntries());
    }

    /// <summary>
    /// Compares key files by content, since byte arrays on their own are equal only by reference.
    /// </summary>
    private sealed class ByteArrays : IEqualityComparer<byte[]>
    {
        public static readonly ByteArrays Instance = new();

        /// <summary>
        /// AsSpan turns a null array into an empty span, so null and an empty array count as equal.
        /// </summary>
        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);

        /// <summary>
        /// Equal arrays have equal lengths, which is what a hash code must respect. Different keys
        /// of 32 bytes share one code and are told apart by Equals.
        /// </summary>
        public int GetHashCode(byte[] obj) => obj.Length;
    }
}
