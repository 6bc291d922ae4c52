/*
 * Checks HttpFetcher over real HTTP: each path of the loopback server plays one kind of answer,
 * and the tests compare the reported error, status and bytes. The hanging path waits on a
 * TaskCompletionSource owned by the test, which has to complete it in a finally block. The last
 * test puts the real fetcher behind the picture service and follows one picture from the server to
 * its file and back.
 */
using System.Net;
using IdolArcade.Platform.Net;

namespace IdolArcade.Tests.Images;

/// <summary>The real fetcher against a loopback server, and through the picture service.</summary>
public class HttpFetcherTests
{
    /// <summary>
    /// 8,388,608 bytes, handed to the fetcher as its cap. The server's large bodies are sized at
    /// this value and one byte above it to test both sides of the edge.
    /// </summary>
    private const long Limit = 8L * 1024 * 1024;
    private static readonly byte[] Png = Pictures.Png(32, 24, new(200, 100, 150));

    /// <summary>
    /// With announceLength off, the client learns the size only by reading, so the two oversized
    /// paths exercise different checks.
    /// </summary>
    private static LoopbackServer Server(TaskCompletionSource? hangUntil = null) => new(new()
    {
        ["/pic.png"] = c => LoopbackServer.Send(c, Png),
        ["/chunked.png"] = c => LoopbackServer.Send(c, Png, announceLength: false),
        ["/exact"] = c => LoopbackServer.Send(c, new byte[Limit], announceLength: false),
        ["/big-chunked"] = c => LoopbackServer.Send(c, new byte[Limit + 1], announceLength: false),
        ["/big-announced"] = c => LoopbackServer.Send(c, new byte[Limit + 1]),
        ["/missing"] = c => { c.Response.StatusCode = 404; c.Response.Close(); return Task.CompletedTask; },
        ["/to-pic"] = c => Redirect(c, "/pic.png"),
        ["/to-ftp"] = c => Redirect(c, "ftp://127.0.0.1/pic.png"),
        ["/to-file"] = c => Redirect(c, "file:///etc/passwd"),
        ["/loop"] = c => Redirect(c, "/loop"),
        ["/cut"] = async c =>
        {
            // announces more than it sends, then drops the connection
            c.Response.ContentLength64 = 10_000;
            // Sends 100 of the announced 10,000 bytes. The test picture must be at least 100 bytes
            // long, or AsMemory throws.
            await c.Response.OutputStream.WriteAsync(Png.AsMemory(0, 100));
            // Pushes the headers and the partial body out before the abort, so that the fetcher
            // sees a body break off and not just a refused request.
            await c.Response.OutputStream.FlushAsync();
            c.Response.Abort();
        },
        ["/hang"] = async c =>
        {
            // Without a source this wait ends at once and the connection is dropped, so a test
            // that needs a real hang must pass one.
            await (hangUntil?.Task ?? Task.CompletedTask);
            c.Response.Abort();
        },
    });

    /// <summary>
    /// The location goes out as given, so a relative one such as /pic.png is left for the fetcher
    /// to resolve.
    /// </summary>
    private static Task Redirect(HttpListenerContext c, string location)
    {
        c.Response.StatusCode = 302;
        c.Response.RedirectLocation = location;
        c.Response.Close();
        return Task.CompletedTask;
    }

