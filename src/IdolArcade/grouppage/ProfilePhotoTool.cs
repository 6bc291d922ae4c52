using IdolArcade.Backend;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Imaging;
using Microsoft.Extensions.Logging;

namespace IdolArcade.GroupPage;

/// <summary>What the manager tool did for one target.</summary>
/// <param name="Winner">the key of the top photo, none when the target has none</param>
public sealed record Adoption(string Target, string? Winner, string? Copy512, string? Copy256, bool WorldCup, bool GroupPicture, string? PuzzleKey, string? Problem);

/// <summary>
/// The manager tool: for every group of the catalogue and each of its members, the top-ranked profile photo
/// becomes the official picture. Its reduced copies go to the file store (a copy that exists is not made
/// again), the 256 copy into the world cup picture table, and for a group's own photo the 512 copy into
/// the puzzle photos and the 256 copy into the catalogue. A failure is logged and the tool goes on.
/// </summary>
public sealed class ProfilePhotoTool
{
    public const int LargeSide = 512, SmallSide = 256, JpegQuality = 88;

    private readonly ProfilePhotoService service;
    private readonly Func<string, string, Task<ProfileRankLoad>> rank;
    private readonly Func<string, Task<PixelBuffer?>> fetch;
    private readonly ILogger log;

    /// <param name="rank">the ranking of (group, target), as the page shows it</param>
    /// <param name="fetch">the photo of an address, none when it cannot be had</param>
    public ProfilePhotoTool(ProfilePhotoService service, Func<string, string, Task<ProfileRankLoad>> rank, Func<string, Task<PixelBuffer?>> fetch, ILogger log)
    {
        this.service = service;
        this.rank = rank;
        this.fetch = fetch;
        this.log = log;
    }

    /// <summary>The targets of a group: the group key, then key + "_" + each member in catalogue order.</summary>
    public static IEnumerable<string> Targets(GroupInfo group)
    {
        yield return group.Key;
        foreach (var member in group.Members)
            if (!string.IsNullOrEmpty(member)) yield return group.Key + "_" + member;
    }

    /// <summary>Walks every group and target in order; stops between targets when asked.</summary>
    public async Task<List<Adoption>> AdoptAll(IEnumerable<GroupInfo> catalogue, CancellationToken stop = default)
    {
        var done = new List<Adoption>();
        foreach (var group in catalogue)
            foreach (var target in Targets(group))
            {
                if (stop.IsCancellationRequested) return done;
                log.LogInformation("{Target} 업데이트 시작", target);
                done.Add(await Adopt(group.Key, target));
            }
        log.LogInformation("@@@@ 전체 업로드 완료 @@@@");
        return done;
    }

    /// <summary>Adopts the target's top photo.</summary>
    public async Task<Adoption> Adopt(string group, string target)
    {
        var load = await rank(group, target);
        if (load.Outcome != ProfileRankOutcome.Done || load.Ranks.Count == 0) return new Adoption(target, null, null, null, false, false, null, null);
        var feed = load.Ranks[0].Feed;
        Adoption Stop(string problem)
        {
            log.LogWarning("{Target}: {Problem}", target, problem);
            return new Adoption(target, feed.Key, null, null, false, false, null, problem);
        }
        if (!feed.HasPicture) return Stop("해당 피드 이미지 URL 미존재");
        var picture = await fetch(feed.ImageURL);
        if (picture == null) return Stop("텍스쳐 Null 실패");

        var own = target == group;
        var working = picture;
        string? large = null, puzzle = null;
        if (own)
        {
            large = await service.GetProfileImageUrl(feed, LargeSide);
            if (large != null) log.LogInformation("512 완료");
            else
            {
                working = await Task.Run(() => PictureOps.ScaleToLongestSide(picture, LargeSide));
                large = await service.UploadProfileImage(feed, await Encode(working), LargeSide);
                if (large == null) log.LogWarning("512 스토리지 업로드 실패");
                else
                {
                    var added = await service.AppendSlidingPuzzle(group, large);
                    puzzle = added.Key;
                    log.LogInformation(added.Stored || added.AlreadyThere ? "512 완료 - (슬라이딩 업로드)" : "슬라이딩 업로드 실패");
                }
            }
        }
        var small = await service.GetProfileImageUrl(feed, SmallSide);
        if (small == null)
        {
            var shrunk = await Task.Run(() => PictureOps.ScaleToLongestSide(working, SmallSide));
            small = await service.UploadProfileImage(feed, await Encode(shrunk), SmallSide);
        }
        if (small == null)
        {
            log.LogWarning("256 스토리지 업로드 실패");
            return new Adoption(target, feed.Key, large, null, false, false, puzzle, "256 스토리지 업로드 실패");
        }
        var cup = await service.UploadWolrdCupUrl(target, small);
        if (!cup) log.LogWarning("{Target} 월드컵 프로필 업로드 실패", target);
        var groupPicture = false;
        if (own)
        {
            groupPicture = await service.UploadGroupInfoUrl(target, small);
            if (!groupPicture) log.LogWarning("{Target} 그룹 프로필 업로드 실패", target);
        }
        return new Adoption(target, feed.Key, large, small, cup, groupPicture, puzzle, null);
    }

    private static Task<byte[]> Encode(PixelBuffer picture) => Task.Run(() => PictureCodec.EncodeJpeg(picture, JpegQuality));
}
