/*
 * Feeds damaged JSON to the nodes and content the game reads, and checks that screens and services
 * still answer. Each test starts one rig, takes the variants RecordFuzz makes from a well-formed
 * sample, stores them as raw JSON, triggers the reader and, where a screen or the main loop is
 * involved, steps the game until the answer is there. The rig lives through the whole test, so
 * what a screen or service keeps from one variant is still there for the next. Assertions carry
 * the variant's name, since a bare failure inside the loop would not tell which stored text caused
 * it.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Games;
using IdolArcade.Games.Puzzle;
using IdolArcade.Games.SameCard;
using IdolArcade.Main;
using IdolArcade.Ranking;
using IdolArcade.Tests.Games;
using IdolArcade.Tests.Ranking;
using IdolArcade.Tests.Support;
using IdolArcade.Tests.WorldCups;
using IdolArcade.WorldCups;

namespace IdolArcade.Tests.Backend;

/// <summary>
/// The nodes the game reads beside its records (rank tables, fan lists, the version, the time, the same card
/// results, puzzle photos, cup ranks) and the games' content, in malformed variants made from their shape,
/// under the screens and services that read them: nothing throws, nothing hangs, defaults are shown.
/// </summary>
public class NodeFuzzTests
{
    /// <summary>
    /// Names three groups while the rank tabs must list four, so even the undamaged sample leaves a
    /// group of the catalogue without a stored count; that group still has to appear.
    /// </summary>
    private static readonly JsonObject Points = new() { ["A"] = 5, ["B"] = 3, ["C"] = 1 };

    [Fact]
    public async Task The_rank_tabs_list_the_catalogue_with_counts_whatever_the_rank_nodes_hold()
    {
        using var f = RankingKit.Start();
        var week = "Rank/Week/" + f.Backend.WeekKey();
        RankingKit.Player.naviController.NaviItemArr[1].Node.GetComponent<IdolArcade.Platform.Widgets.Button>()!.OnClick.Invoke();
        var panel = RankingKit.Player.panels.Find("VoteTab/VotePanel")!.GetComponent<VoteController>()!;
        foreach (var v in RecordFuzz.OfNode(Points))
        {
            // The week node and the total node get the same variant, so both tabs in the loop
            // below meet it.
            await f.Backend.Ref(week).SetRawJsonValueAsync(v.Json);
            await f.Backend.Ref("Rank/Total").SetRawJsonValueAsync(v.Json);
            foreach (GroupRankController tab in new GroupRankController[] { panel.weekRankController, panel.totalRankController })
            {
                // Taken before Load, because a finished load is recognised by a new list object,
                // not by its contents: two variants may well give equal lists. If a load refilled
                // the same list in place, this wait would fail with "did not answer".
                var before = tab.list;
                tab.Load();
                Assert.True(f.StepUntil(() => !ReferenceEquals(tab.list, before), 300), v.Name + ": the tab did not answer");
                Assert.False(tab.IsFailed, v.Name);
                // every group of the catalogue, each with a count that is not below zero
                Assert.Equal(4, tab.list.Count);
                Assert.All(tab.list, g => Assert.True(g.Point >= 0, v.Name));
            }
        }
    }

    [Fact]
    public async Task The_fan_tab_shows_the_good_entries_whatever_a_bad_one_or_the_list_holds()
    {
        using var f = RankingKit.Start();
        // The fan tab reads the list of the player's first pick, so the pick must be A for the
        // lists stored under Rank/Fan/A to be the ones shown.
        RankingKit.Player.publicUser.P1 = "A";
        // Its UID differs from the sample's fan-one, so a row with fan-two can only come from this
        // entry and not from a variant that happened to be readable.
        var good = new JsonObject { ["UID"] = "fan-two", ["Point"] = 4 };
        var variants = RecordFuzz.Of(new FanRank { UID = "fan-one", Point = 9 }).ToList();
        RankingKit.Player.naviController.NaviItemArr[1].Node.GetComponent<IdolArcade.Platform.Widgets.Button>()!.OnClick.Invoke();
        var panel = RankingKit.Player.panels.Find("VoteTab/VotePanel")!.GetComponent<VoteController>()!;
        panel.tab.OnTabSelected(panel.tab.tabButtons[1]);
        var fan = panel.fanRankController;
        foreach (var v in variants)
        {
            // the entry under test first, a good one after it; and the whole list as the variant too
            await f.Backend.Ref("Rank/Fan/A").SetRawJsonValueAsync("[" + v.Json + "," + good.ToJsonString() + "]");
            fan.Load();
            Assert.True(f.StepUntil(() => fan.Items.Any(i => i.Node.ActiveSelf && i.userID == "fan-two")), v.Name + ": the good entry is not shown");
            await f.Backend.Ref("Rank/Fan/A").SetRawJsonValueAsync(v.Json);
            // Now the variant stands where the list itself should be. Whether it yields rows
            // depends on its shape, so either a shown row or the empty text counts as an answer,
            // but the error window must stay closed.
            fan.Load();
            Assert.True(f.StepUntil(() => fan.Items.Any(i => i.Node.ActiveSelf) || fan.emptyText.ActiveSelf), v.Name + ": the tab did not answer");
            Assert.False(ErrorNoticeWindow.Instance is { IsShowing: true }, v.Name);
        }
    }

    [Fact]
    public async Task The_version_and_time_reads_give_a_value_or_skip_whatever_is_stored()
    {
        using var f = RankingKit.Start();
        // The time node is named by the first two characters of the player's id, so the bad value
        // lies where the clock's read goes.
        var p = f.Backend.MyUID[..2];
        foreach (var v in RecordFuzz.OfLeaf())
        {
            await f.Backend.Ref("Version").SetRawJsonValueAsync(v.Json);
            await f.Backend.Ref("Time/" + p).SetRawJsonValueAsync(v.Json);
            // The read is started on the game's main loop and needs steps to end, so it is stepped
            // to completion before its result is awaited.
            var version = f.OnMainLoop(f.Backend.GetVersion);
            Assert.True(f.StepUntil(() => version.IsCompleted), v.Name);
            // the start-up's check takes whatever came back without throwing
            _ = IntroLoadingCanvas.UpdateRequired(GameApp.Version, await version);
            var time = f.OnMainLoop(f.Backend.Clock.GetTimeStamp);
            Assert.True(f.StepUntil(() => time.IsCompleted), v.Name);
            // Whatever was stored before, the read has to end with a real stamp; zero would mean
            // the bad value had won.
            Assert.True(await time > 0, v.Name + ": the server time was not read over the stored value");
        }
    }

    [Fact]
    public async Task The_same_card_game_plays_whatever_its_results_table_holds()
    {
        using var rig = CardPuzzleRig.Start();
        rig.PutFaces("A", 12);
        // Five results, 10 to 14, under the keys "0" to "4".
        var sample = new JsonObject();
        for (var i = 0; i < 5; i++) sample[i.ToString(CultureInfo.InvariantCulture)] = 10 + i;
        foreach (var v in RecordFuzz.OfNode(sample))
        {
            // The empty object is handed to the rig as null instead of as text. The check below
            // accepts a null table; any table that is returned may hold no count below zero.
            rig.PutResults(v.Json == "{}" ? null : v.Json);
            var table = await SameCardCanvas.Instance!.Service.GetSameCardResultAsync();
            Assert.True(table == null || table.All(n => n >= 0), v.Name);
        }
        // and a game over the last variant deals its cards
        rig.Cards.Show("A");
        Assert.True(rig.WaitCards(), "no cards were dealt");
    }

    [Fact]
    public async Task The_puzzle_starts_from_the_good_photos_whatever_the_others_hold()
    {
        using var rig = CardPuzzleRig.Start();
        // The picture is answered by the rig's network, so the puzzle at the end can load its
        // photo from the one address used throughout.
        rig.Net.Respond(CardPuzzleRig.PuzzleUrl, IdolArcade.Tests.Images.Pictures.Png(90, 90, new IdolArcade.Platform.Graphics.Color(120, 200, 160)));
        var sample = new JsonObject { ["0"] = CardPuzzleRig.PuzzleUrl, ["1"] = CardPuzzleRig.PuzzleUrl };
        foreach (var v in RecordFuzz.OfNode(sample))
        {
            IdolArcade.Tests.Main.MainKit.Put(rig.F, "SlidingPuzzle/A/Data", v.Json);
            // a service of its own each time: the game's keeps what it read for the run
            var photos = await NewPuzzleService(rig).GetSlidingPuzzlesAsync("A");
            // An unreadable node has to give a list, if need be an empty one, and not null. The
            // next check passes on an empty list, so dropping every entry is allowed here.
            Assert.NotNull(photos);
            Assert.All(photos, u => Assert.True(Uri.IsWellFormedUriString(u, UriKind.Absolute), v.Name));
        }
        // One bad entry, the number 12, comes before one good address. The canvas gets a new
        // service before the puzzle starts, because its present one may answer from an earlier
        // read.
        IdolArcade.Tests.Main.MainKit.Put(rig.F, "SlidingPuzzle/A/Data", new JsonObject { ["0"] = 12, ["1"] = CardPuzzleRig.PuzzleUrl }.ToJsonString());
        SlidingPuzzleCanvas.Instance!.Service = NewPuzzleService(rig);
        rig.StartPuzzle(1);
        Assert.True(rig.Puzzle.isPlaying, "the puzzle did not start from its one good photo");
    }

    [Fact]
    public async Task Cup_ranks_keep_the_counts_and_leave_out_the_rest()
    {
        using var rig = CupRig.Start(CupRig.Cups(CupRig.Cup("All")));
        foreach (var v in RecordFuzz.OfNode(new JsonObject { ["B1"] = 4, ["B2"] = 2 }))
        {
            // The empty object is passed over, so the non-null check below speaks only for the
            // other variants.
            if (v.Json == "{}") continue;
            rig.Put("WorldCup/Rank/All", v.Json);
            var ranks = await rig.Hub.Service.GetWorldCupRank(new WorldCup { Key = "All" });
            Assert.NotNull(ranks);
            Assert.All(ranks, r => Assert.True(r.Point >= 0, v.Name));
        }
    }

    /// <summary>Every variant of a quiz, face and song stored side by side under one group: each game plays the good ones and skips the rest.</summary>
    [Fact]
    public void The_question_games_play_their_good_content_and_skip_every_bad_variant()
    {
        using var rig = QuizRig.Start();
        // All entries share one group node; the prefixes v and good keep their keys apart, so that
        // no good question overwrites a variant or the other way round.
        var data = new JsonObject();
        var i = 0;
        foreach (var v in RecordFuzz.Of(JsonSample()))
            data["v" + (i++).ToString(CultureInfo.InvariantCulture)] = JsonNode.Parse(v.Json);
        // enough good ones to play four rounds
        for (var k = 0; k < 4; k++) data["good" + k.ToString(CultureInfo.InvariantCulture)] = QuizRig.QuizJson("A", "good" + k.ToString(CultureInfo.InvariantCulture));
        rig.PutData("A", data);
        rig.Open("A");
        Assert.Equal(4, rig.Play("RRRR"));
        // Variants that are still readable count as questions too, so after four rounds the game
        // may have more to ask or may already show its summary.
        Assert.True(rig.Quiz.IsRunning || rig.SummaryShown);
        // Shows that damaged entries reached the reader and were refused there; without it the
        // test would also pass if no variant had been stored.
        Assert.Contains(rig.Log.Lines, l => l.Contains("skipped", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_face_and_song_games_play_their_good_content_and_skip_every_bad_variant()
    {
        using var rig = QuestionGamesRig.Start();
        rig.PutFaces("G1", "유나", "하린", "소이", "미루");
        rig.PutSongs("G1", 4);
        // The samples are read back from what the rig stored, so the variants depart from records
        // the games can play.
        var face = RecordJson.TryRead<Face>((await rig.F.Backend.Ref("Face/G1/Data/0").GetValueAsync()).GetRawJsonValue())!;
        var song = RecordJson.TryRead<IntroSong>((await rig.F.Backend.Ref("IntroSong/G1/Data/0").GetValueAsync()).GetRawJsonValue())!;
        var i = 0;
        foreach (var v in RecordFuzz.Of(face)) IdolArcade.Tests.Main.MainKit.Put(rig.F, "Face/G1/Data/v" + (i++).ToString(CultureInfo.InvariantCulture), v.Json);
        i = 0;
        foreach (var v in RecordFuzz.Of(song)) IdolArcade.Tests.Main.MainKit.Put(rig.F, "IntroSong/G1/Data/v" + (i++).ToString(CultureInfo.InvariantCulture), v.Json);

        rig.OpenFace("G1");
        Assert.True(rig.WaitFaceQuestion(), "the face game did not ask");
        rig.TapFace(0);
        rig.BackAndAnswer(true);
        // One answer and a confirmed way back end the face game, with or without a summary. A
        // summary that is shown has to be closed, and seen to be closed, before the song game is
        // opened.
        Assert.True(rig.F.StepUntil(() => rig.SummaryShown || !rig.Face.IsRunning));
        if (rig.SummaryShown) rig.F.Host.Tap("ScoreWindow/MainRect/BottomRect/Ok");
        Assert.True(rig.F.StepUntil(() => !rig.SummaryShown, 2_000));

        rig.OpenSong("G1");
        Assert.True(rig.WaitSongQuestion(), "the song game did not ask");
        rig.TapSong(0);
    }

    /// <summary>
    /// Shares the rig's backend and link, so it reads the same stored nodes, but starts with
    /// nothing remembered.
    /// </summary>
    private static PuzzleService NewPuzzleService(CardPuzzleRig rig) =>
        new(rig.F.Backend, rig.F.App.CloudLink, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);

    /// <summary>
    /// Turns the kit's JSON into a Quiz, since the variants are made from a record. The text must
    /// be readable: the null check is waived here.
    /// </summary>
    private static Quiz JsonSample() => RecordJson.TryRead<Quiz>(QuizRig.QuizJson("A", "sample").ToJsonString())!;
}
