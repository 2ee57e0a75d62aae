using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// An empty window of the given size that clears the screen at 60 frames per second, with the same
// window flags as the game's host. Usage: EmptyWindow WIDTH HEIGHT FRAMES STATS_FILE
if (args.Length != 4 || !int.TryParse(args[0], out int width) || !int.TryParse(args[1], out int height) ||
    !int.TryParse(args[2], out int frames) || frames < 1)
{
    Console.Error.WriteLine("usage: EmptyWindow WIDTH HEIGHT FRAMES STATS_FILE");
    return 2;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
Raylib.InitWindow(width, height, "Empty window");
Raylib.SetTargetFPS(60);
double firstFrame = 0;
for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.EndDrawing();
    if (i == 0)
    {
        // Written at once: a run that idles is stopped with a signal, not by its frame count.
        firstFrame = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        File.WriteAllText(args[3], "first_frame_seconds " + firstFrame.ToString("0.000", CultureInfo.InvariantCulture) + "\n");
    }
}
Raylib.CloseWindow();
return 0;
