/*
 * Maps the HTTP routes for stored files onto the shared file store. The put, address, bytes and
 * delete routes run inside Signed, which resolves the caller from the bearer token, hands it to
 * the route's lambda and turns store failures into JSON errors. The download route skips Signed
 * and passes the requested address to the store, which decides whether it serves anything.
 */
using IdolArcade.Cloud;
using IdolArcade.Cloud.Files;

namespace IdolArcade.Server;

/// <summary>
/// Files over HTTP. Writes, deletes and lookups need an access token and act for its account; a download
/// address is its own capability (its token changes on every put), so GET /files/… needs none, as with
/// the embedded store's download server.
/// </summary>
internal static class FileEndpoints
{
    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapPut("/file", async (HttpContext c, string path, string type) => await Signed(s, c, async caller =>
        {
            // The store takes a whole array, so the body is buffered in memory; Kestrel's
            // MaxRequestBodySize, set in ServerHost.Build, bounds it.
            using var body = new MemoryStream();
            await c.Request.Body.CopyToAsync(body);
            await s.Files.PutAsync(caller, path, body.ToArray(), type);
            return Results.Ok(new { ok = true });
        }));
        app.MapGet("/file/url", async (HttpContext c, string path) => await Signed(s, c, async caller =>
        {
            // A Host header without a port gives -1, which makes UriBuilder leave the port out;
            // path and query stay as the store made them.
            var url = await s.Files.GetDownloadUrlAsync(caller, path);
            // The address names this server as the client reached it.
            var b = new UriBuilder(url) { Scheme = c.Request.Scheme, Host = c.Request.Host.Host, Port = c.Request.Host.Port ?? -1 };
            return Results.Ok(new { url = b.Uri.AbsoluteUri });
        }));
        app.MapGet("/file/bytes", async (HttpContext c, string path, long max) => await Signed(s, c, async caller =>
            Results.Bytes(await s.Files.GetBytesAsync(caller, path, max), "application/octet-stream")));
        app.MapDelete("/file", async (HttpContext c, string path) => await Signed(s, c, async caller =>
        {
            await s.Files.DeleteAsync(caller, path);
            return Results.Ok(new { ok = true });
        }));
        app.MapGet("/files/{**rest}", async (HttpContext c) =>
        {
            // Path and query are escaped again and joined, since the query is part of the address
            // the store checks.
            var target = c.Request.Path.ToUriComponent() + c.Request.QueryString.ToUriComponent();
            if (await s.Files.ServeAsync(target) is not { } file) return Results.NotFound();
            c.Response.Headers["X-Content-Type-Options"] = "nosniff";
            // 31536000 seconds is 365 days; caching that long works because a new put changes the
            // address.
            c.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
            return Results.Bytes(file.Bytes, file.ContentType);
        });
    }

    private static async Task<IResult> Signed(ServerServices s, HttpContext c, Func<CloudCaller, Task<IResult>> then)
    {
        if (s.CallerOf(c) is not { } caller) return Http.Error(401, "NotSignedIn", "a valid access token is required");
        try
        {
            return await then(caller);
        }
        catch (FileStoreException e)
        {
            // Kinds not listed fall to 400; a Storage failure, for example, answers 503 with
            // "Storage" as its error.
            var status = e.Kind switch
            {
                FileStoreErrorKind.NotFound => 404,
                FileStoreErrorKind.PermissionDenied => 403,
                FileStoreErrorKind.TooLarge => 413,
                FileStoreErrorKind.Storage or FileStoreErrorKind.Disposed => 503,
                _ => 400,
            };
            return Http.Error(status, e.Kind.ToString(), e.Message);
        }
        catch (BadHttpRequestException e)
        {
            // Reading a body past Kestrel's limit throws this before the store is called, so it
            // answers like the store's own TooLarge.
            return Http.Error(413, nameof(FileStoreErrorKind.TooLarge), e.Message);
        }
    }
}
