/*
 * Checks how rich text markup becomes plain text and styled runs. The two theories compare
 * RichText.Plain with the text a reader should see, first for written markup and then for player
 * text wrapped by RichText.Literal. The run test reads what RichText.Parse adds to a list, and the
 * last test draws a Label through SceneFixture and its headless host.
 */
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Text;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Platform.Tests.Core;

public class RichTextTests
{
    /// <summary>
    /// A tag goes only when it is recognised and well formed. In the color=nonsense case the
    /// opening tag stays as text, while its closing tag is still removed.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>bold</b> and <color=#ff0000>red</color>", "bold and red")]
    [InlineData("<size=44>big</size>G", "bigG")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<i>not ours</i>", "<i>not ours</i>")]
    [InlineData("<color=nonsense>x</color>", "<color=nonsense>x")]
    [InlineData("unclosed <b", "unclosed <b")]
    public void Markup_is_removed_and_unknown_tags_stay_visible(string text, string shown) =>
        Assert.Equal(shown, RichText.Plain(text));

    /// <summary>
    /// Player text must not be able to end its literal part. If the closing noparse in the second
    /// case did so, the color tag after it would vanish from the shown text.
    /// </summary>
    [Theory]
    [InlineData("<b>hi</b>")]
    [InlineData("</noparse><color=red>x")]
    [InlineData("<noparse></noparse>")]
    [InlineData("a</noparse></noparse>b")]
    [InlineData("")]
    public void Player_text_embedded_as_literal_is_shown_exactly(string playerText)
    {
        var text = "<color=#00ff00>" + RichText.Literal(playerText) + "</color>님";
        Assert.Equal(playerText + "님", RichText.Plain(text));
    }

    [Fact]
    public void Runs_carry_nested_styles()
    {
        var runs = new List<StyleRun>();
        // The four runs are a, b, c and d: a has the colour, b adds bold, c adds size 20, and d
        // follows the closing tags with neither colour nor bold.
        const string text = "<color=#112233>a<b>b<size=20>c</size></b></color>d";
        RichText.Parse(text, true, runs);
        Assert.Equal(4, runs.Count);
        Assert.Equal(new Color(0x11, 0x22, 0x33), runs[0].Color);
        Assert.True(runs[1].Bold && runs[1].HasColor);
        Assert.Equal(20, runs[2].Size);
        Assert.False(runs[3].HasColor || runs[3].Bold);
    }

    [Fact]
    public void Markup_off_draws_the_tags_as_text()
    {
        var f = new SceneFixture(1080, 1920);
        var n = f.Box(f.Screen, "T", new(0, 0), new(1000, 100), raycast: false);
        n.AddComponent(new Label { Text = "<b>x</b>", RichText = false });
        f.Host.Step();
        Assert.Equal(["<b>x</b>"], f.Host.DrawnTexts());
    }
}
