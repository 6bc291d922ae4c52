using System.Globalization;
using IdolArcade.App;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Widgets;
using Microsoft.Extensions.Logging;

namespace IdolArcade.Photos;

/// <summary>
/// The game's own photo picker: a grid of the newest pictures of the pictures folder, with a back button
/// and a hint that a picture file can be dropped on the window. Each opening gives exactly one answer: the
/// path of the picture tapped (or dropped), or none when the player backs out. Listing and thumbnails are
/// made off the main loop, one picture at a time, and land through the scene's main-thread queue.
/// </summary>
[ScreenLayout("Window/GalleryPicker")]
public sealed class GalleryPicker : SingletonPrefab<GalleryPicker>
{
    public const string MediaTypeImages = "image/*";
    /// <summary>The longest side of a thumbnail.</summary>
    public const int ThumbnailSide = 256;

    public const string Str_Empty = "사진이 없어요";
    public const string Str_EmptyHint = "이 폴더에 JPG·PNG 사진을 넣거나\n사진 파일을 창에 끌어다 놓아 주세요.";
    public const string Str_MissingHint = "사진 폴더를 찾을 수 없어요.\n사진 파일을 창에 끌어다 놓아 주세요.";
    public const string Str_Loading = "사진을 불러오는 중...";
    public const string Str_DropHint = "사진 파일을 이 창에 끌어다 놓아도 돼요";
    public const string Str_Count = "사진 {0}장";
    public const string Str_Cut = "최근 사진 {0}장만 보여요 (전체 {1}장)";
    public const string Str_NotPictureTitle = "사진 파일이 아니에요";
    public const string Str_NotPictureBody = "JPG, PNG 사진 파일만 고를 수 있어요.";
    public const string Str_BrokenTitle = "사진을 열 수 없어요";
    public const string Str_BrokenBody = "이 파일은 사진으로 읽을 수 없어요.\n다른 사진을 골라 주세요.";

    [Bind("MainRect/TitleRect/Title")] public Label titleText = null!;
    [Bind("MainRect/TitleRect/Back")] public Button backBtn = null!;
    [Bind("MainRect/FolderRect/Folder")] public Label folderText = null!;
    [Bind("MainRect/FolderRect/Count")] public Label countText = null!;
    [Bind("MainRect/ScrollRect")] public ScrollView scroll = null!;
    [Bind("MainRect/ScrollRect/Viewport/Container")] public Node container = null!;
    [Bind("MainRect/ScrollRect/CellTemplate")] public Node cellTemplate = null!;
    [Bind("MainRect/Empty")] public Node emptyRect = null!;
    [Bind("MainRect/Empty/Title")] public Label emptyTitle = null!;
    [Bind("MainRect/Empty/Body")] public Label emptyBody = null!;
    [Bind("MainRect/DropHint/Text")] public Label dropHintText = null!;

    private readonly List<GalleryCell> cells = new();
    private Action<string?>? onPicked;
    private CancellationTokenSource? opening;
    private int generation;

    /// <summary>The folder to list; the setting (or its default) when not set.</summary>
    public string? Folder { get; set; }

    /// <summary>The folder of the current opening, once resolved.</summary>
    public string? ShownFolder { get; private set; }

    /// <summary>The listing of the current opening, once it came.</summary>
    public PictureListing? Listing { get; private set; }

    /// <summary>True from <see cref="Pick"/> until the opening has answered.</summary>
    public bool IsOpen { get; private set; }

    public IReadOnlyList<GalleryCell> Cells => cells;

    internal ILogger Logger { get; } = AppLog.For(nameof(GalleryPicker));

    public override void OnLayoutLoaded()
    {
        base.OnLayoutLoaded();
        backBtn.OnClick.AddListener(BackOut);
        cellTemplate.SetActive(false);
        dropHintText.Text = Str_DropHint;
    }

    /// <summary>The folder an opening lists: <see cref="Folder"/>, else the host's setting or its default.</summary>
    public string ResolveFolder()
    {
        if (!string.IsNullOrWhiteSpace(Folder)) return Path.GetFullPath(Folder);
        var options = GameApp.Current?.Options;
        return PictureFiles.ResolveFolder(options?.PicturesFolder, options?.DataFolder ?? AppContext.BaseDirectory);
    }