    /// <summary>
    /// The status is that of the last response received: a redirect to a refused scheme reports 302
    /// because the target is never requested, and an oversized body still reports 200.
    /// </summary>
    [Theory]
    [InlineData("/pic.png", FetchError.None, 200)]
    [InlineData("/chunked.png", FetchError.None, 200)]
    [InlineData("/exact", FetchError.None, 200)]              // exactly at the limit is taken whole
    [InlineData("/big-chunked", FetchError.TooLarge, 200)]    // no length given: stops one byte past the limit
    [InlineData("/big-announced", FetchError.TooLarge, 200)]  // refused from its length before reading
    [InlineData("/missing", FetchError.Http, 404)]
    [InlineData("/to-pic", FetchError.None, 200)]
    [InlineData("/to-ftp", FetchError.BadAddress, 302)]
    [InlineData("/to-file", FetchError.BadAddress, 302)]
    [InlineData("/loop", FetchError.Http, 302)]
    [InlineData("/cut", FetchError.Network, 0)]
    [InlineData("/hang", FetchError.Timeout, 0)]
    public async Task Fetches_whole_bodies_within_the_limits_and_reports_every_failure(string path, FetchError error, int status)
    {
        var hang = new TaskCompletionSource();
        using var server = Server(hang);
        using var fetcher = new HttpFetcher();
        try
        {
            // Only the hanging path gets 300 ms. The others get ten seconds, so a slow machine
            // does not turn their result into a timeout.
            var result = await fetcher.FetchAsync(new Uri(server.Url(path)), Limit, TimeSpan.FromMilliseconds(path == "/hang" ? 300 : 10_000), CancellationToken.None);
            Assert.Equal(error, result.Error);
            // Network failures and timeouts are left out, so the 0 in their rows is never
            // compared.
            if (error != FetchError.Network && error != FetchError.Timeout) Assert.Equal(status, result.StatusCode);
            if (error == FetchError.None)
                Assert.Equal(path == "/exact" ? new byte[Limit] : Png, result.Bytes);
            else
                Assert.Null(result.Bytes);
        }
        finally
        {
            // Runs before the server is disposed, even after a failed assertion, so the hanging
            // handler is not left waiting.
            hang.TrySetResult();
        }
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/pic.png")]
    [InlineData("file:///etc/passwd")]
    public async Task Only_http_addresses_are_fetched(string address)
    {
        using var fetcher = new HttpFetcher();
        // Both addresses are valid for Uri, so the refusal has to come from the fetcher, and as a
        // result rather than an exception.
        var result = await fetcher.FetchAsync(new Uri(address), Limit, TimeSpan.FromSeconds(1), CancellationToken.None);
        Assert.Equal(FetchError.BadAddress, result.Error);
    }

    [Fact]
    public async Task A_cancelled_fetch_reports_cancelled_not_timeout()
    {
        var hang = new TaskCompletionSource();
        using var server = Server(hang);
        using var fetcher = new HttpFetcher();
        using var cancel = new CancellationTokenSource();
        try
        {
            // Thirty seconds is far longer than the test takes, so only the token can end this
            // fetch. Awaiting it must return a result, not throw.
            var pending = fetcher.FetchAsync(new Uri(server.Url("/hang")), Limit, TimeSpan.FromSeconds(30), cancel.Token);
            cancel.Cancel();
            Assert.Equal(FetchError.Cancelled, (await pending).Error);
        }
        finally
        {
            hang.TrySetResult();
        }
    }

    [Fact]
    public void The_picture_service_loads_through_the_real_fetcher_and_files_the_picture()
    {
        using var server = Server();
        using var f = new ImageFixture();
        using var real = new HttpFetcher();
        f.Game.Pictures.Inner = real;
        // The query is part of the address that FullPathOf maps to a file, so its special
        // characters must not get in the way of filing.
        var url = server.Url("/pic.png") + "?kind=media&token=loopback";

        var first = f.Get(url, isCache: false);
        f.Await(first);
        Assert.Equal((32, 24), (first.Value!.Width, first.Value.Height));
        // The file holds the downloaded bytes unchanged, not a re-encoded picture, and it is
        // written even though isCache is false.
        Assert.Equal(Png, File.ReadAllBytes(f.Service.FullPathOf(url)));

        // the second request is served from the file
        var hits = server.Hits;
        // An unchanged hit count afterwards shows that this load never reached the server.
        var second = f.Get(url, isCache: false);
        f.Await(second);
        Assert.NotNull(second.Value);
        Assert.Equal(hits, server.Hits);
    }
}
