using Sinkball.Engine;

namespace Sinkball.Desktop.Tests;

[Collection("Static")]
public class LauncherTests
{
    [Fact]
    public void ASecondGameOnTheSameDataDirectoryStopsWithAnError()
    {
        EngineState.ResetAll();
        string dir = Directory.CreateTempSubdirectory("sinkball-launcher-").FullName;
        var error = new StringWriter();
        var previousError = Console.Error;
        try
        {
            using var first = new SqlitePreferences(Path.Combine(dir, DataDirectories.PrefsFileName));
            Console.SetError(error);
            int code = Launcher.Run(new LaunchOptions { DataDir = dir, Headless = true });
            Assert.Equal(1, code);
            Assert.Contains($"another Sinkball is already running with data directory {dir}", error.ToString());
            Assert.Contains("another Sinkball is already running", File.ReadAllText(Path.Combine(dir, DataDirectories.LogFileName)));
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