    /// <summary>
    /// Opens the picker titled <paramref name="title"/>; <paramref name="picked"/> gets the chosen path, or
    /// none when the player backs out. An opening still running answers none first.
    /// </summary>
    public void Pick(string title, string mediaType, Action<string?> picked)
    {
        ArgumentNullException.ThrowIfNull(picked);
        if (IsOpen) Answer(null);
        if (!string.Equals(mediaType, MediaTypeImages, StringComparison.OrdinalIgnoreCase))
            Logger.LogWarning("only pictures can be picked; {Type} is treated as pictures", mediaType);
        base.Show();
        IsOpen = true;
        onPicked = picked;
        titleText.Text = title ?? "";
        Listing = null;
        ClearCells();
        ShowStatus(loading: true);
        scroll.NormalizedPosition = new System.Numerics.Vector2(0, 1);

        var run = ++generation;
        opening = new CancellationTokenSource();
        var token = opening.Token;
        var queue = MainQueue;
        var explicitFolder = string.IsNullOrWhiteSpace(Folder) ? null : Folder;
        var options = GameApp.Current?.Options;
        var setting = options?.PicturesFolder;
        var data = options?.DataFolder ?? AppContext.BaseDirectory;
        // finding the default folder and listing it touch the disk: both off the main loop
        Task.Run(() =>
        {
            PictureListing listing;
            try
            {
                var folder = explicitFolder != null ? Path.GetFullPath(explicitFolder) : PictureFiles.ResolveFolder(setting, data);
                listing = PictureFiles.List(folder);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // a folder setting that cannot even name a folder shows the empty state, not a spinner for good
                Logger.LogWarning("the pictures folder cannot be listed: {Reason}", e.Message);
                listing = new PictureListing(explicitFolder ?? setting ?? "", [], 0, FolderMissing: true);
            }
            if (token.IsCancellationRequested) return;
            queue.Enqueue(() => OnListed(run, listing));
            MakeThumbnails(run, listing.Files, queue, token);
        }, token);
    }

    private MainThreadQueue MainQueue => Node.Scene?.MainThread ?? throw new InvalidOperationException("the picker is not in a scene");

    private void OnListed(int run, PictureListing listing)
    {
        if (run != generation || !IsOpen) return;
        Listing = listing;
        ShownFolder = listing.Folder;
        folderText.Text = PictureFiles.FolderName(listing.Folder);
        foreach (var entry in listing.Files)
        {
            var copy = NodeCloner.Clone(cellTemplate, container, "Cell" + cells.Count.ToString(CultureInfo.InvariantCulture));
            var cell = copy.GetRequiredComponent<GalleryCell>();
            // the copy's widget fields point at the template's nodes until bound again
            LayoutLoader.Bind(cell, "gallery cell");
            cell.SetUp(this, entry);
            cells.Add(cell);
        }
        ShowStatus(loading: false);
    }

    /// <summary>Thumbnails one file after another, newest first; each one is posted as it is made.</summary>
    private void MakeThumbnails(int run, IReadOnlyList<PictureEntry> files, MainThreadQueue queue, CancellationToken token)
    {
        for (var i = 0; i < files.Count; i++)
        {
            if (token.IsCancellationRequested) return;
            var index = i;
            PixelBuffer? thumb;
            try { thumb = PictureFiles.TryLoad(files[i].Path, ThumbnailSide); }
            catch (Exception e) when (e is not OutOfMemoryException) { thumb = null; }
            if (token.IsCancellationRequested) return;
            queue.Enqueue(() => OnThumbnail(run, index, thumb));
        }
    }

    private void OnThumbnail(int run, int index, PixelBuffer? thumb)
    {
        if (run != generation || !IsOpen || index >= cells.Count) return;
        cells[index].SetThumbnail(thumb);
    }

