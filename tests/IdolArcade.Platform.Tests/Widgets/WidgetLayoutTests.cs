/*
 * Loads a complete settings form from JSON held in memory and drives it with taps, typing, wheel
 * and drag, without a window. The form links its parts by node name: toggles to a group and check
 * marks, a slider to its fill and handle, a scroll view to its content. The test therefore covers
 * the loader's wiring as well as the widgets' behaviour, reading results from component values,
 * node positions and the drawn output.
 */
using System.Numerics;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Resources;
using IdolArcade.Platform.Tests.Core;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Platform.Tests.Widgets;

public class WidgetLayoutTests
{
    // Keys in an order a hand-written file may well use: a value before its range, a group after its toggles.
    private const string Form = """
    {
      "name": "SettingsWindow", "stretch": true,
      "children": [
        { "name": "Tabs", "toggleGroup": { "allowSwitchOff": false }, "stretch": true, "children": [
          { "name": "TabWeek", "anchor": "topLeft", "pos": [0, 0], "size": [300, 100], "image": {},
            "toggle": { "isOn": true, "group": "Tabs", "checkmark": "WeekMark" },
            "children": [ { "name": "WeekMark", "stretch": true, "image": { "color": "$pink" } } ] },
          { "name": "TabAll", "anchor": "topLeft", "pos": [320, 0], "size": [300, 100], "image": {},
            "toggle": { "group": "Tabs", "checkmark": "AllMark" },
            "children": [ { "name": "AllMark", "stretch": true, "image": { "color": "$pink" } } ] }
        ] },
        { "name": "Nick", "anchor": "topLeft", "pos": [0, 150], "size": [800, 120], "image": {},
          "inputField": { "characterLimit": 4, "contentType": "Standard", "lineType": "SingleLine" },
          "children": [
            { "name": "Text", "stretch": [20, 0, 20, 0], "label": { "alignment": "MiddleLeft" } },
            { "name": "Placeholder", "stretch": [20, 0, 20, 0], "label": { "text": "닉네임", "alignment": "MiddleLeft" } }
          ] },
        { "name": "Volume", "anchor": "topLeft", "pos": [0, 320], "size": [800, 80], "image": {},
          "slider": { "value": 6, "min": 2, "max": 10, "wholeNumbers": true, "fillImage": "VolumeFill", "handle": "VolumeHandle" },
          "children": [
            { "name": "VolumeFill", "anchor": "topLeft", "size": [0, 80], "image": { "color": "$pink" } },
            { "name": "VolumeArea", "stretch": true, "children": [
              { "name": "VolumeHandle", "anchor": "left", "size": [60, 80], "image": {} } ] }
          ] },
        { "name": "Board", "anchor": "topLeft", "pos": [0, 450], "size": [800, 600],
          "scrollView": { "content": "Posts", "viewport": "BoardView", "wheelStep": 200 },
          "children": [
            { "name": "BoardView", "stretch": true, "children": [
              { "name": "Posts", "anchor": "stretchTop", "size": [0, 2000] } ] }
          ] }
      ]
    }
    """;

    [Fact]
    public void Every_widget_builds_from_a_layout_file_and_works_headless()
    {
        var f = new SceneFixture();
        var loader = new LayoutLoader(new MemoryResources().Add("layouts/Window/SettingsWindow.json", Form), new SpriteRegistry());
        // The form's "$pink" entries refer to this name, so it is registered before the load.
        loader.RegisterColors([new("pink", new Color(255, 143, 184))]);
        var form = loader.Load("Window/SettingsWindow", f.Screen);
        f.Host.Step();

        var week = form.Find("TabWeek")!.GetRequiredComponent<Toggle>();
        var all = form.Find("TabAll")!.GetRequiredComponent<Toggle>();
        Assert.True(week.IsOn);
        f.Host.Tap("TabAll");
        // The group does not allow switching off, so turning one tab on has to turn the other off.
        Assert.Equal((false, true), (week.IsOn, all.IsOn));
        Assert.True(f.DrawIndexOf(form.Find("AllMark")!) >= 0);
        // DrawIndexOf gives -1 for a node that emitted no draw command, which is how a hidden
        // check mark shows.
        Assert.True(f.DrawIndexOf(form.Find("WeekMark")!) < 0);

        var nick = form.Find("Nick")!.GetRequiredComponent<InputField>();
        // The field is still empty, so its placeholder is drawn.
        Assert.Contains("닉네임", f.Host.DrawnTexts());
        f.Host.Tap("Nick");
        f.Host.Type("<b>팬클럽");
        // The limit is four characters: "<", "b", ">" and "팬" fit and the last two are dropped.
        // The markup counts as typed text and is drawn literally.
        Assert.Equal("<b>팬", nick.Text);
        Assert.Contains("<b>팬", f.Host.DrawnTexts());

        var volume = form.Find("Volume")!.GetRequiredComponent<Slider>();
        Assert.Equal(6, volume.Value); // kept although the range came after it
        // In the range 2 to 10 the value 6 sits at (6 - 2) / (10 - 2) = 0.5, which moves the
        // handle's and the fill's anchors.
        Assert.Equal(0.5f, form.Find("VolumeHandle")!.AnchorMin.X, 0.0001f);
        Assert.Equal(0.5f, form.Find("VolumeFill")!.AnchorMax.X, 0.0001f);

        var board = form.Find("Board")!.GetRequiredComponent<ScrollView>();
        // The JSON gives the viewport no mask, so building the scroll view has to add one.
        Assert.NotNull(form.Find("BoardView")!.GetComponent<RectMask>());
        // One wheel notch of -1 times the file's wheelStep of 200 moves the content by -200.
        f.Scene.Wheel(form.Find("Board")!.ScreenRect.Center, -1);
        Assert.Equal(-200, form.Find("Posts")!.AnchoredPosition.Y, 0.01f);
        // The canvas has two units per window pixel, so dragging 100 takes the content from -200
        // to about -400; the bound of -350 leaves some slack.
        f.Host.Drag("Board", new Vector2(0, -100));
        Assert.True(form.Find("Posts")!.AnchoredPosition.Y < -350);
        // The position is judged only after the content has come to rest.
        Assert.True(f.Host.StepUntil(() => !board.IsMoving));
        Assert.InRange(board.NormalizedPosition.Y, 0, 1);
    }
}
