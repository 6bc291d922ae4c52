/*
 * Covers the group picker from its opening to its answer. An opening puts the favourites first,
 * may bring back the last choice or filter the tiles, and sets RESULT to NONE; a submit then puts
 * one key, or several joined by a slash, into RESULT, and backing out puts CANCEL there.
 * Remembered choices live in the app's Prefs, one key per game kind, which is why some tests look
 * there or start a second game on the same folder. The rest follows which groups the song game
 * offers and how tiles get their pictures.
 */
using IdolArcade.App;
using IdolArcade.Games;
using IdolArcade.Groups;
using IdolArcade.Images;
using IdolArcade.Main;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Imaging;
using IdolArcade.Platform.Net;
using IdolArcade.Tests.Main;
using IdolArcade.Tests.Support;
using static IdolArcade.Tests.Groups.GroupsKit;

namespace IdolArcade.Tests.Groups;

public class SelectGroupWindowTests
{
    /// <summary>
    /// Prefs keys that are looked up after a submit, to show that no kind but the one played was
    /// written.
    /// </summary>
    private static readonly string[] StoredKinds = ["SameCard", "IntroSong", "ZoomedInFace", "Quiz", "SlidingPuzzle", "WorldCup", "Null"];

    /// <summary>
    /// The order lists the favourites first, the first before the second, and then the rest by key.
    /// Hearts are compared sorted, so favourites D and B give "B,D". "LOCK" and an empty slot mark
    /// no tile.
    /// </summary>
    [Theory]
    [InlineData("C", "D", "C,D,A,B", "C,D")]
    [InlineData("", "D", "D,A,B,C", "D")]
    [InlineData("B", "LOCK", "B,A,C,D", "B")]
    [InlineData("B", "", "B,A,C,D", "B")]
    [InlineData("D", "B", "D,B,A,C", "B,D")]
    [InlineData("", "LOCK", "A,B,C,D", "")]
    [InlineData("Z", "LOCK", "A,B,C,D", "")] // a favourite that left the catalogue marks nothing
    public void Favourites_come_first_with_hearts(string p1, string p2, string order, string hearts)
    {
        using var f = Start();
        // Only the device copy is changed; nothing is written to the server here.
        Player.publicUser.P1 = p1;
        Player.publicUser.P2 = p2;
        Open(f, "Pick1");
        Assert.Equal(order, string.Join(",", ListOrder()));
        var withHearts = Picker.groupItemController.InListOrder().Where(t => t.heartImage.Node.ActiveSelf).Select(t => t.group).Order();
        Assert.Equal(hearts, string.Join(",", withHearts));
        // the first tile drawn in the grid is the first favourite's
        Assert.Equal(order.Split(',')[0], Picker.groupItemController.Container.Children.First(n => n.ActiveSelf).Name["Group_".Length..]);
    }

    [Fact]
    public void Hearts_follow_a_change_of_favourites_and_moved_tiles_stay_where_they_went()
    {
        using var f = Start();
        Player.publicUser.P1 = "C";
        Player.publicUser.P2 = "LOCK";
        Open(f, "Commu");
        Picker.OnCancleBtn();
        Player.publicUser.P1 = "D";
        Open(f, "Commu");
        // C was moved to the front by the first opening and keeps that place behind D. A list
        // sorted afresh would have been D, A, B, C.
        Assert.Equal(["D", "C", "A", "B"], ListOrder());
        Assert.False(Picker.groupItemController.ItemOf("C")!.HasHeart);
        Assert.True(Picker.groupItemController.ItemOf("D")!.HasHeart);
    }

