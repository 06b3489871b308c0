using System.Diagnostics;
using Raylib_cs;

// The yardstick of the window benchmarks: the least a program with a Raylib-cs window does, with the game's
// own window settings (no multisampling). Opens a 540 x 960 window, draws N frames (default 1), says when the
// first is shown, and closes.
//   --frames N        frames to draw
//   --pictures N      also draw N pictures of the game's art kit a frame: its background, then pieces
//   --art DIR         where the art kit is (default: the game's build beside this one)
//   --unthrottled     no frame cap
//   --frame-stats     at exit, the frame times as the game prints them (after --skip N frames)
int frames = 1, pictures = 0, skip = 0;
bool unthrottled = false, stats = false;
string? art = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames": frames = int.Parse(args[++i]); break;
        case "--pictures": pictures = int.Parse(args[++i]); break;
        case "--skip": skip = int.Parse(args[++i]); break;
        case "--art": art = args[++i]; break;
        case "--unthrottled": unthrottled = true; break;
        case "--frame-stats": stats = true; break;
    }
}
art ??= Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "Tavlimo",
    new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Name, "art"));

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(540, 960, "bare window");
Raylib.SetTargetFPS(unthrottled ? 0 : 60);
var textures = new List<Texture2D>();
if (pictures > 0)
    foreach (var file in new[] { "board/background_night.png", "pieces/red.png", "pieces/green.png", "board/point.png" })
    {
        var t = Raylib.LoadTexture(Path.Combine(art, file));
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        textures.Add(t);
    }
var times = new List<double>();
var clock = new Stopwatch();
for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
{
    clock.Restart();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.DarkBlue);
    for (int p = 0; p < pictures; p++)
    {
        var t = textures[p == 0 ? 0 : 1 + p % 3];
        var target = p == 0 ? new Rectangle(0, 0, 540, 960) : new Rectangle(20 + p % 9 * 56, 60 + p / 9 * 80, 48, 48);
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), target, System.Numerics.Vector2.Zero, 0, Color.White);
    }
    Raylib.DrawText("bare window", 20, 20, 20, Color.White);
    Raylib.EndDrawing();
    if (i >= skip) times.Add(clock.Elapsed.TotalMilliseconds);
    if (i == 0) Console.Error.WriteLine("window: first frame shown");
}
foreach (var t in textures) Raylib.UnloadTexture(t);
Raylib.CloseWindow();
if (stats && times.Count > 0)
{
    times.Sort();
    double Q(double q) => times[(int)Math.Round(q * (times.Count - 1))];
    Console.WriteLine($"frame work ms: median {Q(0.5):0.00} p99 {Q(0.99):0.00} max {times[^1]:0.00} over {times.Count} frames");
}
