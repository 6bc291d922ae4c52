/*
 * Covers a start-up whose storage cannot be opened at first, or whose opening is overtaken by a
 * quit. The failures come either from a real second copy holding the same folder or from an
 * openCloud callback that returns a failed task. The tests step frames until ConfirmWindow shows
 * the text for the expected StorageFault, then wait, retry or quit through that window. The tests
 * that open a folder of their own make a temporary one and delete it at the end, which needs the
 * databases in it closed first.
 */
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Cloud.Accounts;
using IdolArcade.Cloud.Database;
using IdolArcade.Tests.Images;
using IdolArcade.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;

namespace IdolArcade.Tests.App;

public class StorageOpenStartupTests
{
    /// <summary>
    /// Exists is asked first, so that Instance is not touched before the window has been made. The
    /// body text is compared too, because the same window can show other questions.
    /// </summary>
    private static bool Asking(string body) =>
        ConfirmWindow.Exists && ConfirmWindow.Instance!.IsCanvasShown && ConfirmWindow.Instance.BodyText.Text == body;

    [Fact]
    public void A_second_copy_on_the_same_folder_says_so_at_once_and_starts_by_itself_when_the_first_closes()
    {
        var folder = Directory.CreateTempSubdirectory("idolarcade-test-").FullName;
        try
        {
            // Has to be open before the game starts, since its hold on the folder is what makes
            // the game's own opening fail.
            var first = CloudServices.OpenEmbedded(folder, NullLoggerFactory.Instance, new AuthOptions { Pbkdf2Iterations = 1_000 });
            using var f = new GameFixture(dataFolder: folder);
            var started = false;
            f.App.Started += () => started = true;
            f.App.Start();
            var body = IntroLoadingCanvas.OpenFailedBody(StorageFault.InUse);
            Assert.True(f.StepUntil(() => Asking(body)), "no notice that another copy has the data open");
            Assert.Equal(IntroLoadingCanvas.RetryText, ConfirmWindow.Instance!.submitText.Text);
            Assert.Equal(IntroLoadingCanvas.QuitText, ConfirmWindow.Instance.cancelText.Text);
            Assert.Equal(StorageFault.InUse, f.Backend.OpenFault);
            // nobody taps: the counted back-off tries again, and once the other copy has gone the game starts
            first.Dispose();
            Assert.True(f.StepUntil(() => started, 30_000), "the start-up did not retry by itself");
            Assert.False(f.App.HasQuit);
        }
        finally
        {
            // The fixture is declared inside the try block, so it is disposed before this delete
            // runs.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Pairs a kind of failure, turned into an exception by Failure, with the fault the game must
    /// name. Different exceptions may end in one fault: a CloudException and a plain
    /// UnauthorizedAccessException both give ReadOnly. None stands for a failure that fits no known
    /// state.
    /// </summary>
    public static TheoryData<string, StorageFault> Failures => new()
    {
        { "in use", StorageFault.InUse },
        { "read-only", StorageFault.ReadOnly },
        { "disk full", StorageFault.DiskFull },
        { "damaged", StorageFault.Damaged },
        { "folder not writable", StorageFault.ReadOnly },
        { "disk full while making the folder", StorageFault.DiskFull },
        { "something else", StorageFault.None },
    };

    /// <summary>
    /// Builds a new exception for each call. The last arm serves "damaged" but also takes a
    /// misspelt kind, so a new row in Failures needs its own arm here.
    /// </summary>
    private static Exception Failure(string kind) => kind switch
    {
        "folder not writable" => new UnauthorizedAccessException("access denied"),
        "disk full while making the folder" => new IOException("no space left", 28),
        "something else" => new InvalidOperationException("no server"),
        "in use" => new CloudException(StorageFault.InUse, "locked"),
        "read-only" => new CloudException(StorageFault.ReadOnly, "read-only"),
        "disk full" => new CloudException(StorageFault.DiskFull, "full"),
        _ => new CloudException(StorageFault.Damaged, "not a database"),
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_open_names_its_reason_and_retry_opens_again(string kind, StorageFault fault)
    {
        // Counts down once per opening: the first two calls get 1 and 0 and fail, the third gets
        // -1 and opens the real storage. The decrement is interlocked because the opening may run
        // on another thread than the test.
        var fails = 2;
        var log = new ListLogger();
        using var f = new GameFixture(openCloud: (folder, loggers) =>
            Interlocked.Decrement(ref fails) >= 0
                ? Task.FromException<CloudServices>(Failure(kind))
                : CloudServices.OpenEmbeddedAsync(folder, loggers, new AuthOptions { Pbkdf2Iterations = 1_000 }, GameApp.Version));
        // Listening starts before Start, so that the line of the first failure is caught as well.
        f.Notices.Listen(nameof(BackendController), log);
        var started = false;
        f.App.Started += () => started = true;
        f.App.Start();
        var body = IntroLoadingCanvas.OpenFailedBody(fault);
        // One pass per planned failure: the submit button asks for the next opening, and after the
        // second press it succeeds.
        for (var i = 0; i < 2; i++)
        {
            Assert.True(f.StepUntil(() => Asking(body)), $"no notice for {kind}");
            Assert.Equal(fault, f.Backend.OpenFault);
            ConfirmWindow.Instance!.OnSubmitBtn();
        }
        Assert.True(f.StepUntil(() => started, 30_000));
        // a known state of the data is one line a try; an unknown failure keeps what was thrown
        var failed = log.Lines.Where(l => l.Contains("서버접속 실패", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, failed.Count);
        var thrown = Failure(kind).GetType().Name;
        // The exception's type name tells the two kinds of line apart. For "something else" both
        // lines must contain InvalidOperationException, while for "folder not writable" neither
        // may contain UnauthorizedAccessException.
        Assert.All(failed, l => Assert.Equal(fault == StorageFault.None, l.Contains(thrown, StringComparison.Ordinal)));
    }

    [Fact]
    public void Quit_at_the_notice_ends_the_game()
    {
        // This opening fails however often it is tried, so the start-up cannot get past the notice
        // by retrying.
        using var f = new GameFixture(openCloud: (_, _) => Task.FromException<CloudServices>(new CloudException(StorageFault.DiskFull, "full")));
        f.App.Start();
        Assert.True(f.StepUntil(() => Asking(IntroLoadingCanvas.OpenFailedBody(StorageFault.DiskFull))));
        ConfirmWindow.Instance!.OnCancleBtn();
        Assert.True(f.StepUntil(() => f.App.HasQuit));
    }

    [Fact]
    public async Task A_quit_while_the_storage_opens_leaves_nothing_of_it_open()
    {
        var folder = Directory.CreateTempSubdirectory("idolarcade-test-").FullName;
        try
        {
            // Asked tells the test that the opening has begun, and release holds it there. With
            // asynchronous continuations, SetResult does not run the rest of the opening inside
            // the test's own call.
            var asked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // Not a using declaration, because the fixture has to be disposed in mid-test, before
            // the folder is opened again.
            var f = new GameFixture(dataFolder: folder, openCloud: async (dir, loggers) =>
            {
                asked.TrySetResult();
                await release.Task;
                return await CloudServices.OpenEmbeddedAsync(dir, loggers, new AuthOptions { Pbkdf2Iterations = 1_000 }, GameApp.Version);
            });
            f.App.Start();
            Assert.True(f.StepUntil(() => asked.Task.IsCompleted), "the storage was never opened");
            // Quit comes while the callback still waits on release, so the storage is really
            // opened only after the game has been told to end.
            f.App.Quit();
            release.SetResult();
            // The late opening must have run to its end before the folder is tried again, or its
            // hold on the database could still be there. The time limit turns a hang into a
            // failure.
            await f.App.Backend.WhenSetUpEnded.WaitAsync(TimeSpan.FromMinutes(1));
            f.Dispose();
            // the late open closed what it opened: another copy takes the folder at once
            using var next = CloudServices.OpenEmbedded(folder, NullLoggerFactory.Instance, new AuthOptions { Pbkdf2Iterations = 1_000 });
            Assert.NotNull(next.Database);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
