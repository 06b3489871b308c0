using Raylib_cs;

// Opens a 540 x 960 window, draws N frames (default 1), says when the first is shown, and closes.
int frames = args.Length == 2 && args[0] == "--frames" && int.TryParse(args[1], out var n) ? n : 1;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(540, 960, "bare window");
Raylib.SetTargetFPS(60);
for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.DarkBlue);
    Raylib.DrawText("bare window", 20, 20, 20, Color.White);
    Raylib.EndDrawing();
    if (i == 0) Console.Error.WriteLine("window: first frame shown");
}
Raylib.CloseWindow();
