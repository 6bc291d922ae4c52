/*
 * Checks that LayoutLoader turns JSON layouts into live nodes, and that it refuses bad ones whole.
 * Most tests put JSON into a MemoryResources, pass it through Loader, which registers the sprite,
 * colour and component types the layouts name, and load it under the root of a new UiScene. Good
 * layouts are then searched with Find and compared with the JSON. Bad ones must throw a
 * LayoutException with a telling message and leave the scene root without children.
 */
using System.Numerics;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Resources;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Platform.Tests.Core;

public class LayoutLoaderTests
{
    /// <summary>
    /// Layouts name this component with the key "Screen". It records the order of the loader's
    /// calls: fields bound first, then OnLayoutLoaded, then OnEnable.
    /// </summary>
    private sealed class Screen : Component, ILayoutLoaded
    {
        /// <summary>
        /// With no path given, the field's own name is the node looked for, so a layout without a
        /// Title node fails to load, as one of the Bad cases shows.
        /// </summary>
        [Bind] public Label Title = null!;
        [Bind("Buttons/Ok")] public Button ok = null!;
        /// <summary>
        /// Good has no node called Missing, so loading it proves that an optional binding may stay
        /// unfilled without an error.
        /// </summary>
        [Bind("Missing", Optional = true)] public Node? missing = null;
        public bool LoadedWithBindings;
        public bool EnabledBeforeLoaded;
        private bool loaded;

        public void OnLayoutLoaded()
        {
            loaded = true;
            LoadedWithBindings = Title != null && ok != null;
        }

        /// <summary>
        /// The |= makes this latch: one OnEnable ahead of OnLayoutLoaded sets it for good, even if
        /// later calls come in the right order.
        /// </summary>
        protected override void OnEnable() => EnabledBeforeLoaded |= !loaded;
    }

    private static LayoutLoader Loader(MemoryResources res)
    {
        var sprites = new SpriteRegistry();
        sprites.Register("ui/white", new Sprite(new Texture("w", new PixelBuffer(4, 4)), border: Insets.All(1)));
        var loader = new LayoutLoader(res, sprites);
        // Registering this assembly is what lets the key "Screen" resolve to the nested class
        // above; without it the key would be an unknown component.
        loader.RegisterTypes(typeof(LayoutLoaderTests).Assembly);
        loader.RegisterColors([new("pink", new Color(255, 143, 184))]);
        return loader;
    }

    /// <summary>
    /// Ok starts inactive and its targetGraphic names Back, which is a sibling of its parent and
    /// not one of its own children. Both must still resolve when the layout loads.
    /// </summary>
    private const string Good = """
    {
      "name": "TestScreen",
      "Screen": {},
      "children": [
        { "name": "Back", "stretch": [10, 20, 30, 40], "image": { "sprite": "ui/white", "type": "Sliced", "color": "$pink@0.5" } },
        { "name": "Title", "anchor": "top", "pos": [0, 40], "size": [600, 80], "label": { "text": "안녕", "fontSize": 50, "alignment": "MiddleCenter" } },
        { "name": "Buttons", "children": [
          { "name": "Ok", "active": false, "image": {}, "button": { "targetGraphic": "Back", "transition": "SpriteSwap" } }
        ] }
      ]
    }
    """;

    [Fact]
    public void Builds_binds_and_resolves_references_before_going_live()
    {
        var scene = new UiScene(new Vector2(1080, 1920));
        // The loader is given the path without folder or extension: "Window/TestWindow" is read
        // from "layouts/Window/TestWindow.json".
        var root = Loader(new MemoryResources().Add("layouts/Window/TestWindow.json", Good)).Load("Window/TestWindow", scene.Root);
        var screen = root.GetRequiredComponent<Screen>();
        Assert.True(screen.LoadedWithBindings);
        Assert.False(screen.EnabledBeforeLoaded);
        Assert.True(screen.IsActiveAndEnabled);
        Assert.Equal("안녕", screen.Title.Text);
        Assert.Same(root.Find("Back")!.GetComponent<Image>(), screen.ok.TargetGraphic);
        Assert.False(screen.ok.Node.ActiveSelf);
        var back = root.Find("Back")!;
        Assert.Equal(new Color(255, 143, 184).WithAlpha(0.5f), back.GetComponent<Image>()!.Color);
        Assert.Equal(ImageType.Sliced, back.GetComponent<Image>()!.Type); // "type" inside a component is its own property
        // The stretch margins [10, 20, 30, 40] pair up by side: 10 + 30 = 40 off the width and 20
        // + 40 = 60 off the height, hence the negative deltas.
        Assert.Equal(new Vector2(-40, -60), back.SizeDelta);
        // The "top" preset sets the pivot as well as the anchors: centred across, and 0 down
        // because y grows downwards.
        Assert.Equal(new Vector2(0.5f, 0), screen.Title.Node.Pivot);
    }

