/*
 * Plays the song quiz through the running app: a rig stores songs, answers the requests for clips
 * and covers, and steps the host by frames or seconds. Checks then read the canvas, the record of
 * started clips, the hearts and coins of the home screen, and the summary. A test stores its songs
 * first, changes single responses next and opens the game last, because loading begins there.
 * After that it waits for a question before it taps, as the choices and the sounding clip belong
 * to a loaded round. Each test has a rig of its own, disposed at its end.
 */
using IdolArcade.App;
using IdolArcade.Games;
using IdolArcade.Groups;
using IdolArcade.Images;
using IdolArcade.Main;
using IdolArcade.Platform.Net;
using IdolArcade.Tests.Groups;
using IdolArcade.Tests.Images;
using Color = IdolArcade.Platform.Graphics.Color;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.Games;

public class IntroSongGameTests
{
    /// <summary>
    /// Songs are stored here under their index as text, so the key "3" gives 3, the same number the
    /// loops use for clip addresses and cover widths. A key that is not a number would throw.
    /// </summary>
    private static int Key(IntroSong s) => int.Parse(s.Key, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void The_game_list_opens_the_song_game_whose_clip_sounds_from_the_round_start_until_the_answer()
    {
        using var rig = QuestionGamesRig.Start();
        // Five songs leave enough for four different choices and for a second round. Twelve
        // seconds at 8000 samples a second gives the 96000 samples checked below.
        rig.PutSongs("G1", 5, seconds: 12);
        var hearts = rig.Home.Energy;
        var entry = Item(TypeOfGame.IntroSong);
        ScrollTo(rig.F, entry);
        Tap(rig.F, entry.playBtn.Node);
        Assert.True(rig.F.StepUntil(() => SelectGroupWindow.Exists && SelectGroupWindow.Instance!.IsAsking && SelectGroupWindow.Instance.canSubmit));
        // Clears whatever the window has preselected so that G1 alone is submitted. ToArray fixes
        // the list before the first tap, since each tap changes the isSelected that the lazy
        // filter would still be reading.
        foreach (var t in SelectGroupWindow.Instance!.groupItemController.InListOrder().Where(t => t.isSelected).ToArray()) rig.F.Host.Tap("Group_" + t.group);
        rig.F.Host.Tap("Group_G1");
        GroupsKit.Submit(rig.F);
        Assert.True(rig.F.StepUntil(() => rig.Asking));
        GroupsKit.Answer(rig.F, true);

        // nothing sounds while the clip loads and READY / GO play
        Assert.True(rig.F.StepUntil(() => IntroSongCanvas.Exists && rig.Song.readyGo.IsShowing, 2_000));
        Assert.Empty(rig.Audio.Started);
        Assert.True(rig.WaitSongQuestion());
        Assert.Equal(hearts - 1, rig.Home.Energy);
        var song = rig.Song.curIntroSong!;
        // the round's own clip, all of its samples, started with the buttons
        var playing = Assert.Single(rig.Audio.Started);
        Assert.True(playing.IsPlaying);
        Assert.Same(rig.Song.RoundClip, playing.Clip);
        Assert.Equal(12 * 8000, playing.Clip.Samples.Length);
        Assert.Equal(song.Name, rig.Song.ChoiseBtnArr[rig.Song.answer_Btn_Index].BodyText);
        Assert.Equal(4, rig.Song.ChoiseBtnArr.Select(b => b.BodyText).Distinct().Count());

        rig.TapSong(rig.Song.answer_Btn_Index);
        Assert.False(playing.IsPlaying);
        Assert.True(rig.Song.resultRight.ActiveSelf);
        Assert.True(rig.Song.answerWindow.Node.ActiveSelf);
        Assert.Equal(song.Name, rig.Song.answerWindow.titleText.Text);
        Assert.Equal("G1", rig.Song.answerWindow.subText.Text);
        // frames of no game time: the answer window's countdown does not move on while the cover loads
        Assert.True(rig.F.Settle(() => rig.Song.answerWindow.cover.Texture != null));
        Assert.Equal(32, rig.Song.answerWindow.cover.Texture!.Width);
        rig.SettleCounters();
        Assert.Equal(11, rig.Counter(song.NodePath + "/RC"));

        // let the count run: the next round, then the back key ends the game with the song silent
        Assert.True(rig.WaitSongQuestion());
        Assert.Equal(2, rig.Audio.Started.Count);
        rig.BackAndAnswer(true);
        rig.WaitSummary();
        Assert.Empty(rig.Audio.Playing);
        // Longer than the five-second count, so a countdown that outlived the game would start a
        // third clip and raise the number checked next.
        rig.F.Host.StepSeconds(8);
        Assert.Equal(2, rig.Audio.Started.Count);
        // The variable still holds round 1's song, the one answered; round 2 was left without an
        // answer and must not have replaced it.
        Assert.Equal(song.Key, rig.Home.GetAchv("IntroSong", "G1"));
    }

    /// <summary>
    /// The quit question is answered with no, so the game goes on. The silence therefore comes from
    /// asking, not from the game's end.
    /// </summary>
    [Fact]
    public void The_back_key_silences_the_song_while_it_asks()
    {
        using var rig = QuestionGamesRig.Start();
        rig.PutSongs("G1", 5);
        rig.OpenSong("G1");
        Assert.True(rig.WaitSongQuestion());
        var playing = Assert.Single(rig.Audio.Started);
        rig.BackAndAnswer(false);
        Assert.False(playing.IsPlaying);
        Assert.True(rig.Song.IsRunning);
    }

    [Theory]
    // what the player does after the answer: nothing (the count runs out), or a tap after 2 seconds
    [InlineData(-1f)]
    [InlineData(2f)]
    public void The_countdown_starts_the_next_round_after_five_seconds_or_at_the_tap_and_never_again(float tapAt)
    {
        using var rig = QuestionGamesRig.Start();
        rig.PutSongs("G1", 8);
        rig.OpenSong("G1");
        Assert.True(rig.WaitSongQuestion());
        rig.TapSong(rig.Song.answer_Btn_Index);
        var window = rig.Song.answerWindow;
        Assert.Equal(IntroSongAnswerWindow.CountdownTexts[0], window.ConfirmText.Text);
        if (tapAt < 0)
        {
            // The text changes once a second: 2.5 seconds into the count the third one, index 2,
            // is showing.
            rig.F.Host.StepSeconds(2.5f);
            Assert.Equal(IntroSongAnswerWindow.CountdownTexts[2], window.ConfirmText.Text);
            // 2.5 + 2.3 = 4.8 seconds, just short of five, so round 1 must still stand. The next
            // 30 frames then have to carry the count over its end.
            rig.F.Host.StepSeconds(2.3f);
            Assert.Equal(1, rig.Song.round);
            Assert.True(rig.F.StepUntil(() => rig.Song.round == 2, 30), "the count did not start round 2");
        }
        else
        {
            rig.F.Host.StepSeconds(tapAt);
            Tap(rig.F, window.nextBtn.Node);
            Assert.Equal(2, rig.Song.round);
        }
        Assert.False(window.Node.ActiveSelf);
        // round 2 waits for its answer: no leftover count moves it on
        Assert.True(rig.WaitSongQuestion());
        // In the tap case three seconds of the old count were left; six seconds would let it run
        // out and show up as round 3.
        rig.F.Host.StepSeconds(6);
        Assert.Equal(2, rig.Song.round);
    }

    [Theory]
    // the moment of the back key: during the count, or the count running out in the same frame as the end
    [InlineData("count")]
    [InlineData("count then tap")]
    public void Quitting_during_the_countdown_ends_the_game_once_with_one_payment(string when)
    {
        using var rig = QuestionGamesRig.Start();
        rig.PutSongs("G1", 8);
        var mission = Item(TypeOfGame.IntroSong).mission!.Value;
        rig.OpenSong("G1");
        Assert.True(rig.WaitSongQuestion());
        rig.TapSong(rig.Song.answer_Btn_Index);
        rig.F.Host.StepSeconds(1.5f);
        // Read after the answer and before quitting, so the difference taken later is the payment
        // at the end of the game and nothing earlier.
        var coins = rig.Home.Coin;
        rig.BackAndAnswer(true);
        rig.WaitSummary();
        rig.WaitPaid();
        var paid = rig.Home.Coin - coins;
        Assert.False(rig.Song.answerWindow.Node.ActiveSelf);
        // The window is already hidden and cannot be tapped, so the handler is called directly, as
        // a count that ends together with the game would do. It must start no round on a finished
        // game.
        if (when == "count then tap") rig.Song.OnStartNextRoundBtn();
        rig.F.Host.StepSeconds(6);
        Assert.Equal(1, rig.Song.round);
        Assert.Equal(paid, rig.Home.Coin - coins);
        Assert.Equal(rig.Summary.getCoin, paid);
        Assert.Equal(mission + 1, Item(TypeOfGame.IntroSong).mission!.Value);
        Assert.Single(rig.Audio.Started);
    }

    /// <summary>
    /// Of the songs 0 to 5, song 1 answers with a 404 and song 3 lasts nine seconds where the
    /// others last twelve. Four can be played, and the game has to go past the other two without
    /// stopping.
    /// </summary>
    [Fact]
    public void A_song_whose_clip_fails_or_is_too_short_is_skipped_and_never_plays_another_songs_clip()
    {
        using var rig = QuestionGamesRig.Start();
        rig.PutSongs("G1", 6);
        rig.Net.Fail(QuestionGamesRig.ClipUrl("G1", "1"), FetchError.Http, 404);
        rig.Net.Respond(QuestionGamesRig.ClipUrl("G1", "3"), QuestionGamesRig.Wav(9.0));
        var hearts = rig.Home.Energy;
        rig.OpenSong("G1");
        var played = new List<string>();
        // The wait returns false once no further question comes, which ends the loop when the
        // songs are used up; the summary is expected right after.
        while (rig.WaitSongQuestion())
        {
            var song = rig.Song.curIntroSong!;
            played.Add(song.Key);
            // the clip that sounds is this round's, started once
            Assert.Equal(played.Count, rig.Audio.Started.Count);
            // The nine-second clip would have 72000 samples, so the length also proves that the
            // refused clip is not the one sounding.
            Assert.Equal(12 * 8000, rig.Audio.Started[^1].Clip.Samples.Length);
            // Skipped songs take no round number: the round equals the count of songs that were
            // really asked.
            Assert.Equal(played.Count, rig.Song.round);
            rig.TapSong(rig.Song.answer_Btn_Index);
            Tap(rig.F, rig.Song.answerWindow.nextBtn.Node);
        }
        rig.WaitSummary();
        // The songs come in no fixed order, so the keys are sorted before comparing; with single
        // digits, text order is number order.
        Assert.Equal(["0", "2", "4", "5"], played.Order());
        // the heart goes with the first round that sounded, once for the whole game
        Assert.Equal(hearts - 1, rig.Home.Energy);
        Assert.Equal(2, rig.Log.Lines.Count(l => l.Contains("skipped", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The middle text picks the setup in the test. Two of the texts have a branch there; "none
    /// stored" and "the read gives up" match none, so those rows run with no songs put and depend
    /// on the group name alone.
    /// </summary>
    public static TheoryData<string, string, string> CannotRun => new()
    {
        // the groups chosen, how their songs fail, the notice's title
        { "G2", "none stored", IntroSongCanvas.Str_NoContentTitle },
        { "G1", "three songs", IntroSongCanvas.Str_TooFewTitle },
        { "G1", "no clip can be had", IntroSongCanvas.Str_NoClipTitle },
        { "G1/B1", "no clip can be had", IntroSongCanvas.Str_NoClipTitle },
        { "G#1", "the read gives up", IntroSongCanvas.Str_NoContentTitle },
    };

    [Theory]
    [MemberData(nameof(CannotRun))]
    public void A_game_that_cannot_run_takes_no_heart_and_says_why_instead_of_scoring(string groups, string how, string title)
    {
        using var rig = QuestionGamesRig.Start();
        var mission = Item(TypeOfGame.IntroSong).mission!.Value;
        // One song fewer than the four choices a question shows.
        if (how == "three songs") rig.PutSongs("G1", 3);
        if (how == "no clip can be had")
        {
            foreach (var g in QuestionGame<IntroSongCanvas, IntroSong>.ParseGroups(groups))
            {
                rig.PutSongs(g, 6);
                // missing, broken, not sound at all, too short: every way a clip is refused
                rig.Net.Fail(QuestionGamesRig.ClipUrl(g, "0"), FetchError.Http, 404);
                rig.Net.Fail(QuestionGamesRig.ClipUrl(g, "1"), FetchError.Timeout);
                rig.Net.Respond(QuestionGamesRig.ClipUrl(g, "2"), "not a sound"u8.ToArray());
                for (var k = 3; k < 6; k++) rig.Net.Respond(QuestionGamesRig.ClipUrl(g, k.ToString(System.Globalization.CultureInfo.InvariantCulture)), QuestionGamesRig.Wav(9.0));
            }
        }
        var hearts = rig.Home.Energy;
        rig.OpenSong(groups);
        Assert.True(rig.F.StepUntil(() => NoticeWindow.Exists && NoticeWindow.Instance!.Node.ActiveSelf), "no notice said why");
        Assert.Equal(title, NoticeWindow.Instance!.TitleText.Text);
        // Sixty more frames give a round, a summary or a payment that was already under way the
        // time to appear before the checks say that none did.
        rig.F.Host.Step(60);
        Assert.False(rig.Song.Node.ActiveSelf);
        Assert.False(rig.Song.IsRunning);
        Assert.False(rig.SummaryShown);
        Assert.Empty(rig.Audio.Started);
        Assert.Equal(hearts, rig.Home.Energy);
        Assert.Equal(mission, Item(TypeOfGame.IntroSong).mission!.Value);
    }

    public static TheoryData<string> Late => new() { "cover", "clip" };

    [Theory]
    [MemberData(nameof(Late))]
    public void What_arrives_after_its_round_or_game_is_dropped(string what)
    {
        using var rig = QuestionGamesRig.Start();
        rig.PutSongs("G1", 8);
        // Gives each cover a width of its own, 20 plus the song's index, so the width of a shown
        // texture tells whose cover it is: 23 means song 3.
        for (var k = 0; k < 8; k++) rig.Net.Respond(QuestionGamesRig.CoverUrl("G1", k.ToString(System.Globalization.CultureInfo.InvariantCulture)), Pictures.Png(20 + k, 20, new Color(90, 90, 200)));
        var held = new HeldFetcher(rig.Net);
        // The holding fetcher goes in front of the rig's responses before the game opens; a
        // request made earlier would pass it by and could not be delayed.
        rig.F.Pictures.Inner = held;
        if (what == "cover")
        {
            for (var k = 0; k < 8; k++) held.Hold(QuestionGamesRig.CoverUrl("G1", k.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            rig.OpenSong("G1");
            Assert.True(rig.WaitSongQuestion());
            var first = rig.Song.curIntroSong!;
            rig.TapSong(rig.Song.answer_Btn_Index);
            Assert.Null(rig.Song.answerWindow.cover.Texture);
            Tap(rig.F, rig.Song.answerWindow.nextBtn.Node);
            Assert.True(rig.WaitSongQuestion());
            var second = rig.Song.curIntroSong!;
            // round 1's cover comes in round 2: never shown under round 2's song
            held.Release(QuestionGamesRig.CoverUrl("G1", first.Key));
            rig.F.Host.StepSeconds(1);
            Assert.Null(rig.Song.answerWindow.cover.Texture);
            held.Release(QuestionGamesRig.CoverUrl("G1", second.Key));
            Assert.True(rig.F.StepUntil(() => rig.Song.answerWindow.cover.Texture != null, 300));
            Assert.Equal(20 + Key(second), rig.Song.answerWindow.cover.Texture!.Width);
        }
        else
        {
            for (var k = 0; k < 8; k++) held.Hold(QuestionGamesRig.ClipUrl("G1", k.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            rig.OpenSong("G1");
            Assert.True(rig.F.StepUntil(() => rig.Song.round == 1));
            // the player quits while the clip loads; a new game starts with clips that come at once
            rig.BackAndAnswer(true);
            rig.WaitSummary();
            // The ended game still names the song it was loading. The key is needed before a new
            // game replaces it, to know which clip to keep back.
            var stale = rig.Song.curIntroSong!;
            rig.F.Host.Tap("ScoreWindow/MainRect/BottomRect/Ok");
            Assert.True(rig.F.StepUntil(() => !rig.SummaryShown, 2_000));
            for (var k = 0; k < 8; k++)
                if (k != Key(stale)) held.Release(QuestionGamesRig.ClipUrl("G1", k.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            rig.OpenSong("G1");
            Assert.True(rig.WaitSongQuestion());
            held.Release(QuestionGamesRig.ClipUrl("G1", stale.Key));
            rig.F.Host.StepSeconds(1);
            // The first game never got a clip, so a single start belongs to the new game; the late
            // clip would have made a second.
            var playing = Assert.Single(rig.Audio.Started);
            Assert.Same(rig.Song.RoundClip, playing.Clip);
            Assert.NotEqual(stale.Key, rig.Song.curIntroSong!.Key);
        }
    }

    [Fact]
    public void Titles_and_group_keys_are_shown_as_written_never_as_markup()
    {
        using var rig = QuestionGamesRig.Start();
        rig.PutSongs("G1", 5);
        // The value is JSON, so the title carries its own escaped quotes.
        Put(rig.F, "IntroSong/G1/Data/0/Name", "\"<color=red>빨강</color>\"");
        Put(rig.F, "IntroSong/G1/Data/1/Name", "\"<b>굵게\"");
        rig.OpenSong("G1");
        Assert.True(rig.WaitSongQuestion());
        var texts = rig.Song.ChoiseBtnArr.Select(b => b.BodyText).ToList();
        var drawn = string.Concat(rig.F.Host.DrawnTexts());
        // Just two of the five titles begin with a tag, so four different choices must include at
        // least one of them and the loop cannot pass by checking nothing. Spaces are taken out of
        // the title to match the joined drawn texts.
        foreach (var t in texts.Where(t => t.StartsWith('<'))) Assert.Contains(t.Replace(" ", "", StringComparison.Ordinal), drawn);
        Assert.False(rig.Song.answerWindow.titleText.RichText);
    }
}
