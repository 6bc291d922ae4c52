using IdolArcade.Backend;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Games.SameCard;

/// <summary>
/// What the same card game reads and writes: the face photos of a group (read once per run and kept),
/// the results table, and the round a finished game reached, counted by transaction. Every operation's
/// task says success or failure; none throws for an expected failure.
/// </summary>
public sealed class SameCardService(BackendController backend, CloudLink link, ILogger logger)
{
    public const string ROOT = "SameCard";
    public const string RESULT = "Result";
    /// <summary>Further attempts of a read while the network is up.</summary>
    public const int Retries = 3;

    private readonly Dictionary<string, List<string>> facePhotos = new(StringComparer.Ordinal);

    /// <summary>
    /// The photo addresses of a group's faces, in key order: from the face game's list when it has read the
    /// group this run, else read once with the face game's own read (and its counted retry) and kept for the
    /// run. A face without an address, or filed under another group, is skipped. None when the read gave up
    /// (it is tried again next time).
    /// </summary>
    public async Task<List<string>?> GetFacePhotosAsync(string group)
    {
        lock (facePhotos)
            if (facePhotos.TryGetValue(group, out var kept)) return kept;
        if (ZoomedInFacesCanvas.Cookies.TryGetValue(group, out var shared)) return Keep(group, shared);
        var faces = await backend.Games.Faces(group).ConfigureAwait(false);
        return faces == null ? null : Keep(group, faces);
    }

    private List<string> Keep(string group, IEnumerable<Face> faces)
    {
        var urls = new List<string>();
        foreach (var face in faces)
        {
            if (face.Group == group && face.Url.Length > 0) urls.Add(face.Url);
            else logger.LogWarning("face {Group}/{Key} has no photo of this group; skipped", group, face.Key);
        }
        lock (facePhotos) facePhotos[group] = urls;
        return urls;
    }

    /// <summary>The results table, or none when it could not be read (the game then plays at the easiest band).</summary>
    public async Task<long[]?> GetSameCardResultAsync()
    {
        var data = await ReadAsync("GetSameCardResult", ROOT + "/" + RESULT).ConfigureAwait(false);
        return data == null ? null : SameCardResults.Read(data.Children.Select(c => KeyValuePair.Create(c.Key, c.Value)));
    }

    /// <summary>Adds 1 to the counter of games that cleared <paramref name="lastRound"/> rounds, by transaction.</summary>
    public Task<bool> SubmitResult_SameCard(int lastRound)
    {
        return backend.Games.Count(ROOT + "/" + RESULT + "/" + SameCardResults.KeyOf(lastRound));
    }

    /// <summary>Reads a node: with a network, up to <see cref="Retries"/> more attempts; without one it fails at once.</summary>
    private async Task<DataSnapshot?> ReadAsync(string operation, string path)
    {
        for (var attempt = 0; ; attempt++)
        {
            var refused = link.Refuse(operation);
            if (refused == null)
            {
                try
                {
                    return await backend.Ref(path).GetValueAsync().ConfigureAwait(false);
                }
                catch (Exception e) when (e is CloudException or InvalidOperationException or ArgumentException)
                {
                    refused = e.Message;
                }
            }
            logger.LogWarning("{Operation} failed ({Reason})", operation, refused);
            if (!link.Network.IsReachable || attempt >= Retries) return null;
        }
    }
}
