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
    private HttpClient From(string localAddress)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = Host.Address };
    }

    [PostgresFact]
    public async Task A_guessing_peer_is_answered_429_with_Retry_After_while_another_peer_signs_in()
    {
        using var guesser = From("127.0.0.2");
        using var player = From("127.0.0.3");
        using (var up = await player.PostAsJsonAsync("auth/signup", new { email = "fan@example.com", password = "maple-leaf-77" }))
            Assert.Equal(HttpStatusCode.OK, up.StatusCode);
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
        for (var i = 0; i < 10; i++)
        {
            last = await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAsync("idol.fan@example.com", "not-the-password"));
            if (last.Kind == AuthErrorKind.TooManyAttempts) break;
            Assert.Equal(AuthErrorKind.WrongPassword, last.Kind);
        }
        Assert.Equal(AuthErrorKind.TooManyAttempts, last!.Kind);
        Assert.True(last.RetryAfter > TimeSpan.Zero);
    }
}
