/*
 * Drives the sign-in route of a live server over loopback sockets and checks when wrong passwords
 * stop being answered 401 and start being answered 429. From builds clients bound to a chosen
 * source address, so one machine can play several peers. Two tests use the host that the base
 * class starts on a fresh schema, while the forwarding theory starts a further host with its own
 * settings on that schema. Guessing loops end at the first refusal and are capped, so a throttle
 * that never trips fails an assertion instead of looping on.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using IdolArcade.Cloud.Accounts;
using IdolArcade.Cloud.Remote;

namespace IdolArcade.Server.Tests;

/// <summary>Wrong passwords sent to the server: slowed per address and per peer, answered 429 with Retry-After.</summary>
public sealed class SignInThrottleTests() : ServersOnOneSchema(1)
{
    private TestServer Host => Server(0);

    /// <summary>An HTTP client whose connections come from <paramref name="localAddress"/> (any 127.x.y.z reaches the loopback server).</summary>
    private HttpClient From(string localAddress) => From(localAddress, Host);

    /// <summary>
    /// Takes the host as a parameter so that the forwarding theory can aim at the server it started
    /// itself.
    /// </summary>
    private static HttpClient From(string localAddress, TestServer host)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Binding must come before connecting, because it fixes the source address the
                    // server sees as the peer. Port 0 lets the system pick a free source port.
                    socket.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    // From here the stream owns the socket and closes it, so the catch below has
                    // to clean up only when bind or connect fails.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = host.Address };
    }

    [PostgresFact]
    public async Task A_guessing_peer_is_answered_429_with_Retry_After_while_another_peer_signs_in()
    {
        using var guesser = From("127.0.0.2");
        using var player = From("127.0.0.3");
        // The account is made first and from the player's address, so the last sign-in has a valid
        // password to succeed with.
        using (var up = await player.PostAsJsonAsync("auth/signup", new { email = "fan@example.com", password = "maple-leaf-77" }))
            Assert.Equal(HttpStatusCode.OK, up.StatusCode);
        // Kept undisposed beyond the loop, since its headers and body are read afterwards.
        HttpResponseMessage? refused = null;
        // wrong passwords at many addresses: only the per-peer count can stop it
        for (var i = 0; i < 40 && refused == null; i++)
        {
            var r = await guesser.PostAsJsonAsync("auth/signin", new { email = $"ghost{i}@example.com", password = "wrong-guess-1" });
            if (r.StatusCode == HttpStatusCode.TooManyRequests) refused = r;
            else
            {
                Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
                r.Dispose();
            }
        }
        Assert.NotNull(refused);
        using (refused)
        {
            // Delta is null when the header is missing or carries a date; comparing null with >=
            // gives false, so those cases fail here too.
            Assert.True(refused!.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1), $"Retry-After: {refused.Headers.RetryAfter}");
            var body = await refused.Content.ReadFromJsonAsync<System.Text.Json.JsonElement>();
            Assert.Equal("TooManyAttempts", body.GetProperty("error").GetString());
            Assert.True(body.GetProperty("retryAfterMs").GetInt64() > 0);
        }
        // another peer is not held up by that one's guesses
        using var ok = await player.PostAsJsonAsync("auth/signin", new { email = "fan@example.com", password = "maple-leaf-77" });
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
    }

    [PostgresFact]
    public async Task The_network_client_reports_TooManyAttempts_with_the_wait_the_server_asked_for()
    {
        using (var setup = new RemoteAuth(Host.Address))
            await setup.SignUpWithEmailAsync("idol.fan@example.com", "maple-leaf-77");
        using var auth = new RemoteAuth(Host.Address);
        AuthException? last = null;
        // Here one address is guessed repeatedly, at most ten times. Each answer before the
        // refusal must be WrongPassword, so another kind of error cannot pass for throttling.
        for (var i = 0; i < 10; i++)
        {
            last = await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAsync("idol.fan@example.com", "not-the-password"));
            if (last.Kind == AuthErrorKind.TooManyAttempts) break;
            Assert.Equal(AuthErrorKind.WrongPassword, last.Kind);
        }
        Assert.Equal(AuthErrorKind.TooManyAttempts, last!.Kind);
        Assert.True(last.RetryAfter > TimeSpan.Zero);
    }

    /// <summary>
    /// A guesser that sends a new X-Forwarded-For with every wrong password: the header counts only from a
    /// proxy the settings name, so from anyone else (loopback included, which the framework would trust by
    /// default) it is still one client and is stopped.
    /// </summary>
    [PostgresTheory]
    [InlineData(null, "127.0.0.4", true)]
    [InlineData("127.0.0.5", "127.0.0.4", true)]
    [InlineData("127.0.0.0/30", "127.0.0.4", true)]
    [InlineData("127.0.0.5", "127.0.0.5", false)]
    [InlineData("10.9.0.0/16,127.0.0.4/32", "127.0.0.4", false)]
    public async Task Forwarded_addresses_count_only_from_a_named_proxy(string? proxies, string peer, bool stopped)
    {
        var settings = new Dictionary<string, string>();
        var named = proxies?.Split(',') ?? [];
        // Writes the list as indexed configuration keys: two comma-separated entries become
        // ForwardedProxies:0 and ForwardedProxies:1, and null adds no key. In the /30 case the
        // range ends at .3, so the peer at .4 is just outside it and must be stopped.
        for (var i = 0; i < named.Length; i++) settings[$"ForwardedProxies:{i}"] = named[i];
        await using var host = await TestServer.StartAsync(Schema!, TestServer.NewKey(), settings: settings);
        using var client = From(peer, host);
        var refused = false;
        for (var i = 0; i < 40 && !refused; i++)
        {
            // Built anew on each pass because a request message cannot be sent twice.
            using var request = new HttpRequestMessage(HttpMethod.Post, "auth/signin") { Content = JsonContent.Create(new { email = $"ghost{i}@example.com", password = "wrong-guess-1" }) };
            // The last octet runs from 1 to 40. If the header counts, that is forty clients with
            // one guess each; if not, forty guesses from one peer.
            request.Headers.Add("X-Forwarded-For", $"198.51.100.{i + 1}");
            using var r = await client.SendAsync(request);
            refused = r.StatusCode == HttpStatusCode.TooManyRequests;
            if (!refused) Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        }
        // With stopped false, this holds only if all forty guesses were answered 401.
        Assert.Equal(stopped, refused);
        if (stopped) return;
        // behind the proxy one forwarded guesser is stopped while the next address forwarded signs up
        for (var i = 0; i < 40 && !refused; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "auth/signin") { Content = JsonContent.Create(new { email = $"ghost{i}@example.com", password = "wrong-guess-1" }) };
            // This address lies outside the 1 to 40 used above, so its guesses start from no
            // earlier ones, and now stay with one forwarded client.
            request.Headers.Add("X-Forwarded-For", "198.51.100.200");
            using var r = await client.SendAsync(request);
            refused = r.StatusCode == HttpStatusCode.TooManyRequests;
        }
        Assert.True(refused);
        using var other = new HttpRequestMessage(HttpMethod.Post, "auth/signin") { Content = JsonContent.Create(new { email = "ghost0@example.com", password = "wrong-guess-1" }) };
        other.Headers.Add("X-Forwarded-For", "198.51.100.201");
        using var answer = await client.SendAsync(other);
        // A 401 is the pass here: the password was checked and rejected, not held back, although
        // the same connection peer was just refused for the other forwarded address.
        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
    }
}
