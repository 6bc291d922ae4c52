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

    public void Dispose() => folder.Dispose();

    private string DataFile => folder[FileCredentialStore.DataFileName];
    private string KeyFile => folder[FileCredentialStore.KeyFileName];

    [Fact]
    public void Secrets_round_trip_across_instances_and_are_never_in_the_clear()
    {
        var store = new FileCredentialStore(folder.Path);
        Assert.Null(store.Get("session"));
        store.Set("session", "first");
        store.Set("session", Secret);
        store.Set("refresh", OtherSecret);
        store.Set("empty", "");
        store.Set("gone", "x");
        store.Delete("gone");
        store.Delete("never-there");

        var reloaded = new FileCredentialStore(folder.Path);
        Assert.Equal(Secret, reloaded.Get("session"));
        Assert.Equal(OtherSecret, reloaded.Get("refresh"));
        Assert.Equal("", reloaded.Get("empty"));
        Assert.Null(reloaded.Get("gone"));

        foreach (var file in Directory.GetFiles(folder.Path))
        {
            var text = Encoding.Latin1.GetString(File.ReadAllBytes(file));
            Assert.DoesNotContain(Secret, text, StringComparison.Ordinal);
            Assert.DoesNotContain("session", text, StringComparison.Ordinal);
        }
        Assert.Equal([FileCredentialStore.DataFileName, FileCredentialStore.KeyFileName], folder.AllEntries());
        Assert.DoesNotContain(Secret, reloaded.ToString(), StringComparison.Ordinal);

        reloaded.Clear();
        Assert.Null(reloaded.Get("session"));
        Assert.Null(new FileCredentialStore(folder.Path).Get("refresh"));
    }

    [Fact]
    public void Each_save_uses_a_fresh_nonce()
    {
        var store = new FileCredentialStore(folder.Path);
        store.Set("session", Secret);
        var first = File.ReadAllBytes(DataFile);
        store.Set("session", "other");
        store.Set("session", Secret);
        Assert.NotEqual(first, File.ReadAllBytes(DataFile));
        Assert.Equal(first.Length, File.ReadAllBytes(DataFile).Length);
    }

    [Fact]
    public void Files_are_owner_only_on_unix()
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

        var store = new FileCredentialStore(folder.Path);
        store.Set("session", Secret);
        Assert.Equal(ownerOnly, File.GetUnixFileMode(DataFile));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(KeyFile));

        // Loosened by hand or by a copy tool: tightened again on load, and a rewrite keeps it tight.
        File.SetUnixFileMode(KeyFile, ownerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.SetUnixFileMode(DataFile, ownerOnly | UnixFileMode.OtherRead);
        var reloaded = new FileCredentialStore(folder.Path);
        Assert.Equal(ownerOnly, File.GetUnixFileMode(KeyFile));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(DataFile));
        reloaded.Set("session", OtherSecret);
        Assert.Equal(ownerOnly, File.GetUnixFileMode(DataFile));
    }

    public enum Damage
    {
        FlipCipherByte,
        FlipTagByte,
        FlipNonceByte,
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
    [InlineData(Damage.FlipHeaderByte)]
    [InlineData(Damage.Truncate)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.AppendByte)]
    [InlineData(Damage.ForeignKey)]
    [InlineData(Damage.KeyTooShort)]
    [InlineData(Damage.KeyMissing)]
    public void Damaged_files_give_an_empty_store_and_a_warning_without_secrets(Damage damage)
    {
        var original = new FileCredentialStore(folder.Path);
        original.Set("session", Secret);
        original.Set("refresh", OtherSecret);
        var blob = File.ReadAllBytes(DataFile);
        // Layout: 5-byte header, 12-byte nonce, 16-byte tag, then the encrypted bytes.
        switch (damage)
        {
            case Damage.FlipCipherByte: blob[^1] ^= 0x01; break;
            case Damage.FlipTagByte: blob[5 + 12] ^= 0x80; break;
            case Damage.FlipNonceByte: blob[5] ^= 0x10; break;
            case Damage.FlipHeaderByte: blob[0] ^= 0x20; break;
            case Damage.Truncate: blob = blob[..^4]; break;
            case Damage.Empty: blob = []; break;
            case Damage.AppendByte: blob = [.. blob, 0]; break;
            case Damage.ForeignKey: File.WriteAllBytes(KeyFile, RandomNumberGenerator.GetBytes(32)); break;
            case Damage.KeyTooShort: File.WriteAllBytes(KeyFile, File.ReadAllBytes(KeyFile)[..16]); break;
            case Damage.KeyMissing: File.Delete(KeyFile); break;
        }
        File.WriteAllBytes(DataFile, blob);
        var log = new CapturingLogger();

        var store = new FileCredentialStore(folder.Path, log);

        Assert.Null(store.Get("session"));
        Assert.Null(store.Get("refresh"));
        Assert.Contains(log.Lines, line => line.Level == LogLevel.Warning);
        Assert.DoesNotContain(Secret, log.AllText, StringComparison.Ordinal);
        Assert.DoesNotContain(OtherSecret, log.AllText, StringComparison.Ordinal);
        Assert.DoesNotContain(Secret, store.ToString(), StringComparison.Ordinal);
        // Kept for inspection rather than overwritten by the next save.
        Assert.Equal(blob, File.ReadAllBytes(DataFile + ".corrupt"));

        store.Set("session", "again");
        Assert.Equal("again", new FileCredentialStore(folder.Path).Get("session"));
    }

    [Fact]
    public void Failed_save_keeps_the_previous_secrets()
    {
        var store = new FileCredentialStore(folder.Path);
        store.Set("session", Secret);
        // A folder where the data file should be makes the final rename fail.
        File.Delete(DataFile);
        Directory.CreateDirectory(DataFile);

        Assert.ThrowsAny<IOException>(() => store.Set("session", OtherSecret));
        Assert.Equal(Secret, store.Get("session"));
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
}
