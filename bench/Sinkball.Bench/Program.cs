/*
 * Runs the benchmark named by the first argument and turns its outcome into the process's exit
 * code. Main passes the remaining arguments on, and a bench's own return value becomes the exit
 * code. A mistaken command line gives 2, and an expected failure during a run gives 1 with one
 * line on standard error.
 */
using BenchmarkDotNet.Running;

namespace Sinkball.Bench;

/// <summary>
/// The bench commands. Run in Release:
/// <c>dotnet run -c Release --project bench/Sinkball.Bench -- frame|game|levels|bdn [options]</c>.
/// </summary>
public static class Program
{
    private const string Usage = """
        usage: Sinkball.Bench <command> [options]

          frame   [--frames N] [--warmup N]        engine frame cost: 1,000 objects, 60 path followers,
                                                   100 tweens, 20 routines at 1/60 s
          game    [--builds N] [--plays N]          the game scene: board builds, a level played
                  [--level N]                       headless, allocation while balls roll
          levels  [--runs N] [--program PATH]       time of the designer's check of every shipped level, warm
                                                   here and cold in fresh processes of PATH levels
          solver  [--runs N]                        the level solver's time against launcher count (4 to 10)
          bdn     [BenchmarkDotNet arguments]       the BenchmarkDotNet suites, e.g. --filter '*Prefs*'
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // Never out of range, since an empty args has returned above: "levels --runs 5" leaves
        // "--runs 5", and a lone command leaves an empty array.
        var rest = args[1..];
        try
        {
            switch (args[0])
            {
                case "frame":
                    return FrameBench.Run(new Options(rest));
                case "game":
                    return GameBench.Run(new Options(rest));
                case "levels":
                    return LevelsBench.Run(new Options(rest));
                case "solver":
                    return SolverBench.Run(new Options(rest));
                case "bdn":
                    // BenchmarkDotNet parses these arguments itself, so they bypass Options; it
                    // finds the suites by reflection, so a new benchmark class needs no entry
                    // here.
                    BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(rest);
                    return 0;
                case "-h" or "--help" or "help":
                    // Requested help goes to standard output with 0; after a mistake the same text
                    // goes to standard error with 2.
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
            Console.Error.WriteLine("error: " + e.Message);
            return 2;
        }
        catch (Exception e) when (e is InvalidOperationException or BoardFileException or Sinkball.Engine.ResourcePathException or IOException)
        {
            // A board that cannot be built or won, missing content: say what, without a stack trace.
            Console.Error.WriteLine("error: " + e.Message);
            // Exception types outside the filter still escape with a stack trace. LevelsBench's
            // InvalidOperationException for a failed child process ends here.
            return 1;
        }
    }
}
