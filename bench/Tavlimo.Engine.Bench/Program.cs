/*
 * Loads the board scene on a headless host, warms it up, and times several rounds of frames on one
 * thread. Each round adds its frame rate to a list and its frames and allocated bytes to running
 * totals. The median rate decides the exit code: 0 from 20,000 frames a second up, 1 below.
 */
using System.Diagnostics;
using Tavlimo.Engine;
using Tavlimo.Engine.Bench;

// Frames per second of the headless frame loop on a board-sized scene.
// Usage: dotnet run -c Release --project bench/Tavlimo.Engine.Bench [-- seconds-per-round]
double roundSeconds = args.Length > 0 && double.TryParse(args[0], out var s) ? s : 2.0;
// An odd count gives the median a true middle value.
const int Rounds = 5;

var host = new HeadlessHost(new SceneRegistry().Add(BoardScene.Name, BoardScene.Build));
host.Load(BoardScene.Name);
var app = host.App;

Console.WriteLine($"scene: {app.Scene.AllObjects.Count} objects, {app.Physics.ColliderCount} colliders");
host.Step(50_000); // warm-up: let the JIT settle
Console.WriteLine($"running: {app.Routines.Count} routines, {app.Tweens.Count} tweens");

var results = new List<double>();
long frames = 0, bytes = 0;
for (int round = 0; round < Rounds; round++)
{
    // Counts this thread's allocations, so the difference after the round leaves other threads
    // out.
    long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
    var watch = Stopwatch.StartNew();
    long n = 0;
    while (watch.Elapsed.TotalSeconds < roundSeconds)
    {
        // A thousand steps between clock readings keep the cost of reading the clock small; a
        // round may overrun by up to one batch.
        for (int i = 0; i < 1000; i++) app.Step();
        n += 1000;
    }
    watch.Stop();
    bytes += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
    frames += n;
    // Divides by the time really taken, which includes that overrun.
    double fps = n / watch.Elapsed.TotalSeconds;
    results.Add(fps);
    Console.WriteLine($"round {round + 1}: {fps,10:N0} frames/s ({1e6 / fps:0.00} µs a frame)");
}

results.Sort();
double median = results[results.Count / 2];
var walker = app.Scene.FindByName("Piece10")!.GetComponent<Piece>()!;
Console.WriteLine($"contacts seen by one walking piece: {walker.Contacts}");
Console.WriteLine($"allocated: {bytes / (double)frames:0.0} bytes a frame");
Console.WriteLine($"median: {median:N0} frames/s (target 20,000)");
return median >= 20_000 ? 0 : 1;
