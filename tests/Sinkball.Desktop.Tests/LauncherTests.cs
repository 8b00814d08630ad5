/*
 * Starts the launcher on a data directory whose preferences database is already open, as a running
 * game would have it. The run must end with exit code 1 and one error line, before it touches the
 * log or creates an events file.
 */
using Sinkball.Engine;

namespace Sinkball.Desktop.Tests;

[Collection("Static")]
public class LauncherTests
{
    [Fact]
    public void ASecondGameOnTheSameDataDirectoryStopsWithAnErrorAndLeavesTheFirstOnesFilesAlone()
    {
        EngineState.ResetAll();
        string dir = Directory.CreateTempSubdirectory("sinkball-launcher-").FullName;
        var error = new StringWriter();
        var previousError = Console.Error;
        try
        {
            // Declared inside the try, so it is disposed before the finally block deletes the
            // directory.
            using var first = new SqlitePreferences(Path.Combine(dir, DataDirectories.PrefsFileName));
            string log = Path.Combine(dir, DataDirectories.LogFileName);
            // A known line shows whether the second run truncates or appends to the log.
            File.WriteAllText(log, "the first game's line\n");
            Console.SetError(error);
            int code = Launcher.Run(new LaunchOptions { DataDir = dir, Headless = true });
            Assert.Equal(1, code);
            Assert.Equal($"error: another Sinkball is already running with data directory {dir}", error.ToString().Trim());
            Assert.Equal(["the first game's line"], File.ReadAllLines(log));
            Assert.False(File.Exists(Path.Combine(dir, DataDirectories.EventsFileName)));
        }
        finally
        {
            Console.SetError(previousError);
            Log.DetachAll();
            EngineState.ResetAll();
            Directory.Delete(dir, recursive: true);
        }
    }
}
