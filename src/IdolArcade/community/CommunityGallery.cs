using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Cloud;
using IdolArcade.Cloud.Database;
using IdolArcade.Games;
using IdolArcade.Main;
using IdolArcade.Platform.Graphics;

namespace IdolArcade.Community;

/// <summary>
/// The community screens for the gallery: a board of fixture posts in an engine of its own (the gallery
/// has no server), the board opened on each kind of post, its profile-photo tab, the empty board, a
/// comment thread and the common board's notices.
/// </summary>
public static class CommunityGallery
{
    public const string Group = "LUMIPOP";
    public const string EmptyGroup = "NOVAREEF";

    private static User? Author(string uid) => uid switch
    {
        "fan001" => new User { UID = uid, Nic = "별빛고양이", Lev = 14 },
        "fan002" => new User { UID = uid, Nic = "루미팝최고", Lev = 32 },
        "fan003" => new User { UID = uid, Nic = "", Lev = 3 },
        "staff" => new User { UID = uid, Nic = "아케이드 운영팀", Lev = 1 },
        _ => null,
    };

    public static IEnumerable<GalleryEntry> Entries()
    {
        yield return new("CommunityCanvas", app => Board(app, Group, null));
        yield return new("CommunityCanvas_Profile", app => Board(app, Group, FeedType.Profile));
        yield return new("CommunityCanvas_Face", app => Board(app, Group, FeedType.Face));
        yield return new("CommunityCanvas_Quiz", app => Board(app, Group, FeedType.Quiz));
        yield return new("CommunityCanvas_Empty", app => Board(app, EmptyGroup, null));
        yield return new("CommunityCanvas_Photos", app =>
        {
            Hub(app, FeedType.Profile);
            var page = GroupPage.GroupPageHub.Of(app);
            page.FixtureRanks = (group, _, _) => Task.FromResult(new GroupPage.ProfileRankLoad(GroupPage.ProfileRankOutcome.Done,
                Enumerable.Range(0, 5).Select(i => new GroupPage.ProfileRank(Post(app, FeedType.Profile, Key(i), i), 100 - i * 7, 120 - i * 21)).ToList(), []));
            Board(app, Group, FeedType.Profile, tab: 0);
        });
        // two posts written elsewhere once the board is read: they wait behind the strip
        yield return new("CommunityCanvas_NewPosts", app =>
        {
            var write = Board(app, Group, null);
            var hub = CommunityHub.Of(app);
            void Written()
            {
                if (hub.Board.State != BoardState.Ready) return;
                hub.Board.Changed -= Written;
                var updates = new Dictionary<string, object?>();
                for (var i = 5; i < 7; i++)
                {
                    updates["Post/" + Group + "/" + Key(i) + "/Feed"] = RecordJson.ToTree(Post(app, FeedType.Free, Key(i), i));
                    updates["PostKey/" + Group + "/" + Key(i)] = 0L;
                }
                hub.Forget(() => write(updates));
            }
            hub.Board.Changed += Written;
        });
        yield return new(nameof(CommonViewer), app =>
        {
            Board(app, Group, null);
            Tab().Common.Open();
        });
        yield return new(nameof(CommentCanvas), app =>
        {
            var hub = Hub(app, FeedType.Free);
            Board(app, Group, null);
            hub.Comments.Show(CommentTarget.Post(Group, Newest), "댓글");
        });
        // the writing screen over the board, on a plain post and on a quiz with its answer fields
        foreach (var kind in new[] { FeedType.Free, FeedType.Quiz })
            yield return new(kind == FeedType.Free ? nameof(PostCanvas) : nameof(PostCanvas) + "_" + kind, app =>
            {
                var hub = Hub(app, kind);
                Board(app, Group, null);
                hub.Writer.Show(kind, Group);
            });
    }

    private static CommunityCanvas Tab() => MainCanvas.Instance!.panels.Find("CommunityTab/CommunityPanel")!.GetComponent<CommunityCanvas>()!;