    /// <summary>
    /// Where several may be chosen, tapping a chosen tile again takes it out, so A, C, A leaves C.
    /// Where only one may be, the last tap wins.
    /// </summary>
    [Theory]
    [InlineData("Pick1", "A,B", "B")]            // single choice: a new tap replaces the old
    [InlineData("Commu", "D", "D")]
    [InlineData("SlidingPuzzle", "A,B", "B")]    // the puzzle takes one picture's group
    [InlineData("Quiz", "C,A", "C/A")]           // several, in the order chosen
    [InlineData("Quiz", "A,C,A", "C")]
    [InlineData("SameCard", "B,D,A", "B/D/A")]
    [InlineData("WorldCup0", "D,B", "D/B")]
    public void Choices_give_one_key_or_keys_joined_by_a_slash(string mode, string taps, string result)
    {
        using var f = Start();
        Open(f, mode);
        TapGroups(f, taps);
        Assert.Equal(result.Split('/', StringSplitOptions.RemoveEmptyEntries).Order(), Checked());
        Submit(f);
        Assert.Equal(result, Picker.RESULT);
        // An answer also closes the picker and takes it off the manager's list of open windows.
        Assert.False(Picker.Node.ActiveSelf);
        Assert.DoesNotContain(Picker, f.Manager.UIList);
        // only the multiple-choice game kinds remember the choice, the empty one too
        var remembered = mode is "Quiz" or "SameCard";
        foreach (var kind in StoredKinds)
            Assert.Equal(remembered && kind == mode, f.App.Prefs.HasKey(kind));
        if (remembered) Assert.Equal(result, f.App.Prefs.GetString(mode, "missing"));
    }