    private void ShowStatus(bool loading)
    {
        var listing = Listing;
        var count = listing?.Files.Count ?? 0;
        emptyRect.SetActive(loading || count == 0);
        scroll.Node.SetActive(!loading && count > 0);
        if (loading)
        {
            emptyTitle.Text = Str_Loading;
            emptyBody.Text = "";
            countText.Text = "";
            folderText.Text = PictureFiles.FolderName(ShownFolder);
            return;
        }
        emptyTitle.Text = Str_Empty;
        emptyBody.Text = listing is { FolderMissing: true } ? Str_MissingHint : Str_EmptyHint;
        countText.Text = listing is { IsCut: true }
            ? string.Format(CultureInfo.InvariantCulture, Str_Cut, listing.Files.Count, listing.Total)
            : count > 0 ? string.Format(CultureInfo.InvariantCulture, Str_Count, count) : "";
    }

    /// <summary>A tap on a cell: a picture that did not decode is refused with a notice; any other is picked.</summary>
    internal void OnCellTapped(GalleryCell cell)
    {
        if (!IsOpen || cell.Entry is not { } entry) return;
        if (cell.State == GalleryCellState.Broken)
        {
            NoticeWindow.Instance?.Show(new Notice { Title = Str_BrokenTitle, Body = Str_BrokenBody });
            return;
        }
        Answer(entry.Path);
    }

    /// <summary>
    /// Files dropped on the window while the picker is open: the first picture file is picked as if tapped;
    /// when none of them is a picture file the player is told. False when the picker is not open.
    /// </summary>
    public bool Drop(IReadOnlyList<string> paths)
    {
        if (!IsOpen) return false;
        foreach (var p in paths)
        {
            if (!PictureFiles.IsPictureName(p)) continue;
            Answer(p);
            return true;
        }
        Logger.LogInformation("dropped files are not pictures ({Count})", paths.Count);
        NoticeWindow.Instance?.Show(new Notice { Title = Str_NotPictureTitle, Body = Str_NotPictureBody });
        return true;
    }

    /// <summary>Files dropped on the game window: to the open picker, or ignored with a log line.</summary>
    public static void HandleDrop(IReadOnlyList<string> paths)
    {
        if (paths.Count == 0) return;
        if (InstanceOrNull is { IsOpen: true } picker)
        {
            picker.Drop(paths);
            return;
        }
        AppLog.For(nameof(GalleryPicker)).LogInformation("dropped file ignored: no picture picker is open ({Name})", Path.GetFileName(paths[0]));
    }

    /// <summary>
    /// Loads a picture file off the main loop (see <see cref="PictureFiles.Load"/> for the limits); the
    /// answer, a new picture or none, arrives through <paramref name="queue"/>.
    /// </summary>
    public static void LoadImage(string path, MainThreadQueue queue, Action<Texture?> loaded, ILogger? logger = null)
    {
        ArgumentNullException.ThrowIfNull(queue);
        ArgumentNullException.ThrowIfNull(loaded);
        Task.Run(() =>
        {
            Texture? texture = null;
            try
            {
                var pixels = PictureFiles.Load(path);
                texture = new Texture("picked:" + Path.GetFileName(path), pixels);
            }
            catch (PictureFileException e)
            {
                logger?.LogInformation("{Name}: {Reason}", Path.GetFileName(path), e.Message);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                logger?.LogWarning(e, "{Name} could not be loaded", Path.GetFileName(path));
            }
            queue.Enqueue(() => loaded(texture));
        });
    }

    public void BackOut()
    {
        if (IsOpen) Answer(null);
    }

    public override void OnBackBtn() => BackOut();

    public override void Hide()
    {
        // taken away without an answer (the gallery clearing windows): that is backing out
        if (IsOpen) Answer(null);
        else base.Hide();
    }

    private void Answer(string? path)
    {
        var report = onPicked;
        onPicked = null;
        IsOpen = false;
        opening?.Cancel();
        opening?.Dispose();
        opening = null;
        generation++;
        ClearCells();
        base.Hide();
        try { report?.Invoke(path); }
        catch (Exception e) { Logger.LogError(e, "the picked-picture handler failed"); }
    }

    private void ClearCells()
    {
        foreach (var c in cells)
        {
            c.ReleaseThumbnail();
            c.Node.Destroy();
        }
        cells.Clear();
    }

    protected override void OnDestroy()
    {
        opening?.Cancel();
        ClearCells();
        base.OnDestroy();
    }
}

public enum GalleryCellState
{
    Loading,
    Ready,
    Broken,
}
