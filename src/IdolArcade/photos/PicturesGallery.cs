/*
 * Supplies named gallery entries whose actions open the photo picker or the crop view in a chosen
 * state. Enumerating them opens nothing; a window appears only when an entry's action is run with
 * the app, whose data folder locates the sample photos.
 */
using IdolArcade.App;
using IdolArcade.Platform.Graphics;

namespace IdolArcade.Photos;

/// <summary>The picture windows for the screen gallery, on the demo world's sample photos.</summary>
public static class PicturesGallery
{
    public static IEnumerable<GalleryEntry> Entries()
    {
        yield return new(nameof(GalleryPicker), app => ShowPicker(SampleFolder(app)));
        yield return new("GalleryPicker_Empty", app => ShowPicker(Path.Combine(app.Options.DataFolder, "NoPicturesHere")));
        yield return new("CropView_Ratio1", app => ShowCrop(app, 1f, zoom: 1f));
        yield return new("CropView_Free", app => ShowCrop(app, 0f, zoom: 1.45f));
    }

    private static string SampleFolder(GameApp app) => Path.Combine(app.Options.DataFolder, PictureFiles.SampleFolderName);

    private static void ShowPicker(string folder)
    {
        var picker = GalleryPicker.Instance!;
        // Must be set before Pick, which copies the folder before it starts the listing task.
        picker.Folder = folder;
        picker.Pick(AppManager.Str_PickTitle, GalleryPicker.MediaTypeImages, _ => { });
    }

    private static void ShowCrop(GameApp app, float ratio, float zoom)
    {
        var file = Path.Combine(SampleFolder(app), "stage_lineup.jpg");
        // A sample that is missing or does not decode gives null, so the intro background's pixels
        // take its place; with neither, no window opens.
        var pixels = PictureFiles.TryLoad(file) ?? app.Scene.Sprites.Get("bg/intro")?.Texture.Pixels;
        if (pixels == null) return;
        var view = CropView.Instance!;
        view.Show(new Texture("gallery:crop", pixels), _ => { }, CropSettings.ForRatio(ratio));
        if (zoom != 1f && view.Selection is { } s)
        {
            // a selection part-way in, so the dimmed outside shows on every side
            s.Zoom(zoom);
            s.Move(-s.PictureWidth * 0.06f, -s.PictureHeight * 0.04f);
        }
    }
}
