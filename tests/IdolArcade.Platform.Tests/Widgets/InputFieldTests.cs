/*
 * Drives text fields through simulated taps, typing and editing keys, then checks the stored text,
 * the caret, the events raised and what is drawn. Each test builds its own SceneFixture, adds a
 * field, steps the host once and taps the field, because typing only reaches a field that has the
 * focus. The table-driven tests feed rows through that same sequence. Lengths, limits and caret
 * positions count UTF-16 units, while cutting, moving and deleting work on whole characters, so an
 * emoji counts as two units but comes and goes as one.
 */
using System.Numerics;
using IdolArcade.Platform.Input;
using IdolArcade.Platform.Tests.Core;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Platform.Tests.Widgets;

public class InputFieldTests
{
    /// <summary>
    /// A limit of 0 means no cut. Otherwise the limit counts UTF-16 units: with a limit of 3, "가😀"
    /// is 1 + 2 = 3 and fits, while "가나😀" would be 4, so the whole emoji is left out instead of
    /// half of it. Each array entry is a separate Type call, which lets a row split an emoji over
    /// two inputs; the first half has to wait for the second and is dropped if something else
    /// comes.
    /// </summary>
    public static TheoryData<string, InputContentType, int, string, string[], string> Typing => new()
    {
        // name, content type, limit, text before, what arrives (one text input each), text after
        { "syllables past the limit are cut", InputContentType.Standard, 3, "", ["안녕하세요"], "안녕하" },
        { "a later input is cut, the first kept", InputContentType.Standard, 3, "", ["가", "나다라"], "가나다" },
        { "an emoji that fits exactly", InputContentType.Standard, 3, "", ["가😀"], "가😀" },
        { "an emoji one unit too long is left out whole", InputContentType.Standard, 3, "", ["가나😀"], "가나" },
        { "emoji typed as two halves joins up", InputContentType.Standard, 2, "", ["\uD83D", "\uDE00"], "😀" },
        { "halves of an emoji that does not fit, then a syllable", InputContentType.Standard, 1, "", ["\uD83D", "\uDE00", "가"], "가" },
        { "a half without its pair is dropped", InputContentType.Standard, 0, "", ["\uDE00가", "\uD83D", "나"], "가나" },
        { "text already past the limit is kept", InputContentType.Standard, 3, "abcdef", ["x"], "abcdef" },
        { "no limit", InputContentType.Standard, 0, "", ["안녕", "하세요 😀"], "안녕하세요 😀" },
        { "line breaks and tabs dropped in one line", InputContentType.Standard, 0, "", ["a\nb", "\tc\r\n"], "abc" },
        { "digits and one leading minus", InputContentType.IntegerNumber, 0, "", ["-12a3", "-", "４"], "-123" },
        { "a minus inside a number is dropped", InputContentType.IntegerNumber, 0, "", ["1-2"], "12" },
        { "password limit counts the real text", InputContentType.Password, 4, "", ["비밀번호486"], "비밀번호" },
    };

    // Kept in memory: lone surrogates do not survive the serialisation of discovered cases.
    [Theory]
    [MemberData(nameof(Typing), DisableDiscoveryEnumeration = true)]
    public void Typed_text_is_filtered_and_cut_at_whole_characters(string name, InputContentType content, int limit, string before,
        string[] inputs, string expected)
    {
        var f = new SceneFixture();
        var field = f.Field(content: content, limit: limit);
        // Assigning Text does not apply the limit: the row with "abcdef" and a limit of 3 keeps
        // its six letters, and typing then adds nothing.
        field.Text = before;
        // Holds the text from each change event, so that a lone half of an emoji reported midway
        // is caught even when the final text is well formed.
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        f.Host.Step();
        f.Host.Tap("Nick");
        Assert.True(field.IsEditing, name);
        foreach (var input in inputs) f.Host.Type(input);

        Assert.Equal(expected, field.Text);
        Assert.True(WidgetScene.WellFormed(field.Text), name);
        Assert.All(changes, c => Assert.True(WidgetScene.WellFormed(c), name));
        // The caret must end behind the last unit. This also holds for the row whose typing is
        // refused, since the tap that gives focus leaves the caret at the end of the existing
        // text.
        Assert.Equal(expected.Length, field.CaretPosition);
        // Compared for standard content only, since a password label shows marks instead of the
        // text.
        if (content == InputContentType.Standard) Assert.Equal(expected, f.Host.TextOf("Text"));
    }

