/*
 * Checks which groups a search finds, first by calling GroupSearch.Matches on a parsed catalogue
 * and then by typing into the open picker. The picker tests load their catalogue through the kit,
 * open a mode, tap and type, and read back the tiles that are shown. Choice and filter are
 * separate here: hiding a tile does not unchoose it. The rest covers a submit with nothing chosen,
 * and where the favourites and the scroll position stand at a new opening.
 */
using IdolArcade.Backend;
using IdolArcade.Groups;
using IdolArcade.Platform.Widgets;
using static IdolArcade.Tests.Groups.GroupsKit;

namespace IdolArcade.Tests.Groups;

/// <summary>The picker's search (key or name, Hangul typed), its favourites on top, and a submit with nothing chosen.</summary>
public class GroupSearchTests
{
    /// <summary>
    /// SOLVANE and STARLOOP are the girl groups, which the "WorldCup2" case relies on.
    /// </summary>
    private const string Named = """
        {
          "SOLVANE": { "Key": "SOLVANE", "Name": "솔베인", "Boy": false },
          "NOVAREEF": { "Key": "NOVAREEF", "Name": "노바리프", "Boy": true },
          "STARLOOP": { "Key": "STARLOOP", "Name": "스타루프", "Boy": false },
          "LUMIPOP": { "Key": "LUMIPOP", "Name": "루미팝", "Boy": true }
        }
        """;

    /// <summary>
    /// A query may match anywhere in the name: "루" finds 루미팝 at its start and 스타루프 in the middle.
    /// Initials are compared syllable by syllable, so "ㅅㅂ" fits 솔베인 but not 스타루프, whose initials
    /// are ㅅㅌㄹㅍ. An empty query finds all four.
    /// </summary>
    public static TheoryData<string, string> Queries => new()
    {
        { "", "SOLVANE,NOVAREEF,STARLOOP,LUMIPOP" },
        { "s", "SOLVANE,STARLOOP" },            // the key in any case
        { "LOOP", "STARLOOP" },
        { "솔", "SOLVANE" },                    // the name, as the Hangul keyboard gives it
        { "루", "STARLOOP,LUMIPOP" },
        { " 노바 리프 ", "NOVAREEF" },           // spaces do not count
        { "ㅅㅂ", "SOLVANE" },                   // the name's initial consonants
        { "ㄹㅁ", "LUMIPOP" },
        { "ㅅ", "SOLVANE,STARLOOP" },
        { "없는그룹", "" },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void A_query_finds_groups_by_key_name_or_initials(string query, string found)
    {
        // IncludeFields is needed for public fields, which the serializer skips by default; a name
        // left unread would make the Hangul queries fail.
        var catalogue = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, GroupInfo>>(Named, new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;
        var hits = catalogue.Where(g => GroupSearch.Matches(g.Key, g.Value, query)).Select(g => g.Key);
        Assert.Equal(found, string.Join(",", hits));
    }

    [Theory]
    [InlineData("Quiz")]
    [InlineData("Pick1")]
    [InlineData("WorldCup2")]
    public void Typing_in_the_picker_filters_the_tiles_and_a_new_opening_starts_unfiltered(string mode)
    {
        using var f = Start();
        LoadCatalogue(f, Named);
        Open(f, mode);
        var list = Picker.groupItemController;
        // The tap gives the input the focus, and typed text goes to the focused field. It is
        // tapped again further down because choosing a tile comes in between.
        f.Host.Tap("SelectGroupWindow/MainRect/Search/Input");
        f.Host.Type("루");
        // the world cup of girl groups keeps its own filter under the search
        var expected = mode == "WorldCup2" ? "STARLOOP" : "LUMIPOP,STARLOOP";
        Assert.Equal(expected, Shown(list));
        Assert.False(NoMatch.ActiveSelf);

        // a chosen tile stays chosen while the search hides it
        f.Host.Tap("Group_STARLOOP");
        f.Host.Tap("SelectGroupWindow/MainRect/Search/Input");
        // The text is added to what is there: "루프" leaves only 스타루프, while "프" alone would also
        // have found 노바리프.
        f.Host.Type("프");
        Assert.Equal("STARLOOP", Shown(list));
        f.Host.Type("x");
        Assert.Equal("", Shown(list));
        Assert.True(NoMatch.ActiveSelf);
        // A single choice is held in selected, a multiple one in selecteds.
        Assert.Contains("STARLOOP", mode == "Pick1" ? [list.selected] : list.selecteds);
        Submit(f);
        Assert.Equal("STARLOOP", Picker.RESULT);

        Open(f, mode);
        Assert.Equal("", Picker.searchInput.Text);
        Assert.Equal(mode == "WorldCup2" ? "SOLVANE,STARLOOP" : "LUMIPOP,NOVAREEF,SOLVANE,STARLOOP", Shown(list));
        Assert.False(NoMatch.ActiveSelf);
    }

    [Theory]
    [InlineData("Quiz", "")]
    [InlineData("Quiz", "C,C")]          // a second tap unchooses
    [InlineData("Pick2", "A,A")]
    [InlineData("FanRank", "")]
    [InlineData("SlidingPuzzle", "")]
    public void Confirming_with_nothing_chosen_says_why_and_keeps_the_picker_open(string mode, string taps)
    {
        using var f = Start();
        Open(f, mode);
        TapGroups(f, taps);
        Submit(f);
        Assert.True(IdolArcade.App.NoticeWindow.Instance is { } notice && notice.Node.ActiveSelf, "no reason was given");
        Assert.Equal(SelectGroupWindow.Str_NothingChosen, IdolArcade.App.NoticeWindow.Instance!.BodyText.Text);
        Assert.True(Picker.IsAsking);
        // RESULT still says NONE, so whoever waits for an answer goes on waiting.
        Assert.Equal(SelectGroupWindow.NONE, Picker.RESULT);
        IdolArcade.App.NoticeWindow.Instance.Hide();

        // the picker still answers once something is chosen
        TapGroups(f, "B");
        Submit(f);
        Assert.Equal("B", Picker.RESULT);
    }

    [Fact]
    public void A_world_cup_may_be_confirmed_with_nothing_chosen()
    {
        using var f = Start();
        Open(f, "WorldCup0");
        Submit(f);
        // An empty string is an answer here, unlike NONE, which means that none was given yet.
        Assert.Equal("", Picker.RESULT);
        Assert.False(Picker.IsAsking);
    }

    [Fact]
    public void The_favourites_lead_the_list_and_the_list_opens_at_its_top()
    {
        using var f = Start();
        LoadCatalogue(f, Named);
        Player.publicUser.P1 = "LUMIPOP";
        Player.publicUser.P2 = "STARLOOP";
        Open(f, "Commu");
        var list = Picker.groupItemController;
        // Scrolls to the bottom, where Y is 0, before closing; the next opening must bring it back
        // to 1, the top.
        list.ScrollRect.NormalizedPosition = new System.Numerics.Vector2(0, 0);
        Picker.OnCancleBtn();
        Open(f, "Pick1");
        Assert.Equal(["LUMIPOP", "STARLOOP"], ListOrder().Take(2));
        Assert.Equal(1f, list.ScrollRect.NormalizedPosition.Y);
    }

    private static Platform.Scene.Node NoMatch => Picker.noMatch;

    /// <summary>
    /// Takes the tiles in list order and keeps the shown ones, so it gives an empty string when the
    /// filter hides them all.
    /// </summary>
    private static string Shown(GroupItemController list) =>
        string.Join(",", list.InListOrder().Where(t => t.IsShown).Select(t => t.group));
}
