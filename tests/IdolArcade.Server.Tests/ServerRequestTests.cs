/*
 * Sends a server malformed, oversized and unauthorised requests and drives its account and file
 * calls, checking each refusal and the state left behind. The database tests speak raw JSON over a
 * WebSocket: RawSocket opens one with a signed-in client's access token, and Ask sends a message
 * and parses the reply. A TestClient beside it seeds values or reads them back. Ask does not match
 * replies by id, so a socket carries one request at a time.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using IdolArcade.Cloud.Accounts;
using IdolArcade.Cloud.Database;
using IdolArcade.Cloud.Files;

namespace IdolArcade.Server.Tests;

/// <summary>What one server does with bad requests, tokens, accounts and files.</summary>
public sealed class ServerRequestTests() : ServersOnOneSchema(1)
{
    private TestServer Host => Server(0);

    /// <summary>
    /// In a cas step, expect is the stored value as JSON text inside a string, which is why the
    /// bare number 5 is InvalidData. The steps on Board and Board/keep both expect what the test
    /// has seeded, so that refusal comes from one path lying inside the other, as with a and a/b in
    /// the update. The Coins step carries no value, and the valid step before it must not be stored
    /// either.
    /// </summary>
    public static TheoryData<string, string> BadRequests => new()
    {
        // the message, and the error kind it gets
        { "not json at all", "InvalidData" },
        { """{"op":"get","path":"a"}""", "InvalidData" },
        { """{"id":1,"op":"drop table","path":"a"}""", "InvalidData" },
        { """{"id":1,"op":"set","path":"a..b","value":1}""", "InvalidPath" },
        { """{"id":1,"op":"set","path":"Board","value":{"bad$key":1}}""", "InvalidPath" },
        { """{"id":1,"op":"set","path":"Board"}""", "InvalidData" },
        { """{"id":1,"op":"set","path":"Board","value":{".sv":"yesterday"}}""", "InvalidData" },
        { """{"id":1,"op":"update","path":"Board","values":{"a":1,"a/b":2}}""", "InvalidPath" },
        { """{"id":1,"op":"update","path":"Board","values":[1,2]}""", "InvalidData" },
        { """{"id":1,"op":"get","path":"Board","limit":0}""", "InvalidData" },
        { """{"id":1,"op":"cas","steps":[{"path":"Board","expect":5,"value":1}]}""", "InvalidData" },
        { """{"id":1,"op":"cas","steps":[]}""", "InvalidData" },
        { """{"id":1,"op":"cas","steps":{"path":"Board"}}""", "InvalidData" },
        { """{"id":1,"op":"cas","steps":[{"path":"Board","expect":"{\"keep\":1}","value":{"keep":2}},{"path":"Board/keep","expect":"1","value":3}]}""", "InvalidPath" },
        { """{"id":1,"op":"cas","steps":[{"path":"Board","expect":"{\"keep\":1}","value":{"keep":2}},{"path":"Coins","expect":null}]}""", "InvalidData" },
        { """{"id":1,"op":"listen","sub":"x","path":"Board"}""", "InvalidData" },
    };

    [PostgresTheory, MemberData(nameof(BadRequests))]
    public async Task A_bad_request_gets_a_clear_error_changes_nothing_and_the_connection_goes_on(string message, string kind)
    {
        await using var c = await TestClient.SignedInAsync(Host.Address);
        await c.Ref("Board").SetValueAsync(new Dictionary<string, object?> { ["keep"] = 1 });
        using var socket = await RawSocket(c);
        var reply = await Ask(socket, message);
        Assert.Equal(kind, reply.GetProperty("error").GetString());
        Assert.False(string.IsNullOrEmpty(reply.GetProperty("message").GetString()));
        // Asking on the same socket shows that it survived the error, and the seeded value shows
        // that no part of the request was applied.
        var after = await Ask(socket, """{"id":2,"op":"get","path":"Board"}""");
        Assert.Equal("""{"keep":1}""", after.GetProperty("value").GetString());
    }

    [PostgresFact]
    public async Task A_connection_without_a_token_may_read_but_not_write()
    {
        await using var signedIn = await TestClient.SignedInAsync(Host.Address);
        await signedIn.Ref("Notice").SetValueAsync("1.0.0");
        using var ws = new ClientWebSocket();
        // Turns http into ws (and https into wss); the address ends in a slash, so db becomes its
        // path. No Authorization header is set, which is the case under test.
        await ws.ConnectAsync(new Uri(Host.Address.ToString().Replace("http", "ws") + "db"), CancellationToken.None);
        // A value comes back as JSON text in a string, so a stored string keeps its own quotes.
        Assert.Equal("\"1.0.0\"", (await Ask(ws, """{"id":1,"op":"get","path":"Notice"}""")).GetProperty("value").GetString());
        // The three ways to write, one of them an update from the root. The cas expects the value
        // that is really stored, so a mismatch cannot be what refuses it.
        foreach (var write in new[] { """{"id":2,"op":"set","path":"Notice","value":"9"}""", """{"id":3,"op":"update","path":"","values":{"Notice":"9"}}""", """{"id":4,"op":"cas","steps":[{"path":"Notice","expect":"\"1.0.0\"","value":"9"}]}""" })
            Assert.Equal("PermissionDenied", (await Ask(ws, write)).GetProperty("error").GetString());
        Assert.Equal("1.0.0", (await signedIn.Ref("Notice").GetValueAsync()).Value);
    }

    [PostgresFact]
    public async Task An_oversized_message_is_refused_and_the_connection_goes_on()
    {
        await using var c = await TestClient.SignedInAsync(Host.Address);
        using var socket = await RawSocket(c);
        // The x characters alone fill the limit, so the JSON around them takes the message over
        // it. The blank before the closing quotes only keeps the raw literal from ending in a
        // quote; it becomes part of the value.
        var big = """{"id":1,"op":"set","path":"Big","value":" """ + new string('x', DatabaseSession.MaxMessageBytes) + "\"}";
        var reply = await Ask(socket, big);
        Assert.Equal("InvalidData", reply.GetProperty("error").GetString());
        var after = await Ask(socket, """{"id":2,"op":"get","path":"Big"}""");
        // A path that holds nothing is answered with a JSON null, not with a string.
        Assert.Equal(JsonValueKind.Null, after.GetProperty("value").ValueKind);
    }

    /// <summary>
    /// Each is sent as a bearer token. There is no null row: a socket with no Authorization header
    /// at all is let in to read, as the test above shows.
    /// </summary>
    public static TheoryData<string?> BadTokens => new() { "", "garbage", "abc.1.99999999999.forged", "abc.1.1.x" };

    [PostgresTheory, MemberData(nameof(BadTokens))]
    public async Task Without_a_valid_token_nothing_is_served(string? token)
    {
        using var http = new HttpClient { BaseAddress = Host.Address };
        if (token != null) http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var put = await http.PutAsync("file?path=a.png&type=image/png", new ByteArrayContent([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]));
        Assert.Equal(HttpStatusCode.Unauthorized, put.StatusCode);
        using var ws = new ClientWebSocket();
        if (token != null) ws.Options.SetRequestHeader("Authorization", "Bearer " + token);
        // The refusal comes during the HTTP upgrade, before any message can be sent, and
        // ClientWebSocket reports the status only in its exception's text.
        var e = await Assert.ThrowsAsync<WebSocketException>(() => ws.ConnectAsync(new Uri(Host.Address.ToString().Replace("http", "ws") + "db"), CancellationToken.None));
        Assert.Contains("401", e.Message);
    }

    [PostgresFact]
    public async Task Accounts_follow_the_embedded_rules_and_managers_come_from_the_configuration()
    {
        await using var c = new TestClient(Host.Address);
        var anon = await c.Auth.SignInAnonymouslyAsync();
        Assert.True(anon.IsAnonymous);
        var linked = await c.Auth.LinkWithEmailAsync("fan@example.com", "secret1");
        // Linking an email keeps the account's id, so what was stored under the anonymous id stays
        // with the player.
        Assert.Equal(anon.Id, linked.Id);
        var kept = c.Auth.CurrentSessionToken!;
        await using var other = new TestClient(Host.Address);
        // The capitals are deliberate: addresses that differ only in case count as the same one.
        Assert.Equal(AuthErrorKind.EmailAlreadyInUse, (await Assert.ThrowsAsync<AuthException>(() => other.Auth.SignUpWithEmailAsync("FAN@example.com", "secret2"))).Kind);
        Assert.Equal(AuthErrorKind.WrongPassword, (await Assert.ThrowsAsync<AuthException>(() => other.Auth.SignInWithEmailAsync("fan@example.com", "nope123"))).Kind);
        Assert.Equal(AuthErrorKind.WeakPassword, (await Assert.ThrowsAsync<AuthException>(() => other.Auth.SignUpWithEmailAsync("new@example.com", "123"))).Kind);
        Assert.Equal(anon.Id, (await other.Auth.ResumeSessionAsync(kept)).Id);
        Assert.False(other.Auth.CurrentCaller.IsManager);
        // the manager is named by the server's settings; signing up with that address is all it takes
        await using var boss = new TestClient(Host.Address);
        await boss.Auth.SignUpWithEmailAsync("boss@example.com", "secret3");
        Assert.True(boss.Auth.CurrentCaller.IsManager);
        // after sign-out the session resumes nothing
        other.Auth.SignOut();
        await using var third = new TestClient(Host.Address);
        // SignOut is not awaited, so its effect on the session is polled for: up to 100 tries, 50
        // ms apart, about 5 seconds plus the calls themselves.
        for (var i = 0; i < 100 && await Resumes(third, kept); i++) await Task.Delay(50);
        Assert.Equal(AuthErrorKind.SessionExpired, (await Assert.ThrowsAsync<AuthException>(() => third.Auth.ResumeSessionAsync(kept))).Kind);
    }

    /// <summary>
    /// Any AuthException counts as not resuming, so the caller checks the kind itself. A success is
    /// signed out again, leaving the client without a session for the next try.
    /// </summary>
    private static async Task<bool> Resumes(TestClient c, string token)
    {
        try
        {
            await c.Auth.ResumeSessionAsync(token);
            c.Auth.SignOut();
            return true;
        }
        catch (AuthException)
        {
            return false;
        }
    }

    [PostgresFact]
    public async Task Files_round_trip_with_addresses_that_change_on_every_put()
    {
        await using var c = await TestClient.SignedInAsync(Host.Address);
        var id = c.Auth.CurrentAccount!.Id;
        // A player's folder sits under the first two characters of the id: hana01 would give
        // Users/ha/hana01/Avatar128.jpg.
        var mine = $"Users/{id[..2]}/{id}/Avatar128.jpg";
        // Eleven bytes; the second put appends one, and the size checks below count on the
        // resulting 12.
        byte[] jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, 0x4A, 0x46, 0x49, 0x46, 0];
        await c.Files.PutAsync(c.Auth.CurrentCaller, mine, jpeg, "image/jpeg");
        var first = await c.Files.GetDownloadUrlAsync(c.Auth.CurrentCaller, mine);
        Assert.Contains("media&token=", first.ToString());
        using var http = new HttpClient();
        // This HTTP client sends no Authorization header: the token in the address is enough to
        // download.
        Assert.Equal(jpeg, await http.GetByteArrayAsync(first));
        await c.Files.PutAsync(c.Auth.CurrentCaller, mine, [.. jpeg, 4], "image/jpeg");
        var second = await c.Files.GetDownloadUrlAsync(c.Auth.CurrentCaller, mine);
        Assert.NotEqual(first, second);
        // A put replaces the token as well as the bytes, so an address handed out earlier stops
        // working.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(first)).StatusCode);
        // The slashes are percent-encoded so that the client does not resolve the dots away before
        // sending.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(second.ToString().Replace("Avatar128", "..%2F..%2Fetc"))).StatusCode);
        // The last argument is the most bytes the caller accepts: 5 is too few for the 12 stored,
        // while exactly 12 passes.
        Assert.Equal(FileStoreErrorKind.TooLarge, (await Assert.ThrowsAsync<FileStoreException>(() => c.Files.GetBytesAsync(c.Auth.CurrentCaller, mine, 5))).Kind);
        Assert.Equal(12, (await c.Files.GetBytesAsync(c.Auth.CurrentCaller, mine, 12)).Length);
        // The path is in the player's own folder and the declared type is the one accepted above,
        // so it is the content that gets refused.
        Assert.Equal(FileStoreErrorKind.UnsupportedType, (await Assert.ThrowsAsync<FileStoreException>(() => c.Files.PutAsync(c.Auth.CurrentCaller, $"Users/{id[..2]}/{id}/x.jpg", [1, 2, 3], "image/jpeg"))).Kind);
        await c.Files.DeleteAsync(c.Auth.CurrentCaller, mine);
        // Deleting what is already gone is an error, not a silent success.
        Assert.Equal(FileStoreErrorKind.NotFound, (await Assert.ThrowsAsync<FileStoreException>(() => c.Files.DeleteAsync(c.Auth.CurrentCaller, mine))).Kind);
    }

    /// <summary>
    /// The client must be signed in, as its access token goes into the handshake; the caller
    /// disposes the socket.
    /// </summary>
    private static async Task<ClientWebSocket> RawSocket(TestClient c)
    {
        var ws = new ClientWebSocket();
        ws.Options.SetRequestHeader("Authorization", "Bearer " + await c.Auth.AccessTokenAsync());
        await ws.ConnectAsync(new Uri(c.Files.BaseAddress.ToString().Replace("http", "ws") + "db"), CancellationToken.None);
        return ws;
    }

    private static async Task<JsonElement> Ask(ClientWebSocket ws, string message)
    {
        await ws.SendAsync(Encoding.UTF8.GetBytes(message), WebSocketMessageType.Text, true, CancellationToken.None);
        var buffer = new byte[1 << 16];
        using var ms = new MemoryStream();
        // Limits the wait for the reply to 30 seconds in all; a server that stays silent ends the
        // test with a cancellation.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        WebSocketReceiveResult r;
        // A reply may arrive in several pieces, so they are gathered until the end of the message.
        // A close from the server arrives as an empty message, on which the parse below throws.
        do
        {
            r = await ws.ReceiveAsync(buffer, timeout.Token);
            ms.Write(buffer, 0, r.Count);
        }
        while (!r.EndOfMessage);
        // The clone does not depend on the JsonDocument, so the element can be returned without
        // keeping the document.
        return JsonDocument.Parse(ms.ToArray()).RootElement.Clone();
    }
}