    /// <summary>
    /// Home puts the caret at 0 before the typing, so these rows test insertion in front of
    /// existing text. For "12" and "-3" the minus is accepted first, then the 3 goes in behind it,
    /// giving "-312". With "-5" there is already a minus, so neither another minus nor a digit may
    /// go before it.
    /// </summary>
    [Theory]
    [InlineData("-5", "-", "-5")]    // a second minus in front
    [InlineData("-5", "3", "-5")]    // a digit before the minus
    [InlineData("12", "-", "-12")]
    [InlineData("12", "-3", "-312")]
    public void An_integer_field_keeps_a_single_minus_in_front(string before, string typed, string expected)
    {
        var f = new SceneFixture();
        var field = f.Field(content: InputContentType.IntegerNumber);
        field.Text = before;
        f.Host.Step();
        f.Host.Tap("Nick");
        f.Host.Key(EditKey.Home);
        f.Host.Type(typed);
        Assert.Equal(expected, field.Text);
    }

    /// <summary>
    /// Carets are UTF-16 offsets. In "a😀b" the caret starts at 4, the first Left goes to 3, the
    /// second jumps the emoji to 1, and Backspace removes the "a", which leaves the caret at 0. The
    /// accent row works alike: "e" and its combining accent are two units that one Backspace
    /// removes.
    /// </summary>
    public static TheoryData<string, string, EditKey[], string, int> Editing => new()
    {
        // name, text before (caret at its end), keys, text after, caret after
        { "backspace at the start does nothing", "가나", [EditKey.Home, EditKey.Backspace], "가나", 0 },
        { "delete at the end does nothing", "가나", [EditKey.Delete], "가나", 2 },
        { "backspace takes a whole emoji", "a😀", [EditKey.Backspace], "a", 1 },
        { "delete takes a whole emoji", "😀b", [EditKey.Home, EditKey.Delete], "b", 0 },
        { "left steps over an emoji", "a😀b", [EditKey.Left, EditKey.Left, EditKey.Backspace], "😀b", 0 },
        { "right steps over an emoji", "😀b", [EditKey.Home, EditKey.Right, EditKey.Backspace], "b", 0 },
        { "a letter and its accent go together", "e\u0301x", [EditKey.Left, EditKey.Backspace], "x", 0 },
        { "backspace on syllables", "안녕하세요", [EditKey.Left, EditKey.Backspace, EditKey.Backspace], "안녕요", 2 },
    };

    [Theory]
    [MemberData(nameof(Editing))]
    public void Editing_keys_move_and_delete_whole_characters(string name, string before, EditKey[] keys, string expected, int caret)
    {
        var f = new SceneFixture();
        var field = f.Field();
        field.Text = before;
        var changes = 0;
        // Subscribed after Text is assigned, so the count covers the keys alone.
        field.OnValueChanged.AddListener(_ => changes++);
        f.Host.Step();
        f.Host.Tap("Nick");
        foreach (var k in keys) f.Host.Key(k);

        Assert.Equal(expected, field.Text);
        Assert.True(caret == field.CaretPosition, $"{name}: caret at {field.CaretPosition}");
        Assert.True(WidgetScene.WellFormed(field.Text), name);
        // One change is expected per deleting key, not per unit removed: an emoji shortens the
        // text by 2 but raises one event. The formula needs rows in which either all deleting keys
        // remove something or none does; a row mixing the two would expect the wrong count.
        var deleted = before.Length - expected.Length;
        Assert.Equal(deleted == 0 ? 0 : keys.Count(k => k is EditKey.Backspace or EditKey.Delete), changes);
    }

