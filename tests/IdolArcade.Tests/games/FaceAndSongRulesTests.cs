/*
 * Tests how the face and song games choose four answers and which sound clips they accept, without
 * starting the game. The answer tests build a FaceChoices pool from the small catalogue, or a list
 * of songs, and draw many times from a seeded source, so a rule is checked over many rounds and a
 * failure repeats. The clip tests hand SongClips a fake network and, for the timeout, a fake
 * clock. The last test reads a stored face record with gaps in its close-up data.
 */
using IdolArcade.Backend;
using IdolArcade.Games;
using IdolArcade.Platform.Audio;
using IdolArcade.Platform.Net;
using IdolArcade.Platform.Time;
using IdolArcade.Tests.Images;
using Microsoft.Extensions.Time.Testing;

namespace IdolArcade.Tests.Games;

/// <summary>The face and song games' rules on their own: the answers offered, the clip a round accepts.</summary>
public class FaceAndSongRulesTests
{
    /// <summary>
    /// The entries are chosen for their edge cases. G1 and G2 share the name 유나, while D and BD
    /// have only two members each, too few for four answers.
    /// </summary>
    private static readonly Dictionary<string, GroupInfo> Catalogue = new()
    {
        ["G1"] = new() { Key = "G1", Boy = false, Members = ["유나", "하린", "소이", "미루"] },
        ["G2"] = new() { Key = "G2", Boy = false, Members = ["유나", "다온", "세아"] },
        ["B1"] = new() { Key = "B1", Boy = true, Members = ["도윤", "태오", "준서", "이안", "시우"] },
        ["D"] = new() { Key = "D", Boy = false, Members = ["나리", "보라"] },
        ["BD"] = new() { Key = "BD", Boy = true, Members = ["강", "산"] },
    };

    /// <summary>
    /// Takes group keys separated by slashes, such as "G1/G2/B1"; a key missing from the catalogue
    /// throws.
    /// </summary>
    private static FaceChoices ChoicesOf(string groups)
    {
        var choices = new FaceChoices();
        foreach (var g in groups.Split('/')) choices.AddGroup(Catalogue[g]);
        return choices;
    }

    [Theory]
    // chosen groups, the face's group and member
    [InlineData("G1/G2/B1", "B1", "태오")]
    [InlineData("G1/G2/B1", "G1", "유나")]
    [InlineData("G1/G2/B1", "G2", "다온")]
    [InlineData("G1/G2", "G2", "세아")]
    public void Wrong_answers_are_members_of_the_same_sex_and_no_name_is_offered_twice(string groups, string group, string member)
    {
        var choices = ChoicesOf(groups);
        var boy = Catalogue[group].Boy;
        var random = new SeededRandomSource(11);
        var face = new Face { Group = group, Name = member, Key = "0" };
        // The groups an option may come from. For a face of B1 that is B1 alone, for one of G1 it
        // is G1 and G2.
        var sameSex = groups.Split('/').Where(g => Catalogue[g].Boy == boy).ToHashSet();
        for (var round = 0; round < 300; round++)
        {
            var (options, answer) = choices.Draw(face, boy, random);
            Assert.Equal(4, options.Length);
            // Compares group and name together, so for 유나 of G1 the namesake from G2 does not
            // count as the right answer.
            Assert.Equal(new Choice(group, member), options[answer]);
            // Counts names and not whole choices: 유나 of G1 and 유나 of G2 are different choices but
            // would look the same on two buttons.
            Assert.Equal(4, options.Select(o => o.Name).Distinct().Count());
            Assert.All(options, o => Assert.Contains(o.Group, sameSex));
        }
    }

