using System.Diagnostics;
using Raylib_cs;

namespace Sinkball.Bench.Window;

/// <summary>
/// The bare programs the start-up and memory benches run in processes of their own, beside the game:
/// a plain raylib program that opens a window like the game's and draws the picture of a
/// <see cref="DrawList"/> file with <see cref="BareLoop"/>. It touches no part of the game.
/// <c>bare-start FILE</c> draws one frame and prints "first frame on screen N ms after the start";
/// <c>bare-window FILE FRAMES</c> draws that many frames, uncapped, and prints its peak memory.
/// </summary>
internal static class BareProgram
{
    public static int Start(string file) => Run(file, 1);

    public static int Window(string file, int frames) => Run(file, frames);

    private static int Run(string file, int frames)
    {
        var list = DrawList.Read(file);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(list.Width, list.Height, "bare");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("error: could not open a window");
            return 2;
        }
        Raylib.SetTargetFPS(0);
        using (var bare = new BareLoop(list))
        {
            for (int i = 0; i < frames; i++)
            {
                bare.DrawFrame();
                if (i == 0)
                {
                    using var process = Process.GetCurrentProcess();
                    Console.WriteLine($"first frame on screen {(DateTime.Now - process.StartTime).TotalMilliseconds:0} ms after the start");
                }
            }
        }
        using (var process = Process.GetCurrentProcess())
            Console.WriteLine($"peak memory {process.PeakWorkingSet64 / (1024 * 1024)} MiB");
        Raylib.CloseWindow();
        return 0;
    }
}