    /// <summary>
    /// Each kind is paired with another one that must start empty, so a choice shared between kinds
    /// would be noticed.
    /// </summary>
    [Theory]
    [InlineData("SameCard", "IntroSong")]
    [InlineData("IntroSong", "ZoomedInFace")]
    [InlineData("ZoomedInFace", "Quiz")]
    [InlineData("Quiz", "SameCard")]
    public void The_last_choice_of_each_game_kind_comes_back_in_tile_order(string kind, string otherKind)
    {
        // The folder is what links the two runs, and it is a fresh one for each row.
        var folder = Directory.CreateTempSubdirectory("idolarcade-groups-").FullName;
        try
        {
            // The block ends the first game before the second one opens the same folder.
            using (var f = Start(folder))
            {
                Open(f, kind);
                TapGroups(f, "C,A");
                Submit(f);
                Assert.Equal("C/A", Picker.RESULT);

                Open(f, otherKind);
                // The other kind has nothing remembered, though a choice was submitted just
                // before.
                Assert.Empty(Picker.groupItemController.selecteds);
                Picker.OnCancleBtn();
            }
            // a new run on the same device
            using (var f = new Support.GameFixture(dataFolder: folder))
            {
                f.StartToMain();
                // The choice was made as C, A but comes back as A, C, the order of the tiles, so
                // submitting it untouched gives "A/C".
                Open(f, kind);
                Assert.Equal(["A", "C"], Picker.groupItemController.selecteds);
                Assert.Equal(["A", "C"], Checked());
                Submit(f);
                Assert.Equal("A/C", Picker.RESULT);
            }
        }
        finally
        {
            // A folder that cannot be deleted does not fail a test that has already had its
            // result.
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void A_remembered_group_that_left_the_catalogue_is_not_chosen()
    {
        using var f = Start();
        f.App.Prefs.SetString("Quiz", "Z/D/B");
        Open(f, "Quiz");
        // Z has no tile and is dropped; the other two come back in tile order.
        Assert.Equal(["B", "D"], Picker.groupItemController.selecteds);
        Submit(f);
        Assert.Equal("B/D", Picker.RESULT);
        // Submitting writes the cleaned choice over the old one, so Z is gone from Prefs as well.
        Assert.Equal("B/D", f.App.Prefs.GetString("Quiz"));
    }

    [Fact]
    public void A_song_game_leaves_out_the_groups_it_already_found_without_songs()
    {
        using var f = Start();
        // this run read B (no songs) and C (one song); A and D were never read
        IntroSongCanvas.Cookies["B"] = [];
        // A group with an empty list was read and has no songs, while a group with no entry was
        // never read. Only the first kind is left out.
        IntroSongCanvas.Cookies["C"] = [new IntroSong { Key = "s1", Group = "C", Name = "노래" }];
        f.App.Prefs.SetString("IntroSong", "B/C");
        // Offered supplies the filter, which plain Open does not pass on.
        Picker.Show(TypeOfGame.IntroSong, GameItem.Offered(TypeOfGame.IntroSong));
        f.Host.Step();
        Assert.Equal("A,C,D", string.Join(",", Picker.groupItemController.InListOrder().Where(t => t.IsShown).Select(t => t.group)));
        // the remembered empty group is not chosen behind the player's back
        Assert.Equal(["C"], Picker.groupItemController.selecteds);
        // a search keeps the empty group out
        Picker.searchInput.Text = "B";
        f.Host.Step();
        // The search narrows the offered groups and does not replace the filter: "B" fits group B,
        // yet nothing shows.
        Assert.Equal(0, Picker.groupItemController.ShownCount);
        Picker.searchInput.Text = "";
        Submit(f);
        Assert.Equal("C", Picker.RESULT);

        // another game's content is its own: the quiz picker offers B
        Open(f, "Quiz");
        // Shown again with the quiz's own filter, because the Open above went without one.
        Picker.Show(TypeOfGame.Quiz, GameItem.Offered(TypeOfGame.Quiz));
        f.Host.Step();
        Assert.All(Picker.groupItemController.Pool, t => Assert.True(t.IsShown));
    }

    // the stored content totals → the groups the song game's picker offers
    public static TheoryData<string, string> SongTotals => new()
    {
        { """{ "A": { "IntroSong": 2 }, "B": { "IntroSong": 0 }, "C": { "Quiz": 4 }, "D": { "IntroSong": 1 } }""", "A,D" },
        // a group the totals do not name, or whose count does not read, is offered: only a counted 0 leaves it out
        { """{ "A": { "IntroSong": 0 }, "C": { "IntroSong": "many" } }""", "B,C,D" },
        { """{ "B": { "IntroSong": -3 } }""", "A,C,D" },
        // no totals stored: every group
        { "null", "A,B,C,D" },
    };

    private static string Offered() => string.Join(",", Picker.groupItemController.InListOrder().Where(t => t.IsShown).Select(t => t.group));

    /// <summary>
    /// Goes through the game's own menu item instead of Picker.Show, so the content totals are
    /// consulted on the way. It waits for canSubmit too, since a picker that asks is not enough for
    /// the tests to go on.
    /// </summary>
    private static void Play(GameFixture f, TypeOfGame game)
    {
        f.OnMainLoop(() => { MainKit.Item(game).OnSelectGroupWindow(); return 0; });
        Assert.True(f.StepUntil(() => Picker.IsAsking && Picker.canSubmit), "the picker did not open");
    }

    /// <summary>
    /// Each row gives stored totals and the groups then offered. In the first, B has a counted 0
    /// and C has a quiz total only, yet neither is offered; in the second, B and D are not named at
    /// all and are.
    /// </summary>
    [Theory]
    [MemberData(nameof(SongTotals))]
    public async Task The_song_games_picker_offers_only_groups_the_content_totals_give_songs(string totals, string offered)
    {
        using var f = Start();
        await f.Backend.Ref("Achv").SetRawJsonValueAsync(totals);
        Play(f, TypeOfGame.IntroSong);
        Assert.Equal(offered, Offered());
        // the quiz is not judged by the song totals
        Picker.OnCancleBtn();
        f.Host.Step();
        Play(f, TypeOfGame.Quiz);
        Assert.Equal("A,B,C,D", Offered());
    }

    [Fact]
    public async Task Totals_that_cannot_be_read_offer_every_group_and_are_read_again_next_time()
    {
        using var f = Start();
        await f.Backend.Ref("Achv").SetRawJsonValueAsync("""{ "B": { "IntroSong": 0 } }""");
        var reads = 0;
        var failing = true;
        // Counts each read of the totals and refuses it for as long as failing is true.
        f.App.CloudLink.FailWhen = op => op == "GetContentTotals" && Interlocked.Increment(ref reads) > 0 && failing;
        // The first round cannot read and offers all four; the second reads that B has 0 songs and
        // leaves it out; the third gives the same from the kept totals.
        foreach (var expected in new[] { "A,B,C,D", "A,C,D", "A,C,D" })
        {
            Play(f, TypeOfGame.IntroSong);
            Assert.Equal(expected, Offered());
            Picker.OnCancleBtn();
            f.Host.Step();
            failing = false;
        }
        // one failed read, then one that worked and was kept
        Assert.Equal(2, reads);
    }

    /// <summary>
    /// A and C are the catalogue's boy groups, so 1 shows them, and 0 shows both sexes.
    /// </summary>
    [Theory]
    [InlineData(0, "A,B,C,D")]
    [InlineData(1, "A,C")]
    [InlineData(2, "B,D")]
    [InlineData(7, "B,D")] // anything but 0 and 1 is a girl-group cup
    public void A_world_cup_lists_only_the_groups_of_its_sex(int sex, string shown)
    {
        using var f = Start();
        // a cup does not use a remembered choice
        f.App.Prefs.SetString("WorldCup", "A/B");
        Open(f, "WorldCup" + sex);
        Assert.Equal(shown, string.Join(",", Picker.groupItemController.InListOrder().Where(t => t.IsShown).Select(t => t.group)));
        Assert.Empty(Picker.groupItemController.selecteds);
        Assert.Equal(SelectGroupWindow.Str_WorldCup, Picker.descriptionText.Text);

        // the next opening for a game shows every group again
        Picker.OnCancleBtn();
        Open(f, "Quiz");
        // The filter belongs to one opening; if it stayed, the quiz would lack some groups.
        Assert.All(Picker.groupItemController.Pool, t => Assert.True(t.IsShown));
    }

    /// <summary>
    /// The first action settles the answer, and whatever follows must not change it. Backing out
    /// counts as a cancel.
    /// </summary>
    [Theory]
    [InlineData("submit", "back", "A")]
    [InlineData("submit", "submit", "A")]
    [InlineData("submit", "cancel", "A")]
    [InlineData("cancel", "submit", SelectGroupWindow.CANCEL)]
    [InlineData("back", "submit", SelectGroupWindow.CANCEL)]
    public void Each_opening_gives_exactly_one_answer(string first, string second, string result)
    {
        using var f = Start();
        Open(f, "Pick1");
        TapGroups(f, "A");
        var answers = new List<string>();
        var watch = f.Manager.StartTask(Watch());
        // Looks at RESULT once a frame and notes each new value, so an answer that was later
        // overwritten would still appear in the list.
        IEnumerator<object?> Watch()
        {
            var last = Picker.RESULT;
            while (true)
            {
                if (Picker.RESULT != last)
                {
                    last = Picker.RESULT;
                    answers.Add(last);
                }
                yield return null;
            }
        }
        Act(first);
        Act(second);
        // A few more frames, in case a late answer is still to come.
        f.Host.Step(3);
        watch.Stop();
        Assert.Equal(result, Picker.RESULT);
        Assert.Equal([result], answers);

        // Calls the handlers directly instead of tapping, so the second action reaches the picker
        // even after the first has closed it. The step gives each action its own frame to be seen
        // in.
        void Act(string what)
        {
            switch (what)
            {
                case "submit": Picker.OnSubmitBtn(); break;
                case "cancel": Picker.OnCancleBtn(); break;
                default: Picker.OnBackBtn(); break;
            }
            f.Host.Step();
        }
    }

    [Fact]
    public void A_double_tap_on_submit_answers_once_and_a_new_opening_asks_again()
    {
        using var f = Start();
        Open(f, "Quiz");
        TapGroups(f, "B");
        var submit = f.Host.Require("SelectGroupWindow/MainRect/BottomRect/Submit");
        // Lays the scene out first, so the button's rectangle is up to date when its centre is
        // taken.
        f.App.Scene.Layout();
        var at = submit.ScreenRect.Center;
        // Both taps come before the next frame, so the second arrives before the game has had a
        // frame to react to the first.
        f.App.Scene.PointerDown(at);
        f.App.Scene.PointerUp(at);
        f.App.Scene.PointerDown(at);
        f.App.Scene.PointerUp(at);
        f.Host.Step();
        Assert.Equal("B", Picker.RESULT);

        Open(f, "Quiz");
        // Opening again resets RESULT; the old "B" would otherwise look like an answer to the new
        // question.
        Assert.Equal(SelectGroupWindow.NONE, Picker.RESULT);
        f.Host.PressBack();
        Assert.Equal(SelectGroupWindow.CANCEL, Picker.RESULT);
        // the cancelled opening leaves the remembered choice as it was
        Assert.Equal("B", f.App.Prefs.GetString("Quiz"));
    }

    [Fact]
    public void Tiles_are_made_once_and_show_the_key_until_a_picture_arrives()
    {
        using var f = Start();
        Open(f, "Commu");
        var tiles = Picker.groupItemController.Pool.ToArray();
        Assert.Equal(4, tiles.Length);
        Assert.All(tiles, t =>
        {
            Assert.Equal(t.group, t.groupNameText.Text);
            Assert.Equal(t.group, t.fallbackText.Text);
            Assert.False(t.HasPicture);
        });
        Picker.OnCancleBtn();
        Open(f, "Quiz");
        // The second opening has the same tiles in the pool and still four nodes in the grid, so
        // none was made twice or left behind.
        Assert.Equal(tiles, Picker.groupItemController.Pool);
        Assert.Equal(4, Picker.groupItemController.Container.Children.Count);
        Assert.Contains("A", f.Host.DrawnTexts());
    }

    [Fact]
    public void A_tile_shows_the_reduced_picture_cut_round()
    {
        // Built without Start, because the fake fetcher has to be in place before a catalogue with
        // a picture address is loaded.
        using var f = new Support.GameFixture();
        f.StartToMain();
        var net = new FakeHttpFetcher();
        f.Pictures.Inner = net;
        const string url = "https://files.example/groups/a.png";
        var wide = new PixelBuffer(300, 200);
        Array.Fill(wide.Pixels, (byte)200);
        net.Respond(url, PictureCodec.EncodePng(wide));
        LoadCatalogue(f, $$"""{ "A": { "Key": "A", "Profile": "{{url}}" }, "B": { "Key": "B" } }""");

        Open(f, "Commu");
        var a = Picker.groupItemController.ItemOf("A")!;
        Assert.True(f.StepUntil(() => a.HasPicture, maxFrames: 20_000), "the picture never reached the tile");
        // 300x200 reduced to 128x85, then the centred square
        var picture = a.groupRawImage.Texture!;
        // 300 wide goes down to 128, and 200 x 128 / 300 is 85.3, so 85 high; the square cut from
        // the middle is 85 on each side.
        Assert.Equal((85, 85), (picture.Width, picture.Height));
        // The corner lies outside the disc and is clear, while 42, 42 is the middle of the square.
        Assert.Equal(0, picture.Pixels![0, 0].A);
        Assert.Equal(255, picture.Pixels[42, 42].A); // the reduced copy is a JPEG: opaque inside the disc
        Assert.False(a.fallbackImage.Node.ActiveSelf);
        Assert.False(Picker.groupItemController.ItemOf("B")!.HasPicture);
        // One download served the tile; a second would mean that the picture was not kept.
        Assert.Equal(1, net.Calls(url));
    }

    [Fact]
    public void The_gallery_shows_the_picker_with_its_fixture_groups()
    {
        using var f = new Support.GameFixture();
        f.App.StartForGallery();
        // Single throws unless exactly one gallery entry has the window's name, so a missing or
        // doubled entry fails here.
        GameApp.GalleryEntries.Single(e => e.Name == nameof(SelectGroupWindow)).Show(f.App);
        f.Host.Step();
        Assert.True(Picker.Node.ActiveSelf);
        Assert.Equal(["STARLOOP", "NOVAREEF"], ListOrder()[..2]);
        // Checked sorts by key, so this says which two are ticked and not where they stand in the
        // list.
        Assert.Equal(["MINTARIA", "STARLOOP"], Checked());
        Assert.True(Picker.groupItemController.ItemOf("NOVAREEF")!.HasPicture);
    }
}
