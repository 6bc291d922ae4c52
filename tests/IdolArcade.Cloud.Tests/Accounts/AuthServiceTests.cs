/*
 * Exercises AuthService over a SQLite store in a scratch folder: sign-up, sign-in, anonymous
 * accounts and linking, session tokens, password rules, delays after failed sign-ins, and what
 * ends up on disk. Tests take a service from Open, await the calls that should succeed and pass
 * the task of a call that should fail to FailureOf or Refusal. To show that something is stored, a
 * test disposes one service and opens another over the same folder, so the second can know it only
 * from the database. Tests that depend on time put a ManualClock in the options and move it by
 * hand.
 */
using System.Collections.Concurrent;
using System.Text;
using IdolArcade.Cloud.Accounts;
using Microsoft.Data.Sqlite;

namespace IdolArcade.Cloud.Tests.Accounts;

/// <summary>
/// xUnit builds a new instance for every test and every theory row, so each starts with its own
/// folder and an empty store.
/// </summary>
public sealed class AuthServiceTests : IDisposable
{
    /// <summary>
    /// Kept low so that hashing costs little. It is also the exact number one test expects OnDerive
    /// to report, so options built by hand must repeat it.
    /// </summary>
    private const int TestIterations = 1_000;

    private readonly ScratchFolder folder = new();
    /// <summary>
    /// Services to close at the end. Tests also dispose some of them midway, so AuthService.Dispose
    /// has to accept a second call.
    /// </summary>
    private readonly List<AuthService> opened = [];

