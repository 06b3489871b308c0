/*
 * Draws the pictures registered in a catalogue and writes them as PNG files below the output
 * folder. The options are read first, then the art classes fill the catalogue, and the chosen
 * pictures are drawn in parallel. A run without a prefix also deletes unlisted PNG files and
 * writes ArtPaths.cs.
 */
using System.Diagnostics;
using Tavlimo.ArtGen;
using Tavlimo.ArtGen.Assets;
using Tavlimo.ArtGen.Drawing;

// Usage: dotnet run --project tools/Tavlimo.ArtGen [-- --only PREFIX] [--sheet FILE.png] [--out ART_FOLDER]
string? only = null, sheet = null, outDir = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--only": only = args[++i]; break;
        case "--sheet": sheet = args[++i]; break;
        case "--out": outDir = args[++i]; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

outDir ??= Path.Combine(FindRepositoryRoot(), "src", "Tavlimo", "art");
var catalogue = new Catalogue();
BoardArt.Register(catalogue);
PieceArt.Register(catalogue);
MarkerArt.Register(catalogue);
UiArt.Register(catalogue);
IconButtonArt.Register(catalogue);
EmojiArt.Register(catalogue);
ProfileArt.Register(catalogue);
IconArt.Register(catalogue);
FxArt.Register(catalogue);
MenuArt.Register(catalogue);
AdArt.Register(catalogue);
LobbyArt.Register(catalogue);

var chosen = catalogue.Pictures.Where(p => only is null || p.Path.StartsWith(only, StringComparison.Ordinal)).ToList();
var drawn = new Canvas[chosen.Count];
var clock = Stopwatch.StartNew();
// Each pass fills only its own slot of drawn, so canvases stay paired with chosen by index
// whatever order the threads finish in; the contact sheet takes both lists.
Parallel.For(0, chosen.Count, i =>
{
    var p = chosen[i];
    var canvas = new Canvas(p.Width, p.Height);
    p.Draw(canvas);
    // Cuts the leading "art/", since outDir already is the art folder: "art/a/b.png" goes to
    // a/b.png.
    var file = Path.Combine(outDir, p.Path["art/".Length..]);
    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
    Png.WritePicture(file, canvas);
    drawn[i] = canvas;
});
Console.WriteLine($"{chosen.Count} pictures in {clock.ElapsedMilliseconds} ms");

// Skipped under --only, where the catalogue's other pictures were not drawn in this run.
if (only is null)
{
    // Remove pictures that are no longer made, so the folder holds exactly the catalogue.
    var known = catalogue.Pictures.Select(p => Path.GetFullPath(Path.Combine(outDir, p.Path["art/".Length..]))).ToHashSet();
    foreach (var png in Directory.EnumerateFiles(outDir, "*.png", SearchOption.AllDirectories))
        if (!known.Contains(Path.GetFullPath(png))) { File.Delete(png); Console.WriteLine($"removed {png}"); }
    File.WriteAllText(Path.Combine(outDir, "ArtPaths.cs"), catalogue.WriteCatalogueSource());
}

if (sheet is not null) ContactSheet.Write(sheet, chosen.Select(p => p.Path).ToList(), drawn);
return 0;

static string FindRepositoryRoot()
{
    // Climbs from the current directory to the first folder holding Tavlimo.slnx; with --out given
    // this is never called.
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Tavlimo.slnx"))) return dir.FullName;
    throw new InvalidOperationException("run inside the repository, or pass --out");
}
