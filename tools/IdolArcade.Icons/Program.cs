using IdolArcade.App.Art;

// Writes the game's icon files, drawn by the game's own art code, into a folder (by default the
// executable's icon folder, where they are committed so a build needs no extra step).
var folder = args.Length switch
{
    0 => Path.Combine(FindRepository(), "src", "IdolArcade.Desktop", "Icon"),
    1 => args[0],
    _ => null,
};
if (folder == null)
{
    Console.Error.WriteLine("usage: IdolArcade.Icons [FOLDER]");
    return 2;
}
Directory.CreateDirectory(folder);
Write("Icon.bmp", AppIcon.Bmp(128));
Write("idolarcade.png", AppIcon.Png(256));
Write("idolarcade.ico", AppIcon.Ico());
Write("idolarcade.icns", AppIcon.Icns());
return 0;

void Write(string name, byte[] bytes)
{
    var path = Path.Combine(folder, name);
    File.WriteAllBytes(path, bytes);
    Console.WriteLine($"{path} ({bytes.Length:N0} bytes)");
}

static string FindRepository()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "IdolArcade.slnx"))) return d.FullName;
    throw new DirectoryNotFoundException("run from inside the repository, or name the folder");
}