    /// <summary>
    /// The community tab on a board whose newest post is of <paramref name="first"/> (all kinds when none), on
    /// its posts or photos tab; how to write into its engine as another player would.
    /// </summary>
    private static Func<IReadOnlyDictionary<string, object?>, Task> Board(GameApp app, string group, FeedType? first, int tab = 1)
    {
        if (IntroLoadingCanvas.Exists) IntroLoadingCanvas.Instance!.Hide();
        var hub = Hub(app, first ?? FeedType.Free, out var write);
        // full screens of earlier entries would cover the main screen
        var shown = app.AppManager.UIList;
        for (var i = shown.Count - 1; i >= 0; i--)
            if (shown[i] is not MainCanvas) shown[i].Hide();
        MainCanvas.Instance!.ShowForGallery(Navi.Game);
        hub.Forget(() => hub.ShowBoard(group, force: true));
        Tab().tapIndex = tab;
        Tab().group = group;
        MainCanvas.Instance.naviController.NaviItemArr[(int)Navi.Community - 1].OnSelect();
        return write;
    }

    /// <summary>The key of the newest fixture post, the one with the comment thread.</summary>
    private static readonly string Newest = Key(4);

    private static string Key(int i) => "-Gallery" + i.ToString("D12", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The hub over an engine of fixture posts, newest first of kind <paramref name="first"/>.</summary>
    private static CommunityHub Hub(GameApp app, FeedType first) => Hub(app, first, out _);

    /// <summary>The same, with a way to write into that engine as another player would.</summary>
    private static CommunityHub Hub(GameApp app, FeedType first, out Func<IReadOnlyDictionary<string, object?>, Task> write)
    {
        var hub = CommunityHub.Of(app);
        var db = CloudDatabase.Open(new MemoryCloudStorage());
        DatabaseReference Ref(string path) => db.Reference(CloudCaller.Admin, path);
        var kinds = new List<FeedType> { FeedType.Free, FeedType.Profile, FeedType.Face, FeedType.Quiz, FeedType.Free };
        kinds.Remove(first);
        kinds.Add(first);
        var updates = new Dictionary<string, object?>();
        for (var i = 0; i < kinds.Count; i++)
        {
            // the greatest key is the newest: the kind asked for comes first
            var key = Key(i);
            var feed = Post(app, kinds[i], key, i);
            updates["Post/" + Group + "/" + key + "/Feed"] = RecordJson.ToTree(feed);
            updates["Post/" + Group + "/" + key + "/Like"] = (long)(3 + i * 47);
            updates["Post/" + Group + "/" + key + "/Cmnt/Cnt"] = (long)(i % 3 + (i == kinds.Count - 1 ? 3 : 0));
            updates["PostKey/" + Group + "/" + key] = 0L;
        }
        var comments = new[] { ("fan002", "루미팝최고", "무대 직캠 보고 왔어요! 오늘도 레전드"), ("fan001", "별빛고양이", "사진 색감 너무 예뻐요"), ("gallery", "은하수를건너는별빛소녀들", "저도 같은 생각이에요 ㅎㅎ") };
        for (var c = 0; c < comments.Length; c++)
        {
            var ck = "-c" + c.ToString(System.Globalization.CultureInfo.InvariantCulture);
            updates["Post/" + Group + "/" + Newest + "/Cmnt/Data/" + ck] = RecordJson.ToTree(new Comment
            {
                Key = ck, UID = comments[c].Item1, Nic = comments[c].Item2, Date = "2026-12-23 " + (2 + c).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":1" + c.ToString(System.Globalization.CultureInfo.InvariantCulture), BodyTXT = comments[c].Item3,
            });
        }
        updates["Post/" + Group + "/" + Newest + "/Cmnt/Cnt"] = (long)comments.Length;
        var notices = new[] { "겨울 하트 이벤트 (12.15 ~ 12.31)\n이벤트 기간 동안 매일 접속하면 하트 5개를 선물로 드려요!", "게시판 이용 안내\n서로를 배려하는 글을 부탁드려요. 불편한 게시물과 댓글은 신고해 주시면 운영팀이 확인 후 정리합니다." };
        for (var n = 0; n < notices.Length; n++)
        {
            var nk = "-Notice" + n.ToString("D12", System.Globalization.CultureInfo.InvariantCulture);
            updates["Post/" + Feed.COMMON + "/" + nk + "/Feed"] = RecordJson.ToTree(new Feed { Key = nk, Group = Feed.COMMON, Type = (int)FeedType.Free, UID = "staff", BodyTXT = notices[notices.Length - 1 - n], Date = "2026-12-1" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " 10:00" });
            updates["Post/" + Feed.COMMON + "/" + nk + "/Like"] = (long)(80 - n * 30);
            updates["PostKey/" + Feed.COMMON + "/" + nk] = 0L;
        }
        // the board's reads go as the same caller, so they wait for this write on its way
        hub.Forget(() => Ref("").UpdateChildrenAsync(updates));
        var link = new CloudLink(new Platform.Device.ManualNetworkReachability(isReachable: true));
        hub.UseService(new CommunityService(Ref, () => db, () => "gallery", () => null, () => CloudCaller.Admin, link, hub.Log), db);
        hub.FixtureAuthors = Author;
        write = updates => Ref("").UpdateChildrenAsync(updates);
        hub.Player = () => MainCanvas.Instance!.publicUser;
        return hub;
    }

    /// <summary>
    /// A picture of the world's group, through the picture service as in play: a quiz's stage photo, or a
    /// close-up's face for the profile and face posts; without a world an address nothing answers (no picture).
    /// </summary>
    private static string PictureOf(GameApp app, bool face)
    {
        var world = app.Options.Gallery;
        var url = face
            ? world?.ReadAll<Face>(Face.ROOT + "/" + Group + "/" + Face.DATA).FirstOrDefault(f => f.Url.Length > 0)?.Url
            : world?.ReadAll<Quiz>(Quiz.ROOT + "/" + Group + "/" + Quiz.DATA).FirstOrDefault(q => q.Url.Length > 0)?.Url;
        return url ?? (face ? "gallery://face" : "gallery://stage");
    }

    private static Feed Post(GameApp app, FeedType kind, string key, int i)
    {
        var feed = new Feed { Key = key, Group = Group, Type = (int)kind, UID = "fan00" + (1 + i % 3).ToString(System.Globalization.CultureInfo.InvariantCulture), Date = "2026-12-2" + (3 - i % 3).ToString(System.Globalization.CultureInfo.InvariantCulture) + " 1:0" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        switch (kind)
        {
            case FeedType.Free:
                feed.BodyTXT = i == 0 ? "오늘 음방 무대 보신 분?? 안무 합이 진짜 미쳤어요\n다음 주 컴백 무대도 같이 달려요!" : "응원봉 새로 샀어요. 불빛 색이 너무 예뻐요";
                if (i == 0)
                {
                    feed.ImageURL = PictureOf(app, face: false);
                    feed.Width = 480;
                    feed.Height = 300;
                }
                break;
            case FeedType.Profile:
                feed.BodyTXT = "하루비 프로필 사진 이걸로 바꿔주세요!";
                feed.R = Group + "_하루비";
                feed.ImageURL = PictureOf(app, face: true);
                feed.Width = feed.Height = 256;
                break;
            case FeedType.Face:
                var face = FaceGallery.Fixture();
                feed.BodyTXT = "누구일까요? 확대 사진으로 맞춰보세요";
                feed.R = Group + "_하루비";
                feed.ImageURL = PictureOf(app, face: true);
                feed.Width = feed.Height = FaceGallery.PhotoSize;
                feed.ZoomArr = face.ZoomArr;
                feed.PointArr = face.PointArr;
                break;
            case FeedType.Quiz:
                feed.Q = "루미팝의 데뷔곡은?";
                feed.R = "Starlit Ribbon";
                feed.W1 = "Candy Orbit";
                feed.W2 = "봄비 산책";
                feed.W3 = "Neon Pulse";
                feed.Desc = "2019년 봄에 나온 데뷔곡이에요!";
                break;
        }
        return feed;
    }
}
