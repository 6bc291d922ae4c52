/*
 * Builds a running game for tests of the face-zoom and song-intro games and plays it from outside.
 * Start loads the catalogue, puts a fake fetcher behind the pictures and seeds the random source.
 * A test then stores content with PutFaces or PutSongs, opens a game on one or more groups, and
 * alternates between waiting for a question and tapping a button until the summary shows. Content
 * has two halves that must agree: the record in the database and the response registered under the
 * same address in Net. Time moves as the shared fixture is stepped.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using IdolArcade.App;
using IdolArcade.Games;
using IdolArcade.Images;
using IdolArcade.Main;
using IdolArcade.Platform.Audio;
using IdolArcade.Platform.Net;
using IdolArcade.Platform.Time;
using IdolArcade.Tests.Groups;
using IdolArcade.Tests.Images;
using IdolArcade.Tests.Support;
using Color = IdolArcade.Platform.Graphics.Color;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.Games;

/// <summary>
/// The real game at its main screen for the face and song games: a catalogue of girl and boy groups,
/// photos, covers and clips on a fake network, a sound output that remembers what it played, and a seeded
/// random source.
/// </summary>
internal sealed class QuestionGamesRig : IDisposable
{
    // G1 and G2 share the member name "유나"; D is a girl duo, BD a boy duo
    public const string Catalogue = """
        {
          "G1": { "Key": "G1", "Name": "지원", "Boy": false, "Members": ["유나", "하린", "소이", "미루"] },
          "G2": { "Key": "G2", "Name": "지투", "Boy": false, "Members": ["유나", "다온", "세아"] },
          "B1": { "Key": "B1", "Name": "비원", "Boy": true, "Members": ["도윤", "태오", "준서", "이안", "시우"] },
          "D": { "Key": "D", "Name": "디", "Boy": false, "Members": ["나리", "보라"] },
          "BD": { "Key": "BD", "Name": "비디", "Boy": true, "Members": ["강", "산"] }
        }
        """;

    private QuestionGamesRig(GameFixture f) => F = f;

    public GameFixture F { get; }
    public FakeHttpFetcher Net { get; } = new();
    /// <summary>The game's sound output.</summary>
    public SilentAudioOutput Audio => F.Audio;
    public ListLogger Log { get; } = new();

    /// <summary>
    /// Read from the singleton at each use, so a screen made later is still found. The
    /// null-forgiving mark checks nothing: before the screen exists this is null.
    /// </summary>
    public ZoomedInFacesCanvas Face => ZoomedInFacesCanvas.Instance!;
    public IntroSongCanvas Song => IntroSongCanvas.Instance!;
    public MainCanvas Home => MainCanvas.Instance!;
    public ScoreWindow Summary => ScoreWindow.Instance!;
    /// <summary>
    /// Exists is asked first because the window may not have been created yet; the &amp;&amp; then
    /// keeps Instance from being dereferenced.
    /// </summary>
    public bool SummaryShown => ScoreWindow.Exists && ScoreWindow.Instance!.Node.ActiveSelf;
    public bool Asking => ConfirmWindow.Exists && ConfirmWindow.Instance!.Node.ActiveSelf;

    public static QuestionGamesRig Start(int seed = 7)
    {
        var rig = new QuestionGamesRig(IdolArcade.Tests.Main.MainKit.Start());
        var f = rig.F;
        GroupsKit.LoadCatalogue(f, Catalogue);
        rig.F.Pictures.Inner = rig.Net;
        // With a fixed seed the draws repeat, so a failure that depends on question order or
        // button places can be reproduced.
        f.App.Scene.Random = new SeededRandomSource(seed);
        f.Notices.Listen(nameof(ZoomedInFacesCanvas), rig.Log);
        f.Notices.Listen(nameof(IntroSongCanvas), rig.Log);
        return rig;
    }

    // ---- content ----

    public static string PhotoUrl(string group, string key) => $"http://pics.test/face/{group}/{key}.png";
    /// <summary>
    /// Used both for the stored record and for the fake response, so the two cannot drift apart.
    /// </summary>
    public static string ClipUrl(string group, string key) => $"http://clips.test/{group}/{key}.wav";
    public static string CoverUrl(string group, string key) => $"http://pics.test/cover/{group}/{key}.png";

    /// <summary>One face per member named, keys 0, 1, ...; each photo is served.</summary>
    public void PutFaces(string group, params string[] members)
    {
        var data = new JsonObject();
        for (var i = 0; i < members.Length; i++)
        {
            var key = i.ToString(CultureInfo.InvariantCulture);
            // Equal counts of 10 make a counted answer easy to see: one right answer turns RC into
            // 11.
            data[key] = new JsonObject
            {
                ["Key"] = key,
                ["Group"] = group,
                ["Name"] = members[i],
                ["Url"] = PhotoUrl(group, key),
                ["ZoomArr"] = new JsonArray(2, 2.5, 3, 1),
                ["PointArr"] = new JsonArray(Point(10, -20), Point(0, 15), Point(-12, -25), Point(0, 0)),
                ["UID"] = "",
                ["RC"] = 10,
                ["WC"] = 10,
            };
            // Shifts the blue channel per photo so that the pictures differ: 40, 60, 80 and so on.
            // From i = 11 the sum passes 255 and the byte cast wraps in an unchecked context, 260
            // becoming 4.
            Net.Respond(PhotoUrl(group, key), Pictures.Png(64, 64, new Color(200, 160, (byte)(40 + i * 20))));
        }
        Put(F, "Face/" + group + "/Data", data.ToJsonString());
    }

    private static JsonObject Point(float x, float y) => new() { ["x"] = x, ["y"] = y };

    /// <summary><paramref name="count"/> songs (keys 0..count-1), each clip of that many seconds, each cover served.</summary>
    public void PutSongs(string group, int count, double seconds = 12)
    {
        var data = new JsonObject();
        for (var i = 0; i < count; i++)
        {
            var key = i.ToString(CultureInfo.InvariantCulture);
            // The name holds both group and key, so two songs from different groups still have
            // different titles.
            data[key] = new JsonObject
            {
                ["Key"] = key,
                ["Group"] = group,
                ["Name"] = $"{group} 노래 {key}",
                ["Song_Url"] = ClipUrl(group, key),
                ["Image_Url"] = CoverUrl(group, key),
                ["UID"] = "",
                ["RC"] = 10,
                ["WC"] = 10,
            };
            Net.Respond(ClipUrl(group, key), Wav(seconds));
            Net.Respond(CoverUrl(group, key), Pictures.Png(32, 32, new Color(240, 200, (byte)(40 + i * 20))));
        }
        Put(F, "IntroSong/" + group + "/Data", data.ToJsonString());
    }

    /// <summary>A 16-bit mono WAV of that many seconds at 8 kHz, a quiet tone.</summary>
    public static byte[] Wav(double seconds, int rate = 8000)
    {
        // Rounded to whole samples: 12 seconds at 8000 gives 96,000 samples, and so an array of 44
        // + 192,000 bytes.
        var samples = (int)Math.Round(seconds * rate);
        var bytes = new byte[44 + samples * 2];
        // The stream wraps this fixed array and cannot grow, so the header and samples must add up
        // to exactly its length. What the writer puts there is what the method returns, without a
        // copy.
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own field and the four bytes before it: 44 - 8 = 36, plus
        // the sample data.
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        // The format block: 16 bytes long, PCM, one channel, then the rate, bytes per second,
        // bytes per sample frame and bits per sample. BinaryWriter writes little-endian, as WAV
        // requires.
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        // A step of 0.05 radians at 8000 samples a second is a tone of about 64 Hz; the peak of
        // 3000 is under a tenth of the 16-bit range.
        for (var i = 0; i < samples; i++) w.Write((short)(Math.Sin(i * 0.05) * 3000));
        w.Flush();
        return bytes;
    }

    /// <summary>
    /// Gives null both for a missing node and for a value that is not a whole number. It blocks on
    /// the read, so call SettleCounters first when an answer has just been counted.
    /// </summary>
    public long? Counter(string path) =>
        F.Backend.Ref(path).GetValueAsync().GetAwaiter().GetResult().Value is long n ? n : null;

    /// <summary>
    /// Answers are counted by backend work that can outlast the round, so a counter read before
    /// this may still hold its old value.
    /// </summary>
    public void SettleCounters() => Assert.True(F.StepUntil(() => F.Backend.Games.InFlight == 0), "answer counters still in flight");

    // ---- moves ----

    public void OpenFace(string groups)
    {
        // Shows the screen directly, without the picker and the confirmation a player would go
        // through.
        Face.Show(groups);
        F.Host.Step();
    }

    public void OpenSong(string groups)
    {
        Song.Show(groups);
        F.Host.Step();
    }

    /// <summary>Until the face question waits for its answer; false when the game ended first.</summary>
    public bool WaitFaceQuestion() =>
        F.StepUntil(() => (Face.canSubmit && Face.contentGO.ActiveInHierarchy) || SummaryShown, 20_000) && !SummaryShown;

    /// <summary>
    /// The end of the game also stops the wait, so a finished game does not run to the limit. The
    /// last test then turns that case into false; running out of time gives false too.
    /// </summary>
    public bool WaitSongQuestion() =>
        F.StepUntil(() => (Song.canSubmit && Song.contentGO.ActiveInHierarchy) || SummaryShown, 20_000) && !SummaryShown;

    public void TapFace(int button) => Tap(F, Face.ChoiseBtnArr[button].Node);

    public void TapSong(int button) => Tap(F, Song.ChoiseBtnArr[button].Node);

    public void BackAndAnswer(bool yes)
    {
        F.Host.PressBack();
        // The back key has to bring up the question before it can be answered; failing here tells
        // a missing window from a wrong answer.
        Assert.True(F.StepUntil(() => Asking, 30));
        GroupsKit.Answer(F, yes);
    }

    public void WaitSummary() => Assert.True(F.StepUntil(() => SummaryShown, 20_000), "the game did not end");

    /// <summary>
    /// Reads the score window without checking that it exists, so call it after WaitSummary.
    /// </summary>
    public void WaitPaid() => Assert.True(F.StepUntil(() => !Summary.IsPaying, 20_000), "the reward was not paid");

    public void Dispose() => F.Dispose();
}
