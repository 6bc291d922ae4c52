/*
 * Checks how a cup is read from JSON text: each member is read by itself, so a bad one costs only
 * its own value, while text that is no JSON object gives null.
 */
using IdolArcade.WorldCups;

namespace IdolArcade.Tests.WorldCups;

public class CupRecordTests
{
    [Fact]
    public void A_cup_reads_member_by_member()
    {
        // The text "1" is accepted as a number for Sex, but 1.5 is not whole and is refused for
        // Rwd. Cndd given as an object is put in the order of its keys, "0" before "1".
        var cup = WorldCup.Read("""{"Key":"K","Q":"최고?","IsGroup":"yes","Sex":"1","Cndd":{"1":"b","0":"a"},"Lock":true,"Dl":"2026-12-31","Rwd":1.5,"Url":7}""", out var bad)!;
        Assert.Equal(("K", "최고?", 1, true, "2026-12-31"), (cup.Key, cup.Q, cup.Sex, cup.Lock, cup.Dl));
        Assert.Equal(["a", "b"], cup.Cndd);
        Assert.True(cup.IsGrid);
        // the members of the wrong kind keep their defaults and are named
        Assert.Equal((false, 0, ""), (cup.IsGroup, cup.Rwd, cup.Url));
        Assert.Equal(["IsGroup", "Rwd", "Url"], bad.Order());
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("\"cup\"")]
    [InlineData("{")]
    [InlineData("")]
    public void Text_that_is_not_an_object_is_no_cup(string json) => Assert.Null(WorldCup.Read(json, out _));

    [Fact]
    public void A_missing_list_is_a_bracket_cup() => Assert.False(WorldCup.Read("""{"Key":"K","Cndd":null}""", out _)!.IsGrid);
}
