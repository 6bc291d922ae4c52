using System.Security.Cryptography;
using System.Text;
using IdolArcade.Platform.Audio;
using IdolArcade.Platform.Net;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Games;

/// <summary>A song's clip ready to play, or why there is none.</summary>
public sealed record SongClip(AudioClip? Clip, string? Problem)
{
    public bool IsPlayable => Clip != null;
}

/// <summary>
/// Fetches and decodes the opening of a song: at most <see cref="MaxBytes"/> and <see cref="FetchTimeout"/>
/// like a picture, decoded off the main loop. A clip of <see cref="MinSeconds"/> or less is no opening to
/// guess from and is refused like a failed one, so a round never starts without its own song.
/// </summary>
public sealed class SongClips(IHttpFetcher network, ILogger logger, TimeProvider? clock = null)
{
    public static readonly TimeSpan FetchTimeout = TimeSpan.FromSeconds(10);
    /// <summary>Enough for a minute of uncompressed CD-quality mono; a world song is about 100 KB.</summary>
    public const long MaxBytes = 6L * 1024 * 1024;
    public const int MinSeconds = 9;

    private readonly TimeProvider clock = clock ?? TimeProvider.System;

    /// <summary>Longer than <see cref="MinSeconds"/>, counted in whole samples (9.0 s is not, 9.1 s is).</summary>
    public static bool LongEnough(AudioClip clip) => clip.Samples.LongLength > (long)MinSeconds * clip.SampleRate;

    public async Task<SongClip> LoadAsync(string url, CancellationToken ct = default)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var address)
            || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            return Refused(url, "not an http(s) address");
        FetchResult fetched;
        using (var limit = CancellationTokenSource.CreateLinkedTokenSource(ct))
        {
            try
            {
                // the fetcher keeps the limit itself; waiting with it here too ends a round whose fetcher does not
                fetched = await network.FetchAsync(address, MaxBytes, FetchTimeout, limit.Token).WaitAsync(FetchTimeout, clock, ct).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                limit.Cancel();
                fetched = FetchResult.Failed(FetchError.Timeout, "the fetch did not end in time");
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return new SongClip(null, "cancelled");
            }
        }
        if (!fetched.IsSuccess) return Refused(url, fetched.ToString());
        var bytes = fetched.Bytes!;
        if (bytes.LongLength > MaxBytes) return Refused(url, FetchError.TooLarge.ToString());
        AudioClip clip;
        try
        {
            // a few tens of milliseconds of decoding stay off the frame
            clip = await Task.Run(() => AudioDecoder.Decode(bytes, Hash(url)), ct).ConfigureAwait(false);
        }
        catch (InvalidDataException e)
        {
            return Refused(url, "does not decode: " + e.Message);
        }
        catch (OperationCanceledException)
        {
            return new SongClip(null, "cancelled");
        }
        if (!LongEnough(clip)) return Refused(url, $"{clip.Length.TotalSeconds:0.0#} s is too short for an opening");
        return new SongClip(clip, null);
    }

    private SongClip Refused(string url, string why)
    {
        logger.LogInformation("error request [{Hash}, {Error}]", Hash(url), why);
        return new SongClip(null, why);
    }

    // an address may carry a download token: logs name it by a short hash
    private static string Hash(string? url) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url ?? "")))[..12].ToLowerInvariant();
}
