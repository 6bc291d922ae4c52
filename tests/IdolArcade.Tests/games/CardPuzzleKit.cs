/*
 * Sets up a running game for tests of the card game and the sliding puzzle, and plays both by
 * tapping their nodes. Start must come first; a test then stores faces, results or puzzle photos,
 * opens a game, and uses the wait and tap helpers to move it along. The canvases are singletons,
 * so the rig reads them anew through Instance on each use, and Dispose ends the game fixture.
 * PuzzleSolver is independent of the screen: it searches on copies of the board's pieces and
 * returns the taps that Solve then makes.
 */
using IdolArcade.App;
using System.Globalization;
using System.Text.Json.Nodes;
using IdolArcade.Games;
using IdolArcade.Games.Puzzle;
using IdolArcade.Games.SameCard;
using IdolArcade.Images;
using IdolArcade.Main;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Net;
using IdolArcade.Platform.Time;
using IdolArcade.Tests.Groups;
using IdolArcade.Tests.Images;
using IdolArcade.Tests.Support;
using static IdolArcade.Tests.Main.MainKit;

namespace IdolArcade.Tests.Games;

/// <summary>
/// The real game started to its main screen with a two-group catalogue, face and puzzle photos on a fake
/// network and a seeded random source; and the moves a player makes in the card game and the puzzle.
/// </summary>
internal sealed class CardPuzzleRig : IDisposable
{
    public const string Catalogue = """
        {
          "A": { "Key": "A", "Name": "에이", "Boy": true },
          "B": { "Key": "B", "Name": "비", "Boy": false }
        }
        """;

    private CardPuzzleRig(GameFixture f) => F = f;

    public GameFixture F { get; }
    public FakeHttpFetcher Net { get; } = new();
    public ListLogger Log { get; } = new();

    public SameCardCanvas Cards => SameCardCanvas.Instance!;
    public SlidingPuzzleCanvas Puzzle => SlidingPuzzleCanvas.Instance!;
    public MainCanvas Home => MainCanvas.Instance!;
    public ScoreWindow Summary => ScoreWindow.Instance!;
    public bool SummaryShown => ScoreWindow.Exists && ScoreWindow.Instance!.Node.ActiveSelf;
    public bool NoticeShown => NoticeWindow.Exists && NoticeWindow.Instance!.Node.ActiveSelf;

    public static CardPuzzleRig Start(int seed = 5)
    {
        var rig = new CardPuzzleRig(IdolArcade.Tests.Main.MainKit.Start());
        GroupsKit.LoadCatalogue(rig.F, Catalogue);
        // The fake network and the seeded source are put in place before a test opens a game, so
        // pictures come from Net and a given seed repeats the same deal.
        rig.F.Pictures.Inner = rig.Net;
        rig.F.App.Scene.Random = new SeededRandomSource(seed);
        // Notices raised under either canvas name land in the one Log, where a test can look for
        // them.
        rig.F.Notices.Listen(nameof(SameCardCanvas), rig.Log);
        rig.F.Notices.Listen(nameof(SlidingPuzzleCanvas), rig.Log);
        return rig;
    }

    public static string FaceUrl(string group, int i) => "http://pics.test/" + group + "/face" + i.ToString(CultureInfo.InvariantCulture) + ".png";

    /// <summary><paramref name="count"/> faces under the group, each with its own colour on the network.</summary>
    public void PutFaces(string group, int count, int failing = -1)
    {
        var data = new JsonObject();
        for (var i = 0; i < count; i++)
        {
            var key = i.ToString(CultureInfo.InvariantCulture);
            // The colour is computed from the index, so pictures can be told apart: index 2 gives
            // 20 + 18 = 38, 200 - 10 = 190 and 90 + 6 = 96.
            data[key] = new JsonObject { ["Key"] = key, ["Group"] = group, ["Name"] = "멤버" + key, ["Url"] = FaceUrl(group, i), ["RC"] = 1, ["WC"] = 1 };
            // The failing face is still listed in the stored data; only its picture answers 404.
            // The default of -1 matches no index.
            if (i == failing) Net.Fail(FaceUrl(group, i), FetchError.Http, 404);
            else Net.Respond(FaceUrl(group, i), Pictures.Png(40, 50, new Color((byte)(20 + i * 9), (byte)(200 - i * 5), (byte)(90 + i * 3))));
        }
        Put(F, "Face/" + group + "/Data", data.ToJsonString());
    }

    public void PutResults(string? json)
    {
        // Null removes the whole SameCard node, whereas a value replaces only its Result child.
        if (json == null) F.Backend.Ref("SameCard").RemoveValueAsync().GetAwaiter().GetResult();
        else Put(F, "SameCard/Result", json);
    }

    /// <summary>
    /// Gives null both when nothing is stored and when the value is not a long, so a number stored
    /// as text does not pass for a counter.
    /// </summary>
    public long? Counter(string path) =>
        F.Backend.Ref(path).GetValueAsync().GetAwaiter().GetResult().Value is long n ? n : null;

    /// <summary>Until the cards of a round can be played; false when the game ended first.</summary>
    public bool WaitCards() => F.StepUntil(() => Cards.CanPlay || SummaryShown || !Cards.IsRunning, 20_000) && Cards.CanPlay;

    /// <summary>
    /// Card items outside the current deal are inactive and left out. The array is built afresh on
    /// each read, so hold on to it when the same cards are needed twice.
    /// </summary>
    public CardItem[] Dealt => Cards.cardItemArr.Where(c => c.Node.ActiveSelf).ToArray();

