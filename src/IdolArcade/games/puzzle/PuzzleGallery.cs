using IdolArcade.App;

namespace IdolArcade.Games.Puzzle;

/// <summary>The sliding puzzle's screens for the screen gallery, with a stand-in photo and no server.</summary>
public static class PuzzleGallery
{
    public static IEnumerable<GalleryEntry> Entries()
    {
        yield return new("SlidingPuzzleCanvas_Chooser", _ =>
        {
            var canvas = SlidingPuzzleCanvas.Instance!;
            canvas.Show("GALLERY");
            canvas.levelWindow.Show(4);
        });
        // level 5: 3 × 3 with numbers and a time limit, cut from a landscape photo's middle
        yield return new("SlidingPuzzleCanvas_3", _ => SlidingPuzzleCanvas.Instance!.ShowForGallery(5, GameArt.PuzzlePhoto(800, 600), false));
        // level 30: the largest grid, 6 × 6
        yield return new("SlidingPuzzleCanvas_6", _ => SlidingPuzzleCanvas.Instance!.ShowForGallery(30, GameArt.PuzzlePhoto(512, 512), false));
        yield return new("SlidingPuzzleCanvas_Clear", _ => SlidingPuzzleCanvas.Instance!.ShowForGallery(12, GameArt.PuzzlePhoto(600, 800), true));
    }
}
