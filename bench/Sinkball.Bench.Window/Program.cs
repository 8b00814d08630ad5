/*
 * Runs the bench named by the first command-line word and returns its result as the process's exit
 * code. The words after the command go into an Options that the bench reads itself, and an option
 * error raised on the way comes back here to be printed. The same executable also plays the bare
 * program: the startup and memory benches start it again with a bare-start or bare-window command,
 * so that each measurement gets a process of its own. Exit code 2 marks a run refused for its
 * command line or for want of a window, while the startup, memory and still benches return 1 for a
 * missed bar.
 */
using System.Globalization;

namespace Sinkball.Bench.Window;

/// <summary>
/// The window benches. Run in Release under a display (xvfb-run on a machine without one):
/// <c>dotnet run -c Release --project bench/Sinkball.Bench.Window -- frame|startup|alloc|all [options]</c>.
/// </summary>
public static class Program
{
    private const string Usage = """
        usage: Sinkball.Bench.Window <command> [options]

          frame    [--level N] [--frames N] [--rounds N]    frame time of the game in its window on the largest
                   [--size WxH]                             shipped board with its balls in flight, side by side
                                                            with a bare raylib loop drawing the same meshes
          startup  [--runs N] [--program PATH]              time from the start of `sinkball` (or PATH) to its first
                   [--perfbase PATH] [--cold-runs N]        frame, beside a bare program drawing the same picture
                                                            (N of the runs also start with an empty cache; 3)
          memory   [--runs N] [--level N] [--program PATH]  peak resident memory of a window run, beside the bare program
          alloc    [--level N] [--frames N]                 managed bytes per steady-state frame in the window
          passes   [--level N] [--frames N] [--rounds N]    processor time a frame with parts of the picture left out
                   [--perfbase PATH] [--quality high]       (table, board, interface, banner, counts), beside perfbase lit
                                                            (with --msaa at quality high)
          still    [--runs N] [--seconds N] [--program PATH] processor time a second of the game left alone on
                                                            a screen (main, shop, settings, a won board)
          all                                               the four, with their defaults
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // The bare programs the benches start in processes of their own (not for people).
        if (args is ["bare-start", var startFile]) return BareProgram.Start(startFile);
        // Matches exactly three words, as in the memory bench's call with the captured board and
        // 600 frames; any other number of words falls through to the switch as an unknown command.
        if (args is ["bare-window", var windowFile, var count]) return BareProgram.Window(windowFile, int.Parse(count, CultureInfo.InvariantCulture));
        // Drops the command word: "memory --runs 3" leaves "--runs 3", and a command alone leaves
        // an empty array, so the bench uses its defaults.
        var options = new Options(args[1..]);
        try
        {
            switch (args[0])
            {
                case "frame":
                    return FrameBench.Run(options);
                case "startup":
                    return StartupBench.Run(options);
                case "memory":
                    return MemoryBench.Run(options);
                case "passes":
                    return PassBench.Run(options);
                case "alloc":
                    return AllocationBench.Run(options);
                case "still":
                    return StillBench.Run(options);
                case "all":
                    // No option has been read at this point, so the check covers whatever was
                    // typed after the command; the benches below get empty options of their own.
                    options.CheckAllRead();
                    int frame = FrameBench.Run(new Options([]));
                    int startup = StartupBench.Run(new Options([]));
                    int memory = MemoryBench.Run(new Options([]));
                    int alloc = AllocationBench.Run(new Options([]));
                    // All four run even if an earlier one misses its bar, and the worst code wins:
                    // 0, 1, 0, 0 gives 1.
                    return new[] { frame, startup, memory, alloc }.Max();
                case "-h" or "--help" or "help":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"unknown command '{args[0]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (OptionException e)
        {
            // Other exceptions, such as the InvalidOperationException for a failed child process,
            // are not caught here and end the program.
            Console.Error.WriteLine("error: " + e.Message);
            return 2;
        }
        catch (Sinkball.Desktop.WindowUnavailableException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 2;
        }
    }
}

/// <summary>The window benches' own option: a window size.</summary>
public static class WindowOptionsExtensions
{
    public static (int Width, int Height) Size(this Options options, string name, (int, int) fallback)
    {
        if (!options.TryGetText(name, out var text)) return fallback;
        // The option's name is put before the parser's message, so the line Main prints says which
        // option was wrong.
        if (!Sinkball.Desktop.ScreenSize.TryParse(text, out var size, out string error)) throw new OptionException($"{name}: {error}");
        return (size.Width, size.Height);
    }
}
