namespace IdolArcade.Cloud.Database;

/// <summary>
/// A database the game holds: the embedded <see cref="CloudDatabase"/> or a network client of a server.
/// References from either behave the same; only where the tree lives differs.
/// </summary>
public interface ICloudDatabase : IAsyncDisposable, IDisposable
{
    /// <summary>Milliseconds since the epoch on the database's clock (the server's, for a client).</summary>
    long ServerTimeMs { get; }

    DatabaseReference Root(CloudCaller caller);

    /// <summary>A reference to <paramref name="path"/>; throws <see cref="InvalidPathException"/>.</summary>
    DatabaseReference Reference(CloudCaller caller, string path);
}