    /// <summary>
    /// Each layout holds a single fault, paired with a piece of the message it must cause. The last
    /// is cut off in the middle of the object to make the JSON itself invalid.
    /// </summary>
    public static TheoryData<string, string> Bad => new()
    {
        { """{ "name": "X", "label": { "txet": "typo" } }""", "no such property" },
        { """{ "name": "X", "Widget": {} }""", "unknown key or component 'Widget'" },
        { """{ "name": "X", "image": { "sprite": "nope" } }""", "no sprite 'nope'" },
        { """{ "name": "X", "image": { "color": "$nope" } }""", "no palette colour" },
        { """{ "name": "X", "button": { "targetGraphic": "Ghost" } }""", "no node 'Ghost'" },
        { """{ "name": "X", "Screen": {} }""", "'Title'" },
        { """{ "name": "X", "anchor": "sideways" }""", "unknown anchor preset" },
        { """{ "name": "X", """, "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void Bad_layouts_fail_with_a_message_that_names_the_fault(string json, string expected)
    {
        var scene = new UiScene(new Vector2(1080, 1920));
        var loader = Loader(new MemoryResources().Add("layouts/Canvas/Bad.json", json));
        var e = Assert.Throws<LayoutException>(() => loader.Load("Canvas/Bad", scene.Root));
        Assert.Contains(expected, e.Message);
        // The path must be in the message as well as the fault, so a failure can be traced to its
        // layout.
        Assert.Contains("Canvas/Bad", e.Message);
        Assert.Empty(scene.Root.Children); // nothing half-built is left behind
    }

    /// <summary>
    /// One path climbs at once, one is absolute, and one enters a folder before climbing out, so
    /// looking at the start of the path alone would not be enough.
    /// </summary>
    [Theory]
    [InlineData("../secrets")]
    [InlineData("/etc/passwd")]
    [InlineData("Canvas/../../x")]
    public void Paths_that_leave_the_assets_folder_are_refused(string path)
    {
        var res = new FolderResources(Path.GetTempPath());
        var loader = new LayoutLoader(res, new SpriteRegistry());
        Assert.Throws<LayoutException>(() => loader.Load(path, null));
    }
    // a part with a property that names one of its own nodes
    private const string RowPart = """
    {
      "name": "Row", "size": [300, 90],
      "children": [
        { "name": "Back", "stretch": true, "image": {} },
        { "name": "Ok", "image": {}, "button": { "targetGraphic": "Back" } }
      ]
    }
    """;

    /// <summary>
    /// A keeps the part's size and adds a position; B replaces the size and adds a child. Both
    /// nodes keep their own names, not the part's "Row", or the Find calls below would return null.
    /// </summary>
    [Fact]
    public void A_part_built_into_two_nodes_resolves_its_own_names_and_takes_the_nodes_own_keys()
    {
        var scene = new UiScene(new Vector2(1080, 1920));
        var res = new MemoryResources()
            .Add("layouts/Part/Row.json", RowPart)
            .Add("layouts/Canvas/Two.json", """
            { "name": "Two", "children": [
              { "name": "A", "layout": "Part/Row", "pos": [0, 100] },
              { "name": "B", "layout": "Part/Row", "size": [500, 120], "children": [ { "name": "Extra", "label": { "text": "더" } } ] }
            ] }
            """);
        var root = Loader(res).Load("Canvas/Two", scene.Root);
        var a = root.Find("A")!;
        var b = root.Find("B")!;
        // Both copies contain a node called Back, so each button must point at the one in its own
        // copy, not at the first found in the whole layout.
        Assert.Same(a.Find("Back")!.GetComponent<Image>(), a.Find("Ok")!.GetComponent<Button>()!.TargetGraphic);
        Assert.Same(b.Find("Back")!.GetComponent<Image>(), b.Find("Ok")!.GetComponent<Button>()!.TargetGraphic);
        Assert.Equal((new Vector2(0, 100), new Vector2(300, 90)), (a.AnchoredPosition, a.SizeDelta));
        Assert.Equal(new Vector2(500, 120), b.SizeDelta);
        // Children from the part come first, and the node's own children are added after them.
        Assert.Equal(["Back", "Ok", "Extra"], b.Children.Select(c => c.Name));
    }

    [Theory]
    [InlineData("Part/Loop", "includes itself")]
    [InlineData("Part/Nowhere", "does not exist")]
    [InlineData("../../secrets", "part '../../secrets'")]
    [InlineData("", "needs the path of a part")]
    public void A_part_that_cannot_be_built_names_the_fault_and_leaves_nothing(string part, string expected)
    {
        var scene = new UiScene(new Vector2(1080, 1920));
        var res = new MemoryResources()
            .Add("layouts/Part/Loop.json", """{ "name": "Loop", "children": [ { "name": "Again", "layout": "Part/Loop" } ] }""")
            .Add("layouts/Canvas/Host.json", "{ \"name\": \"Host\", \"children\": [ { \"name\": \"Slot\", \"layout\": \"" + part + "\" } ] }");
        // Host itself is well formed and only its Slot child is at fault, yet Host must not stay
        // under the root either.
        var e = Assert.Throws<LayoutException>(() => Loader(res).Load("Canvas/Host", scene.Root));
        Assert.Contains(expected, e.Message);
        Assert.Empty(scene.Root.Children);
    }
}