    [Theory]
    // chosen groups, the catalogue offered to widen, the sex asked, playable, widened
    [InlineData("G1", "G1/G2/B1/D/BD", false, true, false)]
    [InlineData("D", "G1/G2/B1/D/BD", false, true, true)]
    [InlineData("BD", "B1/BD", true, true, true)]
    [InlineData("BD", "G1/BD", true, false, false)]
    [InlineData("BD", "B1", true, true, true)]
    [InlineData("BD", "BD", true, false, false)]
    public void A_pool_of_fewer_than_four_names_takes_in_its_sex_from_the_catalogue_or_refuses(string groups, string catalogue, bool boy, bool playable, bool widened)
    {
        var choices = ChoicesOf(groups);
        var offered = catalogue.Split('/').Select(g => Catalogue[g]).ToList();
        // Two boys of BD plus the five of B1 make seven names, enough to play. With only G1 or BD
        // itself on offer no new boy can be added, so the pool stays at two and the call refuses
        // without reporting a widening.
        Assert.Equal(playable, choices.EnsureFour(boy, offered, out var didWiden));
        Assert.Equal(widened, didWiden);
        // a girl never joins a boy's pool, and the other pool is left as it was
        Assert.All(choices.PoolOf(boy), c => Assert.Equal(boy, Catalogue[c.Group].Boy));
        if (playable)
        {
            // Each row of this theory names a single group, which is why groups can serve as the
            // face's group and as a catalogue key.
            var (options, _) = choices.Draw(new Face { Group = groups, Name = Catalogue[groups].Members[0] }, boy, new SeededRandomSource(3));
            Assert.Equal(4, options.Select(o => o.Name).Distinct().Count());
        }
    }

    public static TheoryData<string> Draws => new() { "face", "song" };

    [Theory]
    [MemberData(nameof(Draws))]
    public void The_right_answer_lands_on_every_button_about_as_often(string game)
    {
        var random = new SeededRandomSource(2026);
        var choices = ChoicesOf("G1/G2");
        var songs = Enumerable.Range(0, 10).Select(i => new IntroSong { Group = i < 5 ? "G1" : "G2", Key = i.ToString(System.Globalization.CultureInfo.InvariantCulture), Name = "노래" }).ToList();
        var seen = new int[4];
        // An even spread puts 1000 of the 4000 draws on each button, and 850 to 1150 is accepted.
        // That is more than five standard deviations (about 27) either way, while the 42 % of a
        // biased shuffle would give about 1680.
        const int draws = 4000;
        for (var i = 0; i < draws; i++)
        {
            var answer = game == "face"
                ? choices.Draw(new Face { Group = "G1", Name = "하린" }, false, random).Answer
                : SongChoices.Draw(songs[i % songs.Count], songs, random).Answer;
            seen[answer]++;
        }
        // a shuffle that draws over the whole list puts it on the first button about 42 % of the time
        Assert.All(seen, n => Assert.InRange(n, draws / 4 - 150, draws / 4 + 150));
    }

    [Fact]
    public void Songs_are_drawn_across_groups_and_the_playing_record_is_offered_once()
    {
        var random = new SeededRandomSource(5);
        // two records share a title; both may be offered, the playing one only once
        var songs = Enumerable.Range(0, 20).Select(i => new IntroSong { Group = i < 10 ? "G1" : "G2", Key = (i % 10).ToString(System.Globalization.CultureInfo.InvariantCulture), Name = i is 3 or 13 ? "같은 제목" : "노래 " + i }).ToList();
        var groupsSeen = new HashSet<string>();
        for (var round = 0; round < 200; round++)
        {
            // Over 200 rounds each of the 20 songs is the playing one ten times, so the pair with
            // the same title gets its turns too.
            var song = songs[round % songs.Count];
            var (options, answer) = SongChoices.Draw(song, songs, random);
            Assert.Same(song, options[answer]);
            // Distinct works on records, not titles. Songs 3 and 13 may therefore stand side by
            // side, but the playing record must not appear twice.
            Assert.Equal(4, options.Distinct().Count());
            foreach (var o in options) groupsSeen.Add(o.Group);
        }
        Assert.Equal(["G1", "G2"], groupsSeen.Order());
        // Four songs are the least that can fill the buttons, so three are refused and four
        // accepted.
        Assert.False(SongChoices.Enough(songs.Take(3).ToList()));
        Assert.True(SongChoices.Enough(songs.Take(4).ToList()));
    }

    // ---- the clip of a round ----

    private const string Url = "http://clips.test/song.wav";