    [Fact]
    public void Password_is_masked_in_what_is_drawn_while_the_text_stays_real()
    {
        var f = new SceneFixture();
        var field = f.Field(content: InputContentType.Password);
        f.Host.Step();
        f.Host.Tap("Nick");
        // Typed in two parts, so the mask has to grow with later input too. The result is six
        // UTF-16 units but five visible characters, hence five marks.
        f.Host.Type("비밀");
        f.Host.Type("pw😀");

        Assert.Equal("비밀pw😀", field.Text);
        var drawn = f.Host.DrawnTexts();
        Assert.Contains("*****", drawn); // one mark per character a reader sees, the emoji included
        Assert.DoesNotContain(drawn, t => t.Contains('비') || t.Contains("pw") || t.Contains("😀"));
        // The placeholder must be gone once there is text, even though that text is masked.
        Assert.DoesNotContain("닉네임", drawn);

        f.Host.Key(EditKey.Backspace);
        Assert.Equal("비밀pw", field.Text);
        Assert.Contains("****", f.Host.DrawnTexts());

        // Changing the content type has to refresh the label without any new typing.
        field.ContentType = InputContentType.Standard;
        f.Host.Step();
        Assert.Contains("비밀pw", f.Host.DrawnTexts());
    }

    /// <summary>
    /// If the tags were parsed, they would vanish from what is drawn. The sample has no spaces
    /// because words are drawn separately, and a space would split it into texts that no longer
    /// match as a whole.
    /// </summary>
    [Fact]
    public void Player_text_is_drawn_literally_never_as_markup()
    {
        var f = new SceneFixture();
        f.Field();
        f.Host.Step();
        f.Host.Tap("Nick");
        f.Host.Type("<color=red>빨강</color><b>");
        Assert.Contains("<color=red>빨강</color><b>", f.Host.DrawnTexts());
    }

    [Fact]
    public void Enter_inserts_a_line_in_multi_line_and_ends_editing_in_single_line()
    {
        var f = new SceneFixture();
        var multi = f.Field("Post", InputLineType.MultiLine);
        var ended = new List<string>();
        multi.OnEndEdit.AddListener(ended.Add);
        f.Host.Step();
        f.Host.Tap("Post");
        f.Host.Type("첫 줄");
        f.Host.Key(EditKey.Enter);
        f.Host.Type("둘째");
        Assert.Equal("첫 줄\n둘째", multi.Text);
        Assert.True(multi.IsEditing);
        Assert.Empty(ended);
        var runs = f.RunsOf(multi.TextLabel!.Node);
        // "둘째" has no space and forms one run, while "첫 줄" is drawn as two. Y grows downwards, so
        // the second line must have the larger Y.
        var second = Assert.Single(runs, r => r.Text == "둘째");
        Assert.True(second.Box.Y > runs.First(r => r.Text == "첫").Box.Y);
        // The caret follows onto the second line, after the last syllable.
        var caret = Assert.Single(f.CaretQuads(multi));
        Assert.InRange(caret.Y, second.Box.Y - 1, second.Box.Bottom);
        Assert.InRange(caret.X, second.Box.Right - 2, second.Box.Right + 2);
        // Home goes to the start of the current line, not of the whole text; otherwise the arrow
        // would land before "첫".
        f.Host.Key(EditKey.Home);
        f.Host.Type("→");
        Assert.Equal("첫 줄\n→둘째", multi.Text);

        // Destroying a field that has the focus ends its editing and frees the focus.
        multi.Node.Destroy();
        Assert.Equal(["첫 줄\n→둘째"], ended);
        Assert.Null(f.Scene.Focused);
        // The list is emptied and reused, so the next check sees only what the single-line field
        // raises.
        ended.Clear();
        var single = f.Field("Nick");
        single.OnEndEdit.AddListener(ended.Add);
        f.Host.Step();
        f.Host.Tap("Nick");
        f.Host.Type("하나");
        f.Host.Key(EditKey.Enter);
        Assert.Equal("하나", single.Text);
        Assert.False(single.IsEditing);
        Assert.Null(f.Scene.Focused);
        Assert.Equal(["하나"], ended);
        // Enter has released the focus, so this typing has no field to go to and must leave the
        // text alone.
        f.Host.Type("더");
        Assert.Equal("하나", single.Text);
    }

