using System.Numerics;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Resources;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tests.Core;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Platform.Tests.Widgets;

public class DropdownTests
{
    private static readonly string[] Groups = ["아이브", "뉴진스", "르세라핌", "<b>에스파</b>"];

    private static (SceneFixture F, Dropdown Dropdown, List<int> Events) Make(int count = 4)
    {
        var f = new SceneFixture();
        var node = f.Box(f.Screen, "Group", new(100, 300), new(600, 110));
        var caption = new Node("Caption");
        node.AddChild(caption).Stretch(new Insets(30, 0, 30, 0));
        var dropdown = node.AddComponent(new Dropdown { CaptionLabel = caption.AddComponent(new Label { Alignment = TextAnchor.MiddleLeft }) });
        for (var i = 0; i < count; i++) dropdown.Options.Add(i < Groups.Length ? Groups[i] : "그룹 " + i);
        dropdown.RefreshShownValue();
        var events = new List<int>();
        dropdown.OnValueChanged.AddListener(events.Add);
        f.Host.Step();
        return (f, dropdown, events);
    }

    private static string Row(int i) => $"{Dropdown.ListNodeName}/List/Content/Item {i}";

    [Fact]
    public void Tapping_opens_the_options_and_picking_one_sets_the_value_and_closes()
    {
        var (f, dropdown, events) = Make();
        Assert.Equal("아이브", f.Host.TextOf("Caption"));
        f.Host.Tap("Group");
        Assert.True(dropdown.IsExpanded);
        var drawn = f.Host.DrawnTexts();
        Assert.All(Groups, g => Assert.Contains(g, drawn)); // shown literally, markup included
        // The list opens just below the dropdown, as wide as it.
        var list = f.Host.Require($"{Dropdown.ListNodeName}/List").ScreenRect;
        Assert.Equal(dropdown.Node.ScreenRect.Bottom, list.Top, 0.5f);
        Assert.Equal(dropdown.Node.ScreenRect.Width, list.Width, 0.5f);

        f.Host.Tap(Row(2));
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("르세라핌", f.Host.TextOf("Caption"));
        Assert.Equal([2], events);
        Assert.False(dropdown.IsExpanded);
        Assert.Null(f.Host.Find(Dropdown.ListNodeName));

        f.Host.Tap("Group");
        f.Host.Tap(Row(2)); // the same again: no change, no event
        Assert.Equal([2], events);
    }

    [Fact]
    public void The_blocker_closes_the_list_and_swallows_the_tap()
    {
        var (f, dropdown, events) = Make();
        var below = f.Box(f.Screen, "Below", new(700, 1500), new(300, 300)).AddComponent<Button>();
        var clicks = 0;
        below.OnClick.AddListener(() => clicks++);
        f.Host.Step();
        f.Host.Tap("Group");
        f.Host.Tap("Below");
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, clicks);
        Assert.Empty(events);
        f.Host.Tap("Below");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_list_is_drawn_and_tapped_above_a_window_opened_later()
    {
        var (f, dropdown, events) = Make();
        f.Host.Tap("Group");
        var window = f.Window(sortingOrder: 500);
        f.Host.Step();
        var row = f.Host.Require(Row(1));
        Assert.True(f.DrawIndexOf(row) > f.DrawIndexOf(window));
        Assert.Equal(row, f.Host.Tap(Row(1)));
        Assert.Equal(1, dropdown.Value);
        Assert.Equal([1], events);
    }

    [Fact]
    public void A_long_list_scrolls_and_opens_with_the_chosen_row_in_view()
    {
        var (f, dropdown, _) = Make(count: 20);
        dropdown.Value = 15;
        f.Host.Tap("Group");
        var list = f.Host.Require($"{Dropdown.ListNodeName}/List");
        Assert.Equal(dropdown.MaxListHeight, list.Rect.Height, 0.5f);
        var chosen = f.Host.Require(Row(15)).ScreenRect;
        Assert.True(chosen.Top >= list.ScreenRect.Top - 0.5f && chosen.Bottom <= list.ScreenRect.Bottom + 0.5f);
        f.Host.Drag(Row(15), new Vector2(0, 200)); // rows can be dragged like any list
        f.Host.Step(60);
        Assert.True(dropdown.IsExpanded);
        Assert.Equal(15, dropdown.Value);

        dropdown.Node.SetActive(false); // leaving the screen closes the list
        Assert.Null(f.Host.Find(Dropdown.ListNodeName));
    }

    private const string TemplateLayout = """
    {
      "name": "Form", "stretch": true,
      "children": [
        { "name": "Group", "anchor": "topLeft", "pos": [100, 300], "size": [600, 110], "image": {},
          "dropdown": { "captionLabel": "Caption", "value": 1, "options": ["아이브", "뉴진스", "르세라핌"] },
          "children": [
            { "name": "Caption", "stretch": true, "label": { "alignment": "MiddleLeft" } },
            { "name": "Template", "anchor": "stretchTop", "size": [-20, 90], "image": { "color": "#FFEEF4" },
              "toggle": { "checkmark": "Check" },
              "children": [
                { "name": "Check", "anchor": "left", "pos": [20, 0], "size": [40, 40], "image": { "color": "#FF8FB8" } },
                { "name": "ItemText", "stretch": [80, 0, 20, 0], "label": { "fontSize": 36, "color": "#503C5F" } }
              ] }
          ] }
      ]
    }
    """;

    [Fact]
    public void Rows_are_copies_of_the_layout_template()
    {
        var f = new SceneFixture();
        var loader = new LayoutLoader(new MemoryResources(), new SpriteRegistry());
        var form = loader.LoadJson("Form", TemplateLayout, f.Screen);
        var dropdown = form.Find("Group")!.GetRequiredComponent<Dropdown>();
        var template = form.Find("Template")!;
        f.Host.Step();
        Assert.False(template.ActiveSelf);
        Assert.Equal("뉴진스", f.Host.TextOf("Caption"));

        f.Host.Tap("Group");
        for (var i = 0; i < 3; i++)
        {
            var row = f.Host.Require(Row(i));
            Assert.Equal(dropdown.Options[i], row.Find("ItemText")!.GetComponent<Label>()!.Text);
            Assert.Equal(90, row.Rect.Height, 0.01f);
            Assert.Equal(i == 1, row.GetComponent<Toggle>()!.IsOn);
            Assert.Equal(i == 1, f.DrawIndexOf(row.Find("Check")!) >= 0);
            Assert.Equal(new Color(0xFF, 0xEE, 0xF4), row.GetComponent<Image>()!.Color);
        }
        Assert.False(template.ActiveSelf);
        Assert.Equal("", template.Find("ItemText")!.GetComponent<Label>()!.Text); // the template itself is left as it was

        f.Host.Tap(Row(0));
        Assert.Equal(0, dropdown.Value);
        Assert.False(dropdown.IsExpanded);
    }
}
