using System.Diagnostics;
using Zorvex.Game.Art;

// Draws the art and writes its atlas pages to the baked atlas that the game reads at start-up, and the icon files
// beside it (assets/icon). Run it after changing the art: dotnet run --project tools/ArtBake [-- FILE]
// (default: assets/art/atlas.zvxa)
string file = args.Length > 0 ? args[0] : Path.Combine(Root(), "assets", "art", BakedAtlas.FileName);
var watch = Stopwatch.StartNew();
var art = GameArt.Draw();
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
using (var stream = File.Create(file))
    BakedAtlas.Write(stream, art.AllSprites(), art.Pages);
Console.WriteLine($"{file}: {art.Pages.Count} page(s) of {string.Join(", ", art.Pages.Select(p => $"{p.Width}x{p.Height}"))}, "
    + $"{new FileInfo(file).Length / 1024} KB, in {watch.ElapsedMilliseconds} ms");
var icons = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(file)))!, "icon");
IconFiles.Write(IconArt.Draw(), icons);
Console.WriteLine($"{icons}: zorvex.png, zorvex.ico, zorvex.bmp");

// The checkout's root: the nearest folder above this program that holds the solution.
static string Root()
{
    for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        if (File.Exists(Path.Combine(folder.FullName, "Zorvex.slnx")))
            return folder.FullName;
    throw new InvalidOperationException("Run this from inside the checkout, or name the file to write.");
}
