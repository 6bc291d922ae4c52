/*
 * Checks how picture files are found and read from disk: listing a folder, choosing which folder
 * to use, naming it for display, and loading one file within its limits. Every test case has a
 * temporary folder of its own, made by the field initializer and removed by Dispose. Where order
 * matters, file times are set through PictureKit.Write, so it does not hang on how fast the files
 * are written. Listing and loading are checked apart, since a path can reach the loader without
 * having been listed.
 */
using IdolArcade.Photos;

namespace IdolArcade.Tests.Photos;

public sealed class PictureFilesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("idolarcade-list-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Listing_keeps_only_picture_files_directly_in_the_folder_newest_first()
    {
        var png = PictureKit.Png(8, 8);
        PictureKit.Write(folder, "old.jpg", png, minutesOld: 30);
        PictureKit.Write(folder, "NEW.JPEG", png, minutesOld: 1);
        PictureKit.Write(folder, "middle.Png", png, minutesOld: 10);
        // same time: by name
        PictureKit.Write(folder, "b_tie.png", png, minutesOld: 20);
        PictureKit.Write(folder, "a_tie.png", png, minutesOld: 20);
        PictureKit.Write(folder, "notes.txt", png);
        PictureKit.Write(folder, "anim.gif", png);
        // The bare name jpg has no extension, so it is left out like the text and the gif.
        PictureKit.Write(folder, "jpg", png);
        Directory.CreateDirectory(Path.Combine(folder, "folder.jpg"));
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        PictureKit.Write(Path.Combine(folder, "sub"), "inside.jpg", png);
        File.CreateSymbolicLink(Path.Combine(folder, "link.jpg"), Path.Combine(folder, "old.jpg"));

        var listing = PictureFiles.List(folder);

        Assert.False(listing.FolderMissing);
        Assert.Equal(["NEW.JPEG", "middle.Png", "a_tie.png", "b_tie.png", "old.jpg"], listing.Files.Select(f => f.Name));
        Assert.Equal(5, listing.Total);
        Assert.False(listing.IsCut);
    }

    /// <summary>
    /// The runtime looks the native function up at the first call, so the system check before that
    /// call keeps other platforms from needing it. 0x1A4 is octal 644, as C# has no octal literals.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Fact]
    public async Task Empty_files_and_pipes_named_like_pictures_are_neither_listed_nor_opened()
    {
        PictureKit.Write(folder, "real.png", PictureKit.Png(4, 4));
        File.WriteAllBytes(Path.Combine(folder, "empty.jpg"), []);
        var pipe = Path.Combine(folder, "pipe.jpg");
        // a pipe with no writer would block a reader for good
        var havePipe = OperatingSystem.IsLinux() && mkfifo(pipe, 0x1A4) == 0;

        Assert.Equal(["real.png"], PictureFiles.List(folder).Files.Select(f => f.Name));
        Assert.Null(PictureFiles.TryLoad(Path.Combine(folder, "empty.jpg")));
        if (havePipe)
        {
            // Run on another thread, so a blocked open would cost 30 seconds and a failed
            // assertion, not a hung run.
            var load = Task.Run(() => PictureFiles.TryLoad(pipe));
            // the refusal comes from the file's kind, before any read: a blocked read never finishes
            Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(30))));
            Assert.Null(await load);
        }
    }

    [Fact]
    public void A_large_folder_lists_the_newest_up_to_the_limit_and_says_how_many_there_are()
    {
        var png = PictureKit.Png(4, 4);
        // File i is i minutes old, so a limit of 5 leaves p00 to p04 while Total still counts all
        // 12.
        for (var i = 0; i < 12; i++) PictureKit.Write(folder, $"p{i:D2}.png", png, minutesOld: i);
        var listing = PictureFiles.List(folder, limit: 5);
        Assert.Equal(["p00.png", "p01.png", "p02.png", "p03.png", "p04.png"], listing.Files.Select(f => f.Name));
        Assert.Equal(12, listing.Total);
        Assert.True(listing.IsCut);
    }

    [Fact]
    public void A_missing_folder_lists_nothing_and_says_it_is_missing()
    {
        var listing = PictureFiles.List(Path.Combine(folder, "nope"));
        Assert.True(listing.FolderMissing);
        Assert.Empty(listing.Files);
    }

    public enum Mine { Missing, Empty, OnlyText, HasPicture }

    /// <summary>
    /// Outer spaces and a trailing separator are dropped before the last part is taken. The root
    /// has no last part and is shown whole, and null or empty gives an empty name.
    /// </summary>
    [Theory]
    [InlineData("/home/fan/Pictures", "Pictures")]
    [InlineData("/home/fan/Pictures/", "Pictures")]
    [InlineData("/home/fan/사진 모음", "사진 모음")]
    [InlineData("  /srv/data/samples  ", "samples")]
    [InlineData("/", "/")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void The_picker_shows_the_folders_own_name_not_its_path(string? folder, string shown) =>
        Assert.Equal(shown, PictureFiles.FolderName(folder));

    /// <summary>
    /// A setting that is not blank wins outright, even though the chosen folder is never created
    /// here. A blank one falls to the user's folder if that holds a picture, and otherwise to the
    /// sample folder under data.
    /// </summary>
    [Theory]
    [InlineData("", Mine.HasPicture, "mine")]
    [InlineData("", Mine.Missing, "samples")]
    [InlineData("", Mine.Empty, "samples")]
    [InlineData("", Mine.OnlyText, "samples")]
    [InlineData("chosen", Mine.HasPicture, "chosen")]
    [InlineData("  ", Mine.HasPicture, "mine")]
    public void The_folder_is_the_setting_else_the_users_pictures_when_they_hold_one_else_the_samples(string setting, Mine mine, string expected)
    {
        var data = Path.Combine(folder, "data");
        var user = Path.Combine(folder, "mine");
        if (mine != Mine.Missing) Directory.CreateDirectory(user);
        if (mine == Mine.OnlyText) File.WriteAllText(Path.Combine(user, "a.txt"), "x");
        if (mine == Mine.HasPicture) PictureKit.Write(user, "a.JPG", PictureKit.Png(4, 4));
        var given = setting == "chosen" ? Path.Combine(folder, "chosen") : setting;

        var resolved = PictureFiles.ResolveFolder(given, data, user);

        var want = expected switch
        {
            "mine" => user,
            "chosen" => Path.Combine(folder, "chosen"),
            _ => Path.Combine(data, PictureFiles.SampleFolderName),
        };
        Assert.Equal(Path.GetFullPath(want), resolved);
    }

    public enum BadFile { Missing, NotAPictureName, Directory, Empty, Cut, NotAPicture, TooManyBytes }

    [Theory]
    [InlineData(BadFile.Missing)]
    [InlineData(BadFile.NotAPictureName)]
    [InlineData(BadFile.Directory)]
    [InlineData(BadFile.Empty)]
    [InlineData(BadFile.Cut)]
    [InlineData(BadFile.NotAPicture)]
    [InlineData(BadFile.TooManyBytes)]
    public void A_bad_file_is_refused_with_a_reason_and_not_read_past_the_limit(BadFile bad)
    {
        // Apart from the .txt case the name is a valid one, so the refusal has to come from the
        // file itself. That case holds a good PNG, so its name is the one thing wrong.
        var path = Path.Combine(folder, bad == BadFile.NotAPictureName ? "photo.txt" : "photo.jpg");
        switch (bad)
        {
            case BadFile.NotAPictureName: File.WriteAllBytes(path, PictureKit.Png(4, 4)); break;
            case BadFile.Directory: Directory.CreateDirectory(path); break;
            case BadFile.Empty: File.WriteAllBytes(path, []); break;
            case BadFile.Cut: File.WriteAllBytes(path, PictureKit.CutJpeg()); break;
            case BadFile.NotAPicture: File.WriteAllText(path, "<html>not a photo</html>"); break;
            case BadFile.TooManyBytes:
                // The stream is closed at the end of the block, before Load opens the file. It
                // starts with a good PNG, so the bytes up front give no reason to refuse it.
                using (var f = File.Create(path))
                {
                    f.Write(PictureKit.Png(4, 4));
                    // sparse: the size is over the limit without writing it
                    f.SetLength(PictureFiles.MaxFileBytes + 1);
                }
                break;
        }
        var e = Assert.Throws<PictureFileException>(() => PictureFiles.Load(path));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        Assert.Null(PictureFiles.TryLoad(path));
    }

    /// <summary>
    /// The longer side is held to 2048 and the other follows: 2000 × 2048 / 3000 = 1365.3, which
    /// gives 1365. 600 by 400 is within the limit and is not enlarged.
    /// </summary>
    [Theory]
    [InlineData(3000, 2000, 2048, 1365)]
    [InlineData(600, 400, 600, 400)]
    [InlineData(1000, 4000, 512, 2048)]
    public void A_loaded_picture_is_shrunk_to_the_kept_side(int w, int h, int ew, int eh)
    {
        var path = PictureKit.Write(folder, "big.png", PictureKit.Png(w, h));
        var p = PictureFiles.Load(path);
        Assert.Equal((ew, eh), (p.Width, p.Height));
    }
}