    public void TapCard(CardItem card) => Tap(F, card.Node);

    /// <summary>Finds every pair of the round in deal order.</summary>
    public void ClearRound()
    {
        var play = Cards.Play;
        // Cards with the same Name form a pair. Just the first two of a group are tapped, so this
        // relies on each name being dealt exactly twice.
        foreach (var group in Dealt.GroupBy(c => c.Name).ToArray())
        {
            var pair = group.ToArray();
            TapCard(pair[0]);
            TapCard(pair[1]);
            Assert.True(play.IsFound(pair[0].Slot) && play.IsFound(pair[1].Slot), "a pair was not found");
        }
    }

    /// <summary>Two cards of different photos: a miss.</summary>
    public (CardItem, CardItem) Miss()
    {
        // Cards already found are skipped. At least two different names must remain: with a single
        // pair left, no card has another name and First throws.
        var cards = Dealt.Where(c => !Cards.Play.IsFound(c.Slot)).ToArray();
        var first = cards[0];
        var other = cards.First(c => c.Name != first.Name);
        TapCard(first);
        TapCard(other);
        return (first, other);
    }

    public void WaitSummary() => Assert.True(F.StepUntil(() => SummaryShown, 20_000), "the game did not end");

    public void WaitPaid() => Assert.True(F.StepUntil(() => !Summary.IsPaying, 20_000), "the reward was not paid");

    // ---- the puzzle ----

    public const string PuzzleUrl = "http://pics.test/A/puzzle0.png";

    public void PutPuzzlePhotos(string group, params string[] urls)
    {
        var data = new JsonObject();
        for (var i = 0; i < urls.Length; i++) data[i.ToString(CultureInfo.InvariantCulture)] = urls[i];
        Put(F, "SlidingPuzzle/" + group + "/Data", data.ToJsonString());
    }

    /// <summary>The puzzle for group A at the level chooser, then the level started and its pieces laid out.</summary>
    public void StartPuzzle(int level)
    {
        Puzzle.Show("A");
        F.Host.Step();
        // The level is chosen after Show and one step, and before the start button is tapped,
        // since the tap starts whatever level is current.
        Puzzle.levelWindow.ChangeRound(level);
        Assert.Equal(level, Puzzle.levelWindow.curRound);
        F.Host.Tap("SlidingPuzzleCanvas/LevelWindow/Panel/StartBtn");
        // A notice ends the wait as well, so returning does not prove that the puzzle is running;
        // a test of a failed start relies on this.
        Assert.True(F.StepUntil(() => Puzzle.isPlaying || NoticeShown, 5_000), "the puzzle did not start");
    }

    public void TapPiece(int piece)
    {
        // Waits for the previous slide to finish, so that the tap does not fall into a move still
        // under way.
        Assert.True(F.StepUntil(() => !Puzzle.isSliding, 60));
        Tap(F, Puzzle.TileDic[piece].Node);
    }

    /// <summary>Taps the solution, one slide after another.</summary>
    public void Solve()
    {
        // The full list of taps is worked out from the current board before the first one is made.
        // A solved board gives an empty list and no taps.
        foreach (var piece in PuzzleSolver.Solve(Puzzle.Play!.Board)) TapPiece(piece);
    }

    public string CrSpPath => MyNode(F) + "/Prvt/CR_SP";

    public void Dispose() => F.Dispose();
}

/// <summary>The shortest way back to the solved picture, as the pieces to tap: a breadth-first search, fine for 3 × 3.</summary>
internal static class PuzzleSolver
{
    public static List<int> Solve(PuzzleBoard start)
    {
        var n = start.Size;
        // Serves both as the set of visited layouts and as the way back: each layout maps to the
        // one before it and the piece moved to get here.
        var seen = new Dictionary<string, (string Prev, int Piece)>();
        var first = string.Join(",", start.Pieces);
        var queue = new Queue<int[]>();
        queue.Enqueue(start.Pieces.ToArray());
        // The piece -1 marks the start and stops the walk back.
        seen[first] = ("", -1);
        // Solved means each piece stands at the position of its own number: "0,1,2,3,4,5,6,7,8"
        // for size 3.
        var goal = string.Join(",", Enumerable.Range(0, n * n));
        while (queue.Count > 0)
        {
            var cur = queue.Dequeue();
            var key = string.Join(",", cur);
            if (key == goal)
            {
                var path = new List<int>();
                // Follows the links from the goal to the start, which collects the taps last to
                // first; hence the reversal below.
                while (seen[key].Piece >= 0)
                {
                    path.Add(seen[key].Piece);
                    key = seen[key].Prev;
                }
                path.Reverse();
                return path;
            }
            var board = new PuzzleBoard(n, cur);
            foreach (var (position, _) in board.Neighbours(board.EmptyPosition))
            {
                // Each neighbour gets its own board, because Move changes the board it is called
                // on.
                var next = new PuzzleBoard(n, cur);
                var piece = next.PieceAt(position);
                next.Move(piece);
                var nk = string.Join(",", next.Pieces);
                // Layouts come off the queue in order of distance, so the first way to reach one
                // is already a shortest way and later ones can be dropped.
                if (seen.ContainsKey(nk)) continue;
                seen[nk] = (key, piece);
                queue.Enqueue(next.Pieces.ToArray());
            }
        }
        // Reached when every layout within reach has been tried. Half of all arrangements of a
        // sliding puzzle cannot be solved, so a board not shuffled by legal moves may end here.
        throw new InvalidOperationException("no solution");
    }
}
