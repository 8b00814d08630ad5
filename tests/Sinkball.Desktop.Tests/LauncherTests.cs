using Sinkball.Desktop.Tests.Window;
using Sinkball.Engine;

namespace Sinkball.Desktop.Tests;

[Collection("Static")]
public class LauncherTests
{
    [Fact]
    public void ASecondGameOnTheSameDataDirectoryStopsWithAnErrorAndLeavesTheFirstOnesFilesAlone()
    {
        string dir = Directory.CreateTempSubdirectory("sinkball-launcher-").FullName;
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        try
        {
            // The first game is this process, holding the store; the second a real one, stopped after two minutes
            // if the lock should ever let it in (it would play headless until stopped).
            using var first = new SqlitePreferences(Path.Combine(data, DataDirectories.PrefsFileName));
            string log = Path.Combine(data, DataDirectories.LogFileName);
            File.WriteAllText(log, "the first game's line\n");

            using var second = new GameProcess(dir, script: null, ["--headless"]);
            var (code, _, errors) = second.Finish();

            Assert.Equal(1, code);
            Assert.Equal($"error: another Sinkball is already running with data directory {data}", errors.Trim());
            Assert.Equal(["the first game's line"], File.ReadAllLines(log));
            Assert.False(File.Exists(Path.Combine(data, DataDirectories.EventsFileName)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
