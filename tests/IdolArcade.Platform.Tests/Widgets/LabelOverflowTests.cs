/*
 * Checks how a single-line label with the ellipsis overflow shortens what it draws while its Text
 * stays whole. Each test puts a label in a box of known width, steps the host and joins the drawn
 * words for comparison.
 */
using IdolArcade.Platform.Tests.Core;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Platform.Tests.Widgets;

public class LabelOverflowTests
{
    // Fixed metrics at size 40: a Latin letter is 20 wide, Hangul, the mark and each half of an emoji 36.
    [Theory]
    [InlineData("abcdefghijkl", 200, false, false, "abcdefgh\u2026")]
    [InlineData("가나다라마바사아자차카타", 400, false, false, "가나다라마바사아자차\u2026")]
    [InlineData("abcde", 100, false, false, "abcde")]
    [InlineData("abcd efghij", 200, false, false, "abcdefg\u2026")]
    [InlineData("abcd      fg", 160, false, false, "abcd\u2026")]
    [InlineData("ab\U0001F600\U0001F600", 120, false, false, "ab\u2026")]
    [InlineData("abcdefghijkl", 30, false, false, "\u2026")]
    [InlineData("<b>abcdefghijkl</b>", 200, true, false, "abcdefghijkl")]
    [InlineData("abcdefghijkl", 200, false, true, "abcdefghijkl")]
    public void A_plain_line_too_wide_is_cut_before_the_mark(string text, float width, bool markup, bool wrap, string shown)
    {
        // The mark takes its 36 out of the width: in 200, eight letters and the mark need 8 × 20 +
        // 36 = 196, and a ninth letter would not fit. In 120, "ab", half an emoji and the mark
        // would need 112, but an emoji is never split, so it is left out. In 30 not even the mark
        // fits, yet it is still drawn. Rich or wrapping text is not cut.
        var f = new SceneFixture(1080, 1920);
        var n = f.Box(f.Screen, "T", new(0, 0), new(width, 60), raycast: false);
        var label = n.AddComponent(new Label
        {
            Text = text, FontSize = 40, RichText = markup, Wrap = wrap, HorizontalOverflow = HorizontalOverflow.Ellipsis,
        });
        f.Host.Step();
        // Words are drawn one by one, so the spaces between them are not in the drawn texts.
        Assert.Equal(shown, string.Concat(f.Host.DrawnTexts()));
        Assert.Equal(text, label.Text);
    }

    [Fact]
    public void A_shorter_text_or_wider_rectangle_shows_the_whole_text_again()
    {
        var f = new SceneFixture(1080, 1920);
        var n = f.Box(f.Screen, "T", new(0, 0), new(200, 60), raycast: false);
        var label = n.AddComponent(new Label { Text = "abcdefghijkl", FontSize = 40, RichText = false, Wrap = false, HorizontalOverflow = HorizontalOverflow.Ellipsis });
        f.Host.Step();
        Assert.Equal("abcdefgh\u2026", string.Concat(f.Host.DrawnTexts()));

        // Twelve letters need 240, so widening alone must bring them back from the kept Text.
        n.SizeDelta = new(400, 60);
        f.Host.Step();
        Assert.Equal("abcdefghijkl", string.Concat(f.Host.DrawnTexts()));

        n.SizeDelta = new(200, 60);
        label.Text = "abc";
        f.Host.Step();
        Assert.Equal("abc", string.Concat(f.Host.DrawnTexts()));
    }
}
