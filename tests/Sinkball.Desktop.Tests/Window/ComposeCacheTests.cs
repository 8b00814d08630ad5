using System.Diagnostics;

namespace Sinkball.Desktop.Tests.Window;

/// <summary>
/// The window's start keeps Xlib's compiled compose table in the game's cache folder, as a player (not root: Xlib
/// keeps no table of its own for root) starts it on a display of the test's own: the folder is the game's, user-only,
/// the table in it user-only and read at the next start rather than written again; a folder the player named is theirs
/// to keep; a link in the folder's place is never written through.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ComposeCacheTests : IDisposable
{
    private const int Nobody = 65534;
    private readonly string _dir = Directory.CreateTempSubdirectory("sinkball-compose-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static bool IsRoot => Environment.UserName == "root";

    private string DataDir => Path.Combine(_dir, "data");
    private string ComposeFolder => Path.Combine(DataDir, "cache", "xcompose");

    // The tests' build of the game, started as a player would: as this user, or as nobody when the tests run as root.
    private (int Code, string Output, string Errors) Start(string display, IReadOnlyDictionary<string, string>? environment = null)
    {
        string exe = Path.Combine(AppContext.BaseDirectory, "sinkball");
        string script = Path.Combine(_dir, "state.txt");
        File.WriteAllText(script, "state\n");
        var info = new ProcessStartInfo(IsRoot ? Tools.Find("setpriv")! : exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (IsRoot)
            foreach (var a in (string[])[$"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", exe]) info.ArgumentList.Add(a);
        foreach (var a in (string[])["--size", "360x640", "--data-dir", DataDir, "--script", script]) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        info.Environment["HOME"] = _dir;
        info.Environment["XDG_CACHE_HOME"] = Path.Combine(_dir, "home-cache");
        // A UTF-8 locale, whose table is the large one the cache is for.
        info.Environment["LC_ALL"] = "C.UTF-8";
        info.Environment.Remove("XCOMPOSECACHE");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        if (IsRoot) GiveToNobody(_dir);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "the game did not end within two minutes");
        return (process.ExitCode, output.Result, errors.Result);
    }

    private static void GiveToNobody(string dir)
    {
        using var chown = Process.Start("chown", ["-R", $"{Nobody}:{Nobody}", dir]);
        chown.WaitForExit();
        Assert.Equal(0, chown.ExitCode);
    }

    private static string[] Files(string folder) => Directory.GetFiles(folder).Select(Path.GetFileName).Order().ToArray()!;

    private void AssertStarted((int Code, string Output, string Errors) run)
    {
        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Output}\n{run.Errors}");
        Assert.Contains("\"status\":", run.Output);
    }

    [ToolsFact("Xvfb", "setpriv")]
    public void TheTableIsWrittenOnceUserOnlyAndReadAtTheNextStart()
    {
        using var display = new PrivateDisplay();
        AssertStarted(Start(display.Name));

        var folder = new DirectoryInfo(ComposeFolder);
        Assert.True(folder.Exists && folder.LinkTarget == null, "the compose folder was not made");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, folder.UnixFileMode);
        var table = Assert.Single(Files(ComposeFolder));
        string path = Path.Combine(ComposeFolder, table);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        var written = File.GetLastWriteTimeUtc(path);
        byte[] bytes = File.ReadAllBytes(path);

        AssertStarted(Start(display.Name));
        // Read, not made again: the same one file, untouched.
        Assert.Equal([table], Files(ComposeFolder));
        Assert.Equal(written, File.GetLastWriteTimeUtc(path));
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [ToolsFact("Xvfb", "setpriv")]
    public void AFolderThePlayerNamedIsKeptAndALinkInTheFoldersPlaceIsNotWrittenThrough()
    {
        using var display = new PrivateDisplay();
        string own = Directory.CreateDirectory(Path.Combine(_dir, "players-own")).FullName;
        AssertStarted(Start(display.Name, new Dictionary<string, string> { ["XCOMPOSECACHE"] = own }));
        Assert.Single(Files(own));
        Assert.False(Directory.Exists(ComposeFolder), "the game made its compose folder though the player named one");

        string elsewhere = Directory.CreateDirectory(Path.Combine(_dir, "elsewhere")).FullName;
        Directory.CreateSymbolicLink(ComposeFolder, elsewhere);
        AssertStarted(Start(display.Name));
        Assert.Empty(Files(elsewhere));
        Assert.Equal(elsewhere, new DirectoryInfo(ComposeFolder).LinkTarget);
    }
}
