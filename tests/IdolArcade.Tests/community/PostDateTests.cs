using IdolArcade.Community;

namespace IdolArcade.Tests.Community;

/// <summary>Posts and comments carry the server's time of day as players read it there: a 24-hour clock, no AM/PM to lose.</summary>
public class PostDateTests
{
    [Fact]
    public void A_post_and_a_comment_show_the_hour_they_were_written_on_a_24_hour_clock()
    {
        using var kit = BoardKit.Start();
        kit.Board("G1", 1);
        kit.Open("G1");
        // the server clock is already the wall time of UTC+9; each case sets it just before the write
        var cases = new (DateTime At, string Shown)[]
        {
            (new(2026, 12, 24, 16, 57, 0), "2026-12-24 16:57"),
            (new(2026, 12, 24, 4, 57, 0), "2026-12-24 4:57"),
            (new(2026, 12, 24, 12, 5, 0), "2026-12-24 12:05"),
            (new(2026, 12, 25, 0, 1, 0), "2026-12-25 0:01"),
            (new(2026, 12, 24, 23, 59, 59), "2026-12-24 23:59"),
        };
        foreach (var (at, shown) in cases)
        {
            var editor = new PostEditor();
            editor.Open(FeedType.Free, "G1", []);
            PostUpload? posted = null;
            kit.F.OnMainLoop(() =>
            {
                kit.F.Backend.ServerTime = at;
                kit.Hub.Forget(async () => posted = await kit.Hub.WritePost(editor, new PostDraft { Kind = FeedType.Free, Group = "G1", Body = "글 " + shown }));
                return 0;
            });
            Assert.True(kit.F.StepUntil(() => posted != null && kit.Tab.ShownRows.FirstOrDefault() is { LoadedFeed: { } f } && f.BodyTXT == "글 " + shown), shown);
            Assert.Equal(shown, kit.Tab.ShownRows.First().dateText.Text);

            var target = CommentTarget.Post("G1", posted!.Value.Stored!.Key);
            // set again: the frames the post took moved the server clock on
            var sent = kit.F.OnMainLoop(() =>
            {
                kit.F.Backend.ServerTime = at;
                return kit.Hub.Send(target, "댓글");
            });
            Assert.Equal(CommunityResult.Done, kit.F.Finish(sent));
            var stored = kit.Stored(target.Root + "/Data");
            Assert.Contains("\"Date\":\"" + shown + "\"", stored, StringComparison.Ordinal);
        }
    }
}
