using IdolArcade.App;
using IdolArcade.Platform.Graphics;

namespace IdolArcade.Games.Puzzle;

/// <summary>The sliding puzzle's screens for the screen gallery, with the gallery world's photos (stand-ins without one).</summary>
public static class PuzzleGallery
{
    private const string Group = "LUMIPOP";

    public static IEnumerable<GalleryEntry> Entries()
    {
        yield return new("SlidingPuzzleCanvas_Chooser", _ =>
        {
            var canvas = SlidingPuzzleCanvas.Instance!;
            canvas.Show("GALLERY");
            canvas.levelWindow.Show(4);
        });
        // level 5: 3 × 3 with numbers and a time limit, from a member's photo
        yield return new("SlidingPuzzleCanvas_3", app => Show(app, 5, 1, () => GameArt.PuzzlePhoto(800, 600), false));
        // level 30: the largest grid, 6 × 6, from the group on stage
        yield return new("SlidingPuzzleCanvas_6", app => Show(app, 30, 0, () => GameArt.PuzzlePhoto(512, 512), false));
        yield return new("SlidingPuzzleCanvas_Clear", app => Show(app, 12, 0, () => GameArt.PuzzlePhoto(600, 800), true));
    }

    private static void Show(GameApp app, int level, int photo, Func<PixelBuffer> standIn, bool cleared)
    {
        var canvas = SlidingPuzzleCanvas.Instance!;
        var url = app.Options.Gallery?.Text($"SlidingPuzzle/{Group}/Data/{photo}") ?? "";
        if (url.Length == 0)
        {
            canvas.ShowForGallery(level, standIn(), cleared);
            return;
        }
        canvas.Run(async () => canvas.ShowForGallery(level, (await GalleryWorld.Picture(url))?.Pixels ?? standIn(), cleared));
    }
}