    public void Dispose()
    {
        // Services go first, so that none still has the database open when its folder is disposed.
        foreach (var s in opened) s.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Every call opens the same folder, so a later service in a test finds the accounts of an
    /// earlier one. Options passed in replace the default whole: a caller that gives its own must
    /// set the iteration count itself.
    /// </summary>
    private AuthService Open(AuthOptions? options = null, CapturedLogs? logs = null)
    {
        var service = AuthService.OpenSqlite(folder.Path, options ?? new AuthOptions { Pbkdf2Iterations = TestIterations }, logs);
        opened.Add(service);
        return service;
    }

    /// <summary>
    /// Awaits a call already started and returns the kind of its AuthException; success or another
    /// exception type fails the test. The call must fail through its task: one that threw at once
    /// would do so while the argument is evaluated, before this method is entered.
    /// </summary>
    private static async Task<AuthErrorKind> FailureOf(Task task)
    {
        var e = await Assert.ThrowsAsync<AuthException>(() => task);
        return e.Kind;
    }

    /// <summary>
    /// The two long rows sit on either side of the length limit: 64 + 1 + 185 + 4 = 254 characters
    /// are accepted, and one more letter before the @ makes 255 and is refused.
    /// </summary>
    public static TheoryData<string?, string?> Emails => new()
    {
        // input, the address kept (null: refused as InvalidEmail)
        { "fan@idol.kr", "fan@idol.kr" },
        { "  Fan.Name+tag@Mail.Example.com \t", "Fan.Name+tag@Mail.Example.com" },
        { "a@b.co", "a@b.co" },
        { new string('a', 64) + "@" + new string('b', 185) + ".com", new string('a', 64) + "@" + new string('b', 185) + ".com" },
        { new string('a', 65) + "@" + new string('b', 185) + ".com", null },
        { null, null },
        { "", null },
        { "   ", null },
        { "no-at.example.com", null },
        { "two@@example.com", null },
        { "a@b@example.com", null },
        { "@example.com", null },
        { "user@", null },
        { "user@localhost", null },
        { "us er@example.com", null },
        { "user@exa mple.com", null },
        { "user@.example.com", null },
        { "user@example.com.", null },
        { "user@example..com", null },
        { "tab\t@example.com", null },
    };

    /// <summary>
    /// A refused address must leave nobody signed in; an accepted one keeps its letter case and
    /// loses only the space around it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Emails))]
    public async Task Email_addresses_are_trimmed_and_checked(string? input, string? kept)
    {
        var auth = Open();
        if (kept == null)
        {
            // The ! only quiets the compiler: the null row really passes null, and must come back
            // as InvalidEmail, not as an argument exception.
            Assert.Equal(AuthErrorKind.InvalidEmail, await FailureOf(auth.SignUpWithEmailAsync(input!, "stage-light1")));
            Assert.Null(auth.CurrentAccount);
            return;
        }
        var account = await auth.SignUpWithEmailAsync(input!, "stage-light1");
        Assert.Equal(kept, account.Email);
        Assert.False(account.IsAnonymous);
        // Lookup ignores letter case and surrounding space.
        auth.SignOut();
        var again = await auth.SignInWithEmailAsync(" " + kept.ToUpperInvariant() + " ", "stage-light1");
        Assert.Equal(account.Id, again.Id);
    }

    /// <summary>
    /// The same rule has to hold on both ways to set a password, signing up and linking, so each
    /// row tries the two in turn.
    /// </summary>
    [Theory]
    [InlineData(6, "", false)]
    [InlineData(6, "a1b2c", false)]
    [InlineData(6, "a1b2c3", true)]
    [InlineData(8, "a1b2c3d", false)]
    [InlineData(8, "a1b2c3d4", true)]
    [InlineData(2, "비밀", true)]
    // Decomposed Hangul counts as the composed syllables it makes: 2 characters, too short for 3.
    [InlineData(3, "\u1107\u1175\u1106\u1175\u11af", false)]
    // A lone surrogate (written as a marker: test data cannot carry one intact) is not text.
    [InlineData(6, "abc<lone>def", false)]
    public async Task Passwords_shorter_than_the_minimum_or_not_text_are_weak(int minLength, string password, bool accepted)
    {
        // The result is 3 + 1 + 3 = 7 UTF-16 units, above the minimum of 6, so this row can only
        // be refused for the lone surrogate and not for its length.
        password = password.Replace("<lone>", "\ud800", StringComparison.Ordinal);
        var auth = Open(new AuthOptions { Pbkdf2Iterations = TestIterations, MinPasswordLength = minLength });
        var signUp = auth.SignUpWithEmailAsync("weak@example.com", password);
        if (accepted) await signUp;
        else Assert.Equal(AuthErrorKind.WeakPassword, await FailureOf(signUp));
        // Linking needs a current account without an address. After an accepted sign-up this must
        // replace the signed-in account with an anonymous one, or the link below would answer
        // AlreadyLinked.
        var anon = await auth.SignInAnonymouslyAsync();
        var link = auth.LinkWithEmailAsync("link@example.com", password);
        if (accepted) Assert.Equal(anon.Id, (await link).Id);
        else Assert.Equal(AuthErrorKind.WeakPassword, await FailureOf(link));
    }

    [Fact]
    public async Task Composed_and_decomposed_hangul_passwords_are_the_same_password()
    {
        var auth = Open();
        await auth.SignUpWithEmailAsync("hangul@example.com", "비밀번호1234");
        auth.SignOut();
        var decomposed = "비밀번호1234".Normalize(NormalizationForm.FormD);
        // Guards the test itself: the strings differ in their code units, so the sign-in below
        // succeeds only if the service normalizes passwords before hashing.
        Assert.NotEqual("비밀번호1234", decomposed);
        Assert.NotNull(await auth.SignInWithEmailAsync("hangul@example.com", decomposed));
    }

    /// <summary>
    /// Follows one account through sign-up, a duplicate sign-up, reopening and sign-in, checking
    /// after each failure that the current account is what it was before.
    /// </summary>
    [Fact]
    public async Task Sign_up_sign_in_wrong_password_and_unknown_account()
    {
        var auth = Open();
        var created = await auth.SignUpWithEmailAsync("Fan@Idol.kr", "correct horse");
        Assert.Equal(28, created.Id.Length);
        Assert.Equal(created, auth.CurrentAccount);
        // The caller is the identity the database sees; it follows the current account and falls
        // back to CloudCaller.None when there is none.
        Assert.Equal(new CloudCaller(created.Id), auth.CurrentCaller);

        // The same address in other letter case is a duplicate, and the refused sign-up must not
        // sign out the account already there.
        Assert.Equal(AuthErrorKind.EmailAlreadyInUse, await FailureOf(auth.SignUpWithEmailAsync("fan@IDOL.kr", "other password")));
        Assert.Equal(created, auth.CurrentAccount);

        auth.Dispose();
        var reopened = Open();
        // Only the case of the last letter differs: addresses ignore case, passwords do not.
        Assert.Equal(AuthErrorKind.WrongPassword, await FailureOf(reopened.SignInWithEmailAsync("fan@idol.kr", "correct horsE")));
        // An address without an account gives the same kind as a wrong password, so the answer
        // doesn't tell which addresses are registered.
        Assert.Equal(AuthErrorKind.WrongPassword, await FailureOf(reopened.SignInWithEmailAsync("nobody@idol.kr", "correct horse")));
        Assert.Null(reopened.CurrentAccount);
        Assert.Equal(CloudCaller.None, reopened.CurrentCaller);

        var signedIn = await reopened.SignInWithEmailAsync("fan@idol.kr", "correct horse");
        Assert.Equal(created, signedIn);
    }

    [Fact]
    public async Task Anonymous_account_linked_to_an_email_keeps_its_id_and_is_found_by_email_sign_in()
    {
        var auth = Open();
        // Linking adds an address to the current account, so with nobody signed in there is
        // nothing to link.
        Assert.Equal(AuthErrorKind.NotSignedIn, await FailureOf(auth.LinkWithEmailAsync("a@example.com", "stage-light1")));

        var anon = await auth.SignInAnonymouslyAsync();
        Assert.True(anon.IsAnonymous);
        Assert.Null(anon.Email);
        // Asking again while already anonymous returns the same account instead of making another
        // and losing the first one's id.
        Assert.Equal(anon, await auth.SignInAnonymouslyAsync());

        var linked = await auth.LinkWithEmailAsync(" A@Example.com", "stage-light1");
        // The id stays, so data stored under the anonymous id still belongs to the player; only
        // the address and the anonymous flag change.
        Assert.Equal(new CloudAccount(anon.Id, "A@Example.com", false), linked);
        Assert.Equal(linked, auth.CurrentAccount);
        Assert.Equal(AuthErrorKind.AlreadyLinked, await FailureOf(auth.LinkWithEmailAsync("b@example.com", "stage-light1")));

        // A second anonymous account cannot take the address already linked.
        auth.SignOut();
        var other = await auth.SignInAnonymouslyAsync();
        Assert.NotEqual(anon.Id, other.Id);
        Assert.Equal(AuthErrorKind.EmailAlreadyInUse, await FailureOf(auth.LinkWithEmailAsync("a@EXAMPLE.com", "stage-light2")));
        // The refused link leaves the second account anonymous and signed in, free to try another
        // address.
        Assert.True(auth.CurrentAccount!.IsAnonymous);

        auth.Dispose();
        var reopened = Open();
        var signedIn = await reopened.SignInWithEmailAsync("a@example.com", "stage-light1");
        Assert.Equal(anon.Id, signedIn.Id);
        Assert.False(signedIn.IsAnonymous);
    }

    [Fact]
    public async Task Sessions_resume_after_reopening_and_end_with_sign_out_or_replacement()
    {
        var auth = Open();
        var anon = await auth.SignInAnonymouslyAsync();
        // Tokens are taken while their session is current, because signing out or replacing the
        // session removes them from the service.
        var anonToken = auth.CurrentSessionToken!;
        // A new sign-in leaves the anonymous account behind and revokes its token.
        var fan = await auth.SignUpWithEmailAsync("resume@example.com", "stage-light1");
        var fanToken = auth.CurrentSessionToken!;
        Assert.NotEqual(anonToken, fanToken);
        auth.Dispose();

        var reopened = Open();
        // Opening a store restores no session by itself; the caller has to keep the token and
        // present it.
        Assert.Null(reopened.CurrentAccount);
        Assert.Equal(fan, await reopened.ResumeSessionAsync(fanToken));
        // Resuming keeps the same token, so a client need not store a new one after each start.
        Assert.Equal(fanToken, reopened.CurrentSessionToken);
        Assert.Equal(fan.Id, reopened.CurrentCaller.AccountId);
        // A failed resume must not disturb the session that is already active, which the next
        // assertion reads.
        Assert.Equal(AuthErrorKind.SessionExpired, await FailureOf(reopened.ResumeSessionAsync(anonToken)));
        Assert.NotEqual(anon.Id, reopened.CurrentAccount!.Id);

        reopened.SignOut();
        Assert.Null(reopened.CurrentAccount);
        Assert.Null(reopened.CurrentSessionToken);
        Assert.Equal(CloudCaller.None, reopened.CurrentCaller);
        Assert.Equal(AuthErrorKind.SessionExpired, await FailureOf(reopened.ResumeSessionAsync(fanToken)));
        reopened.Dispose();

        var third = Open();
        // This service has no memory of the sign-out, so the refusal shows that the revocation was
        // written to the store. Empty and made-up tokens get the same kind as a revoked one.
        Assert.Equal(AuthErrorKind.SessionExpired, await FailureOf(third.ResumeSessionAsync(fanToken)));
        Assert.Equal(AuthErrorKind.SessionExpired, await FailureOf(third.ResumeSessionAsync("")));
        Assert.Equal(AuthErrorKind.SessionExpired, await FailureOf(third.ResumeSessionAsync("not-a-token")));
        Assert.Null(third.CurrentAccount);
    }

    /// <summary>
    /// The lifetime of 30 days is counted from the last use and not from the sign-in.
    /// </summary>
    [Fact]
    public async Task A_session_unused_longer_than_its_lifetime_cannot_be_resumed()
    {
        var clock = new ManualClock(new DateTimeOffset(2025, 3, 1, 0, 0, 0, TimeSpan.Zero));
        var options = new AuthOptions { Pbkdf2Iterations = TestIterations, SessionLifetime = TimeSpan.FromDays(30), Clock = clock };
        var auth = Open(options);
        var anon = await auth.SignInAnonymouslyAsync();
        var token = auth.CurrentSessionToken!;

        // Each resume counts as use, so a player who comes back monthly stays signed in.
        clock.Advance(TimeSpan.FromDays(29));
        Assert.Equal(anon, await auth.ResumeSessionAsync(token));
        clock.Advance(TimeSpan.FromDays(29));
        // This is 58 days after the sign-in, past the lifetime, and succeeds only because the
        // resume at day 29 moved the expiry.
        Assert.Equal(anon, await auth.ResumeSessionAsync(token));

        // One millisecond past the lifetime since the last resume, the shortest overrun tried
        // here.
        clock.Advance(TimeSpan.FromDays(30) + TimeSpan.FromMilliseconds(1));
        Assert.Equal(AuthErrorKind.SessionExpired, await FailureOf(auth.ResumeSessionAsync(token)));
    }

    /// <summary>
    /// Produces two tokens and a failed sign-in, then searches the raw bytes of the store and the
    /// captured log text for each secret.
    /// </summary>
    [Fact]
    public async Task Neither_password_nor_session_token_reaches_the_database_files_or_the_logs()
    {
        const string password = "Zq9-비밀-unique-pw-7731";
        var logs = new CapturedLogs();
        var auth = Open(logs: logs);
        await auth.SignUpWithEmailAsync("secret@example.com", password);
        var token = auth.CurrentSessionToken!;
        auth.SignOut();
        await auth.SignInWithEmailAsync("secret@example.com", password);
        var token2 = auth.CurrentSessionToken!;
        // A mistyped password is usually close to the real one, so the wrong guess must stay out
        // of the files as well.
        await FailureOf(auth.SignInWithEmailAsync("secret@example.com", password + "x"));

        // Read while open (WAL not yet folded in) and after closing.
        var whileOpen = ReadStoreFiles();
        auth.Dispose();
        var afterClose = ReadStoreFiles();

        foreach (var bytes in new[] { whileOpen, afterClose })
        {
            foreach (var secret in new[] { password, password + "x", token, token2 })
            {
                // Searched as UTF-8 and as UTF-16, since text could have been written in either
                // encoding.
                Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(secret)));
                Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.Unicode.GetBytes(secret)));
            }
            // The address is stored in plain form, so finding it proves that the bytes read do
            // hold the account and that the searches above weren't run over nothing.
            Assert.NotEqual(-1, bytes.AsSpan().IndexOf("secret@example.com"u8));
        }
        // Without any log lines the checks below would pass emptily. Looking for the password also
        // covers the wrong guess, which contains it.
        Assert.NotEmpty(logs.Lines);
        Assert.DoesNotContain(password, logs.All, StringComparison.Ordinal);
        Assert.DoesNotContain(token, logs.All, StringComparison.Ordinal);
        Assert.DoesNotContain(token2, logs.All, StringComparison.Ordinal);
    }

    /// <summary>
    /// Joins all files directly in the folder, so the write-ahead log is searched together with the
    /// main database.
    /// </summary>
    private byte[] ReadStoreFiles()
    {
        var all = new MemoryStream();
        foreach (var file in Directory.EnumerateFiles(folder.Path))
        {
            // The service may still have these files open for writing; sharing read, write and
            // delete lets both hold them at once.
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            fs.CopyTo(all);
        }
        return all.ToArray();
    }

    [Fact]
    public async Task Racing_sign_ups_for_one_address_create_exactly_one_account()
    {
        var auth = Open();
        // ToArray starts all eight before the first is awaited; left as a lazy query they would
        // run one after another and never race.
        var attempts = Enumerable.Range(0, 8).Select(i => auth.SignUpWithEmailAsync($" Race@Example.com", $"stage-light{i}")).ToArray();
        var outcomes = new List<AuthErrorKind?>();
        // Each task is awaited on its own to record its result, null for success; awaiting them
        // together would surface only the first exception.
        foreach (var t in attempts)
        {
            try
            {
                await t;
                outcomes.Add(null);
            }
            catch (AuthException e)
            {
                outcomes.Add(e.Kind);
            }
        }
        Assert.Single(outcomes, o => o == null);
        Assert.All(outcomes.Where(o => o != null), o => Assert.Equal(AuthErrorKind.EmailAlreadyInUse, o));
    }

    /// <summary>
    /// The iteration count is kept with each account, so old hashes stay checkable after the
    /// setting changes. Only a sign-in has the plain password at hand, so that is when the new hash
    /// can be made.
    /// </summary>
    [Fact]
    public async Task Raising_the_cost_rehashes_on_the_next_sign_in()
    {
        var cheap = Open(new AuthOptions { Pbkdf2Iterations = 1_000 });
        var account = await cheap.SignUpWithEmailAsync("cost@example.com", "stage-light1");
        cheap.Dispose();
        Assert.Equal(1_000, StoredIterations(account.Id));

        var dearer = Open(new AuthOptions { Pbkdf2Iterations = 2_000 });
        await dearer.SignInWithEmailAsync("cost@example.com", "stage-light1");
        dearer.Dispose();
        Assert.Equal(2_000, StoredIterations(account.Id));

        // Once rehashed, the right password must still match and a wrong one must still be
        // refused.
        var again = Open(new AuthOptions { Pbkdf2Iterations = 2_000 });
        Assert.Equal(account.Id, (await again.SignInWithEmailAsync("cost@example.com", "stage-light1")).Id);
        Assert.Equal(AuthErrorKind.WrongPassword, await FailureOf(again.SignInWithEmailAsync("cost@example.com", "stage-light2")));
    }

    /// <summary>
    /// Reads the count straight from the table, past the service. Pooling is off so that the
    /// connection lets go of the file on return. An unknown id gives no row, and the cast of null
    /// then fails the test.
    /// </summary>
    private long StoredIterations(string id)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(folder.Path, SqliteAccountStore.FileName)};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT iterations FROM accounts WHERE id = $id";
        cmd.Parameters.AddWithValue("$id", id);
        return (long)cmd.ExecuteScalar()!;
    }

    [Fact]
    public async Task Account_changes_are_announced_in_order()
    {
        var auth = Open();
        // Handlers may run on another thread. The collection is first in, first out by default, so
        // it keeps the order in which the events were raised.
        var seen = new BlockingCollection<CloudAccount?>();
        auth.AccountChanged += seen.Add;

        var anon = await auth.SignInAnonymouslyAsync();
        var linked = await auth.LinkWithEmailAsync("events@example.com", "stage-light1");
        auth.SignOut();
        var back = await auth.SignInWithEmailAsync("events@example.com", "stage-light1");

        // The null stands for the sign-out: four changes of account, four events.
        var expected = new[] { anon, linked, null, back };
        foreach (var e in expected)
        {
            // Waits for an event that is still on its way; the long limit is reached only when one
            // is missing.
            Assert.True(seen.TryTake(out var got, TimeSpan.FromSeconds(30)), "an AccountChanged event did not arrive");
            Assert.Equal(e, got);
        }
    }

    [Fact]
    public async Task Manager_role_is_held_by_the_store_and_shows_in_the_caller()
    {
        var auth = Open();
        var account = await auth.SignUpWithEmailAsync("manager@example.com", "stage-light1");
        Assert.False(auth.CurrentCaller.IsManager);
        // The change shows at once in the current caller, without signing in again.
        await auth.SetManagerAsync(account.Id, true);
        Assert.True(auth.CurrentCaller.IsManager);
        auth.SignOut();
        Assert.False(auth.CurrentCaller.IsManager);
        await auth.SignInWithEmailAsync("manager@example.com", "stage-light1");
        // The role comes back with the next sign-in, so it belongs to the stored account and not
        // to the session.
        Assert.Equal(new CloudCaller(account.Id, true), auth.CurrentCaller);
        Assert.Equal(AuthErrorKind.UserNotFound, await FailureOf(auth.SetManagerAsync("NoSuchAccount", true)));
    }

    [Fact]
    public async Task Unusable_storage_is_reported_and_recovers_when_the_folder_does()
    {
        var blocked = folder.Sub("blocked");
        // A plain file at the folder's path keeps the folder from being created, whatever rights
        // the test runs with.
        File.WriteAllText(blocked, "a file where the data folder should be");
        // Open always uses the scratch folder itself, so this service is made directly and added
        // to the list by hand. Opening does not throw; the trouble shows in the calls that need
        // storage.
        var auth = AuthService.OpenSqlite(blocked, new AuthOptions { Pbkdf2Iterations = TestIterations });
        opened.Add(auth);

        Assert.Equal(ServiceStatus.StorageError, await auth.CheckReadyAsync());
        Assert.Equal(AuthErrorKind.Storage, await FailureOf(auth.SignInAnonymouslyAsync()));
        Assert.Null(auth.CurrentAccount);

        File.Delete(blocked);
        // The same service object recovers, so a storage failure must not be remembered as final.
        Assert.Equal(ServiceStatus.Available, await auth.CheckReadyAsync());
        Assert.NotNull(await auth.SignInAnonymouslyAsync());

        auth.Dispose();
        Assert.Equal(ServiceStatus.Disposed, await auth.CheckReadyAsync());
        // After disposal the status check still answers, with Disposed, while account calls fail
        // as Unavailable.
        Assert.Equal(AuthErrorKind.Unavailable, await FailureOf(auth.SignInAnonymouslyAsync()));
    }

    [Fact]
    public void Account_ids_are_28_letters_and_digits_and_usable_as_keys_with_their_bucket()
    {
        var ids = Enumerable.Range(0, 2_000).Select(_ => Credentials.NewAccountId()).ToList();
        Assert.Equal(ids.Count, ids.Distinct(StringComparer.Ordinal).Count());
        Assert.All(ids, id =>
        {
            Assert.Equal(28, id.Length);
            Assert.True(id.All(char.IsAsciiLetterOrDigit), id);
            // The first two characters are used as a key on their own, so they must be valid
            // without the rest.
            Assert.True(CloudPath.IsValidKey(id) && CloudPath.IsValidKey(id[..2]), id);
        });
        // Every alphabet symbol shows up, so the source is not stuck on a subset.
        Assert.Equal(62, ids.SelectMany(id => id).Distinct().Count());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_account_database_is_readable_by_its_owner_only(bool madeByAnEarlierBuild)
    {
        // Unix file modes don't exist on Windows, so there the test ends here and counts as
        // passed.
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var database = Path.Combine(folder.Path, SqliteAccountStore.FileName);
        if (madeByAnEarlierBuild)
        {
            using (var c = new SqliteConnection($"Data Source={database};Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "PRAGMA journal_mode = WAL";
                cmd.ExecuteNonQuery();
            }
            // Gives the existing file mode 0644, set explicitly so that the umask plays no part.
            // The service must narrow a file it finds, not only create new ones correctly.
            File.SetUnixFileMode(database, ownerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
        var auth = Open();
        await auth.SignUpWithEmailAsync("mode@example.com", "stage-light1");
        var files = Directory.GetFiles(folder.Path, SqliteAccountStore.FileName + "*");
        // Checked while the service is open, when the write-ahead log exists beside the database.
        // Recent account data can sit in that log, so it needs the same mode.
        Assert.Contains(files, f => f.EndsWith("-wal", StringComparison.Ordinal));
        foreach (var f in files) Assert.True(File.GetUnixFileMode(f) == ownerOnly, $"{Path.GetFileName(f)} is {File.GetUnixFileMode(f)}");
    }

    /// <summary>
    /// Letter case and surrounding space don't make a common password acceptable, and one repeated
    /// character or only blanks, the wide U+3000 space included, is refused too.
    /// </summary>
    public static TheoryData<string, bool> NewPasswords => new()
    {
        // a new password, and whether it is refused as too common
        { "123456", true },
        { "password", true },
        { "PassWord", true },
        { "  qwerty123 ", true },
        { "1q2w3e4r", true },
        { "      ", true },
        { "\u3000\u3000\u3000\u3000\u3000\u3000", true },
        { "aaaaaaaa", true },
        { "별별별별별별", true },
        { "correct horse", false },
        { "1234567a9", false },
        { "별빛응원봉", false },
    };

    [Theory]
    [MemberData(nameof(NewPasswords))]
    public async Task Common_blank_and_one_character_passwords_are_refused_for_new_credentials(string password, bool refused)
    {
        // With a minimum of 5, every refused row (6 characters or more) is long enough, so the
        // kind must be CommonPassword and not WeakPassword. The shortest accepted row has exactly
        // 5.
        var auth = Open(new AuthOptions { Pbkdf2Iterations = TestIterations, MinPasswordLength = 5 });
        var signUp = auth.SignUpWithEmailAsync("common@example.com", password);
        if (!refused)
        {
            await signUp;
            return;
        }
        var e = await Assert.ThrowsAsync<AuthException>(() => signUp);
        Assert.Equal(AuthErrorKind.CommonPassword, e.Kind);
        // The refused sign-up left nobody signed in, so an account is needed before linking can be
        // tried.
        await auth.SignInAnonymouslyAsync();
        Assert.Equal(AuthErrorKind.CommonPassword, await FailureOf(auth.LinkWithEmailAsync("link@example.com", password)));
        Assert.True(auth.CurrentAccount!.IsAnonymous);
    }

    /// <summary>
    /// Kind, message and hashing work must all match, since a difference in any of them would tell
    /// whether an address has an account.
    /// </summary>
    [Fact]
    public async Task An_unknown_address_and_a_wrong_password_fail_alike_after_the_same_hashing()
    {
        var derivations = new ConcurrentQueue<int>();
        var auth = Open(new AuthOptions { Pbkdf2Iterations = TestIterations, OnDerive = derivations.Enqueue });
        await auth.SignUpWithEmailAsync("known@example.com", "right password");
        auth.SignOut();

        var failures = new List<AuthException>();
        foreach (var (email, password) in new[] { ("known@example.com", "wrong password"), ("unknown@example.com", "wrong password"), ("unknown@example.com", "right password") })
        {
            derivations.Clear();
            failures.Add(await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAsync(email, password)));
            // Exactly one derivation at the configured cost, for the unknown address too, where
            // there is no stored hash to compare with.
            Assert.Equal([TestIterations], derivations.ToArray());
        }
        Assert.All(failures, f => Assert.Equal(AuthErrorKind.WrongPassword, f.Kind));
        Assert.Single(failures.Select(f => f.Message).Distinct());
        Assert.Null(auth.CurrentAccount);
    }

    private AuthService Throttled(ManualClock clock, ConcurrentQueue<int>? derivations = null) => Open(ThrottleOptions(clock, derivations));

    /// <summary>
    /// Three free failures per address and twelve per client, then locks that start at 1 second and
    /// double up to 8. Failures are counted per options object, so each call here starts from zero.
    /// </summary>
    private static AuthOptions ThrottleOptions(ManualClock clock, ConcurrentQueue<int>? derivations = null) => new()
    {
        Pbkdf2Iterations = TestIterations,
        Clock = clock,
        SignInFreeFailures = 3,
        SignInClientFreeFailures = 12,
        SignInDelay = TimeSpan.FromSeconds(1),
        SignInMaxDelay = TimeSpan.FromSeconds(8),
        OnDerive = derivations == null ? null : derivations.Enqueue,
    };

    /// <summary>
    /// Gives the whole exception where a test also needs RetryAfter or more than the kind.
    /// </summary>
    private static async Task<AuthException> Refusal(Task task) => await Assert.ThrowsAsync<AuthException>(() => task);

    /// <summary>
    /// Runs for an address with an account and for one without: both must lock in the same way, or
    /// the locking would tell them apart.
    /// </summary>
    [Theory]
    [InlineData("throttle@example.com")]
    [InlineData("nobody@example.com")]
    public async Task Repeated_wrong_passwords_lock_the_address_for_ever_longer_and_the_right_one_clears_it(string address)
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 1, 0, 0, 0, TimeSpan.Zero));
        var auth = Throttled(clock);
        await auth.SignUpWithEmailAsync("throttle@example.com", "right password");
        auth.SignOut();

        // These three are the free failures. Each still answers WrongPassword, and the third
        // starts the first lock, of 1 second.
        for (var i = 0; i < 3; i++) Assert.Equal(AuthErrorKind.WrongPassword, await FailureOf(auth.SignInWithEmailAsync(address, "guess" + i)));
        // then each failure locks the address twice as long as the last, up to the cap; a locked attempt is not counted
        foreach (var lockSeconds in new[] { 1, 2, 4, 8, 8 })
        {
            // Even the right password is refused while the address is locked, and without a hint
            // that it was right.
            var locked = await Refusal(auth.SignInWithEmailAsync(address, "right password"));
            Assert.Equal(AuthErrorKind.TooManyAttempts, locked.Kind);
            Assert.True(locked.RetryAfter > TimeSpan.Zero && locked.RetryAfter <= TimeSpan.FromSeconds(lockSeconds), $"{locked.RetryAfter}");
            clock.Advance(TimeSpan.FromSeconds(lockSeconds) - TimeSpan.FromMilliseconds(1));
            Assert.Equal(AuthErrorKind.TooManyAttempts, await FailureOf(auth.SignInWithEmailAsync(address, "guess")));
            clock.Advance(TimeSpan.FromMilliseconds(1));
            // The lock ends on the exact millisecond, so the two refused attempts did not extend
            // it. This counted failure starts the next lock: 1, 2, 4, 8 and then 8 again.
            Assert.Equal(AuthErrorKind.WrongPassword, await FailureOf(auth.SignInWithEmailAsync(address, "guess")));
        }
        // another address is not held up by this one
        Assert.Equal(AuthErrorKind.WrongPassword, await FailureOf(auth.SignInWithEmailAsync("other@example.com", "guess")));
        if (address != "throttle@example.com") return;

        // Waits out the lock left by the last failure in the loop, which is at the 8-second cap.
        clock.Advance(TimeSpan.FromSeconds(8));
        Assert.NotNull(await auth.SignInWithEmailAsync(address, "right password"));
        auth.SignOut();
        Assert.Equal(AuthErrorKind.WrongPassword, await FailureOf(auth.SignInWithEmailAsync(address, "typo")));
        // Works straight after a typo because the successful sign-in cleared the count; had the
        // old failures remained, the typo would have locked the address again.
        Assert.NotNull(await auth.SignInWithEmailAsync(address, "right password"));
    }

    [Fact]
    public async Task Guesses_sent_in_parallel_get_no_more_than_the_free_attempts()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 1, 0, 0, 0, TimeSpan.Zero));
        var derivations = new ConcurrentQueue<int>();
        var auth = Throttled(clock, derivations);
        await auth.SignUpWithEmailAsync("parallel@example.com", "right password");
        auth.SignOut();
        // The sign-up hashes as well, so its entry is removed before the guesses are counted.
        derivations.Clear();

        var guesses = Enumerable.Range(0, 15).Select(i => auth.SignInWithEmailAsync("parallel@example.com", "guess" + i)).ToList();
        var kinds = new List<AuthErrorKind>();
        foreach (var g in guesses) kinds.Add(await FailureOf(g));
        // All 15 are started before any is awaited, and the clock stands still, so no lock can run
        // out in between. At most three may reach the hashing; how many do can vary with timing.
        Assert.True(derivations.Count <= 3, $"{derivations.Count} guesses were checked");
        // A guess is either hashed and answered WrongPassword or turned away as TooManyAttempts
        // without hashing, so the two counts must add up to 15.
        Assert.Equal(derivations.Count, kinds.Count(k => k == AuthErrorKind.WrongPassword));
        Assert.Equal(15 - derivations.Count, kinds.Count(k => k == AuthErrorKind.TooManyAttempts));
    }

    [Fact]
    public async Task One_client_guessing_across_many_addresses_is_locked_and_other_clients_are_not()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 1, 0, 0, 0, TimeSpan.Zero));
        var auth = Throttled(clock);
        // One guess per address stays far below the limit of 3, so only the client's own count can
        // reach its limit, at 12.
        for (var i = 0; i < 12; i++)
            Assert.Equal(AuthErrorKind.WrongPassword, await FailureOf(auth.SignInWithEmailAsync($"spray{i}@example.com", "123456", "10.0.0.7")));
        var locked = await Refusal(auth.SignInWithEmailAsync("spray-new@example.com", "123456", "10.0.0.7"));
        Assert.Equal(AuthErrorKind.TooManyAttempts, locked.Kind);
        // The same address is open to another client, so the refusal above came from the client's
        // count and not from the address.
        Assert.Equal(AuthErrorKind.WrongPassword, await FailureOf(auth.SignInWithEmailAsync("spray-new@example.com", "123456", "10.0.0.8")));
        // failures are forgotten an hour after the last
        clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
        Assert.Equal(AuthErrorKind.WrongPassword, await FailureOf(auth.SignInWithEmailAsync("spray-new@example.com", "123456", "10.0.0.7")));
    }

    [Fact]
    public async Task Services_made_per_request_with_one_set_of_options_count_failures_together()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 1, 0, 0, 0, TimeSpan.Zero));
        // One options object is passed to all the services; it ties their counts together.
        var shared = ThrottleOptions(clock);
        for (var i = 0; i < 3; i++)
        {
            var perRequest = Open(shared);
            Assert.Equal(AuthErrorKind.WrongPassword, await FailureOf(perRequest.SignInWithEmailAsync("server@example.com", "guess" + i, "10.0.0.9")));
            // The count has to outlive the service that recorded it, or a server making one per
            // request would start from zero each time.
            perRequest.Dispose();
        }
        var next = Open(shared);
        Assert.Equal(AuthErrorKind.TooManyAttempts, await FailureOf(next.SignInWithEmailAsync("server@example.com", "guess", "10.0.0.9")));
        // other options, other counts
        Assert.Equal(AuthErrorKind.WrongPassword, await FailureOf(Open(ThrottleOptions(clock)).SignInWithEmailAsync("server@example.com", "guess", "10.0.0.9")));
    }
}
