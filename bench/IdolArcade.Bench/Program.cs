/*
 * Runs one of several benchmarks chosen by the first argument, or by default times a synthetic
 * ranking list. The default path builds its scene once, then drives it through Frame, which
 * rewrites the score labels and runs one scene frame. Warm-up and measurement share that function
 * and scene, so whatever the warm-up fills is in place when the clock starts. Time and allocated
 * bytes are taken around the same loop and divided by its frame count.
 */
using System.Diagnostics;
using System.Numerics;
using IdolArcade.App.Art;
using IdolArcade.App.Text;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

// The subcommand must come first and match exactly; it is cut off before the rest is passed on,
// and the result of Run becomes the exit code. Anything unmatched, such as a leading --quick,
// falls through to the list benchmark.
if (args.Length > 0 && args[0] == "images") return IdolArcade.Bench.ImageBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "votes") return IdolArcade.Bench.VoteBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "startup") return IdolArcade.Bench.StartupBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "window") return IdolArcade.Bench.WindowBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "play") return IdolArcade.Bench.PlayBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "screens") return IdolArcade.Bench.ScreenBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "photos") return IdolArcade.Bench.PhotoBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "board") return IdolArcade.Bench.BoardBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "songs") return IdolArcade.Bench.SongBench.Run(args[1..]);

// A screen of 200 nodes (40 list rows of panel, icon, name, score and badge) whose numbers change every
// frame, as a ranking list does. Measures one frame: updates, layout and the draw list.
var quick = args.Contains("--quick");
var frames = quick ? 2_000 : 20_000;

var scene = new UiScene(new Vector2(540, 960));
// Registration has to come before the Get calls below, whose results are used as non-null.
UiArt.RegisterAll(scene.Sprites);
CacheString.Load();
var screen = scene.Root.CreateChild("Screen");
screen.AddComponent<CanvasScaler>();
screen.AddComponent<Canvas>();
screen.AddComponent(new Image { Color = Palette.Named["lilacSoft"] });
var list = screen.CreateChild("List");
list.Stretch();
var group = list.AddComponent<VerticalLayoutGroup>();
group.Spacing = 8;
group.Padding = new Insets(24, 24, 24, 24);
group.ControlChildHeight = false;
group.ForceExpandHeight = false;

var scores = new List<Label>();
var panel = scene.Sprites.Get("ui/panel")!;
var dot = scene.Sprites.Get("ui/circle")!;
for (var i = 0; i < 40; i++)
{
    var row = list.CreateChild("Row" + i);
    row.SizeDelta = new Vector2(0, 38);
    row.AddComponent(new Image { Sprite = panel, Type = ImageType.Sliced, BorderScale = 0.3f });
    var icon = row.CreateChild("Icon");
    icon.AnchorMin = icon.AnchorMax = new Vector2(0, 0.5f);
    icon.AnchoredPosition = new Vector2(30, 0);
    icon.SizeDelta = new Vector2(30, 30);
    icon.AddComponent(new Image { Sprite = dot, Color = Palette.Named["pink"] });
    var name = row.CreateChild("Name");
    name.Stretch(new Insets(60, 0, 200, 0));
    name.AddComponent(new Label { Text = "그룹 " + CacheString.ToStringIn100(i), FontSize = 24, Alignment = TextAnchor.MiddleLeft });
    var score = row.CreateChild("Score");
    score.Stretch(new Insets(800, 0, 80, 0));
    scores.Add(score.AddComponent(new Label { FontSize = 24, Alignment = TextAnchor.MiddleRight, Wrap = false }));
    var badge = row.CreateChild("Badge");
    badge.AnchorMin = badge.AnchorMax = new Vector2(1, 0.5f);
    badge.AnchoredPosition = new Vector2(-40, 0);
    badge.SizeDelta = new Vector2(40, 30);
    badge.AddComponent(new Label { Text = "G", FontSize = 22, Alignment = TextAnchor.MiddleCenter, Color = Palette.Named["pinkDeep"] });
}
// The nodes created above come to 202: the screen, the list, and 40 rows of 5 nodes each.
var nodes = CountNodes(screen);

void Frame(int f)
{
    // The remainder keeps the number within 0 to 99 and still changes every label each frame: row
    // 0 shows 99 in frame 99 and 0 in frame 100. With --static the texts stay as they are.
    if (!args.Contains("--static")) for (var i = 0; i < scores.Count; i++) scores[i].Text = CacheString.ToStringIn100((f + i) % 100);
    scene.RunFrame(1f / 30);
}

// warm-up: text layouts and caches reach their steady size and the JIT has tiered the hot path up
for (var f = 0; f < 5_000; f++) Frame(f);
// Tiered compilation works in the background, so the pause lets it finish before another 1,000
// frames run on the new code.
Thread.Sleep(200);
for (var f = 0; f < 1_000; f++) Frame(f);
GC.Collect();
// This counter covers the current thread only; allocations made on other threads are not in the
// result.
var before = GC.GetAllocatedBytesForCurrentThread();
var watch = Stopwatch.StartNew();
for (var f = 0; f < frames; f++) Frame(f);
watch.Stop();
var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

Console.WriteLine($"screen: {nodes} nodes, {scene.DrawList.Count} draw commands per frame");
// Milliseconds times 1000 gives microseconds: 500 ms over 20,000 frames prints 25.0.
Console.WriteLine($"frame (update + layout + draw list): {watch.Elapsed.TotalMilliseconds * 1000 / frames:F1} µs mean over {frames} frames");
Console.WriteLine($"allocated per steady frame: {(double)allocated / frames:F1} bytes");
return 0;

static int CountNodes(Node n)
{
    var count = 1;
    foreach (var c in n.Children) count += CountNodes(c);
    return count;
}