    /// <summary>
    /// Each case is a function that prepares the fake network, because every test run creates its
    /// own. The limit itself is excluded: 9.0 s is refused and 9.1 s accepted. The clip cut to 5000
    /// bytes was made 12 s long, so its length would pass and only the missing bytes can rule it
    /// out.
    /// </summary>
    public static TheoryData<string, Func<FakeHttpFetcher, byte[]?>, bool> Clips => new()
    {
        { "9.0 s", n => Serve(n, QuestionGamesRig.Wav(9.0)), false },
        { "9.1 s", n => Serve(n, QuestionGamesRig.Wav(9.1)), true },
        { "a second past the limit at 44.1 kHz", n => Serve(n, QuestionGamesRig.Wav(10, 44100)), true },
        { "not found", n => { n.Fail(Url, FetchError.Http, 404); return null; }, false },
        { "the network down", n => { n.Fail(Url, FetchError.Network); return null; }, false },
        { "bigger than the cap", n => Serve(n, new byte[SongClips.MaxBytes + 1]), false },
        { "a web page", n => Serve(n, "<html>not found</html>"u8.ToArray()), false },
        { "cut short", n => Serve(n, QuestionGamesRig.Wav(12)[..5000]), false },
    };

    private static byte[] Serve(FakeHttpFetcher net, byte[] body)
    {
        net.Respond(Url, body);
        return body;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public async Task A_clip_is_accepted_only_whole_and_longer_than_nine_seconds(string what, Func<FakeHttpFetcher, byte[]?> serve, bool playable)
    {
        var net = new FakeHttpFetcher();
        serve(net);
        var log = new ListLogger();
        var got = await new SongClips(net, log).LoadAsync(Url);
        Assert.Equal(playable, got.IsPlayable);
        // asked with the same limits as a picture: 10 s and a byte cap
        var request = Assert.Single(net.Requests);
        // The single request must carry both limits, which shows that the cap and the timeout are
        // handed to the fetcher and that a failure is not retried.
        Assert.Equal((SongClips.MaxBytes, SongClips.FetchTimeout), (request.MaxBytes, request.Timeout));
        if (!playable)
        {
            // Each refused case has to give a reason and exactly one log line, whatever the cause
            // was.
            Assert.NotNull(got.Problem);
            // one line, which names the address only by a hash (it may carry a token)
            var line = Assert.Single(log.Lines, l => l.Contains("error request", StringComparison.Ordinal));
            Assert.DoesNotContain("clips.test", line);
        }
        else Assert.True(got.Clip!.Length > TimeSpan.FromSeconds(9), what);
    }

    [Fact]
    public async Task A_fetch_that_never_answers_ends_after_ten_seconds()
    {
        var net = new FakeHttpFetcher();
        net.Hang(Url);
        var clock = new FakeTimeProvider();
        var load = new SongClips(net, new ListLogger(), clock).LoadAsync(Url);
        // Waits in real time until the request has gone out. Moving the fake clock earlier could
        // happen before the load has started its timeout.
        Assert.True(SpinWait.SpinUntil(() => net.TotalCalls == 1, 5000));
        // Stops 1 ms short of the timeout, where the load must still be pending. The 2 ms added
        // afterwards bring the clock to 1 ms past it.
        clock.Advance(SongClips.FetchTimeout - TimeSpan.FromMilliseconds(1));
        await Task.Yield();
        Assert.False(load.IsCompleted);
        clock.Advance(TimeSpan.FromMilliseconds(2));
        // The 30 seconds are real time and only keep the test from hanging if the timeout does not
        // fire.
        var got = await load.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.False(got.IsPlayable);
        Assert.Contains("Timeout", got.Problem);
    }

    [Fact]
    public void Stored_close_ups_read_from_their_objects_and_missing_entries_stay_harmless()
    {
        // Mixes the stored shapes on purpose: ZoomArr is an array, PointArr an object keyed by
        // index, and one of the numbers is written as text.
        var face = RecordJson.TryRead<Face>("""
            { "Key": "1", "Group": "G1", "Name": "유나", "Url": "x", "ZoomArr": [2, 1.5], "PointArr": { "0": { "x": 50, "y": -20 }, "1": { "x": -3.5, "y": 7 } }, "RC": 3, "WC": "1" }
            """)!;
        // Both lists come out with four entries. Two zooms and two points are stored, and the
        // missing ones are filled with 0 and the default point.
        Assert.Equal([2f, 1.5f, 0f, 0f], face.Zooms());
        Assert.Equal([new(50, -20), new(-3.5f, 7), default, default], face.Points());
        // The stored 3 and "1" give 3 / (3 + 1) = 0.75, so the number kept as text is counted too.
        Assert.Equal(0.75f, face.AnswerRate());
    }
}