    [Fact]
    public void A_tap_focuses_a_tap_elsewhere_ends_editing_once_and_the_caret_blinks()
    {
        var f = new SceneFixture();
        var field = f.Field();
        // Gives the later taps something to hit outside the field.
        f.Box(f.Screen, "Elsewhere", new(100, 1000), new(400, 200));
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        f.Host.Step();
        Assert.Empty(f.CaretQuads(field));

        f.Host.Tap("Nick");
        var atStart = Assert.Single(f.CaretQuads(field));
        f.Host.Type("가");
        var afterOne = Assert.Single(f.CaretQuads(field));
        // one Hangul syllable is 0.9 of the 40 unit size, at half scale
        Assert.Equal(18, afterOne.X - atStart.X, 0.1f);

        f.Host.StepSeconds(0.65f); // past half a blink
        Assert.Empty(f.CaretQuads(field));
        f.Host.Key(EditKey.Left); // moving shows it again at once
        Assert.Equal(atStart.X, Assert.Single(f.CaretQuads(field)).X, 0.1f);

        f.Host.Tap("Elsewhere");
        Assert.False(field.IsEditing);
        Assert.Empty(f.CaretQuads(field));
        Assert.Equal(["가"], ended);
        // The field is no longer editing, so a second tap outside must not raise the end event
        // again, and the typing must not reach the text.
        f.Host.Tap("Elsewhere");
        f.Host.Type("나");
        Assert.Equal(["가"], ended);
        Assert.Equal("가", field.Text);
    }

    [Fact]
    public void A_tap_on_the_text_puts_the_caret_there()
    {
        var f = new SceneFixture();
        var field = f.Field();
        f.Host.Step();
        f.Host.Tap("Nick");
        f.Host.Type("가나다라");
        // Four syllables without a space are drawn as one run, so the middle of its box is the
        // boundary after the second syllable. A syllable is 18 pixels wide here, so 3 pixels to
        // the right is still nearer to that boundary than to the next one, and the caret must land
        // at 2.
        var runs = f.RunsOf(field.TextLabel!.Node);
        var box = Assert.Single(runs).Box;
        // Just right of the boundary between the second and third syllable.
        var point = new Vector2(box.X + box.Width / 2 + 3, box.Center.Y);
        f.Scene.PointerDown(point);
        f.Scene.PointerUp(point);
        f.Host.Step();
        Assert.Equal(2, field.CaretPosition);
        f.Host.Type("😀");
        Assert.Equal("가나😀다라", field.Text);
    }

    [Fact]
    public void Read_only_and_not_interactable_fields_take_no_typing_and_the_placeholder_shows_when_empty()
    {
        var f = new SceneFixture();
        var field = f.Field();
        field.Text = "고정";
        field.ReadOnly = true;
        f.Host.Step();
        f.Host.Tap("Nick");
        f.Host.Type("x");
        f.Host.Key(EditKey.Backspace);
        // A read-only field still takes the focus and lets the caret move, which is why the caret
        // is expected at 0 while the text is unchanged.
        f.Host.Key(EditKey.Home);
        Assert.Equal("고정", field.Text);
        Assert.Equal(0, field.CaretPosition);
        Assert.DoesNotContain("닉네임", f.Host.DrawnTexts());

        field.ReadOnly = false;
        field.Text = "";
        f.Host.Step();
        Assert.Contains("닉네임", f.Host.DrawnTexts());

        // The field still has the focus from the first tap. Editing is ended first, so that
        // IsEditing being false at the end shows that the second tap was refused.
        field.DeactivateInputField();
        field.Interactable = false;
        f.Host.Tap("Nick");
        f.Host.Type("y");
        Assert.Equal("", field.Text);
        Assert.False(field.IsEditing);
    }
}
