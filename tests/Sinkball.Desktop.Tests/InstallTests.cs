using System.Diagnostics;
using System.Security.Cryptography;
using Sinkball.Desktop.Rendering;
using Sinkball.Desktop.Tests.Window;

namespace Sinkball.Desktop.Tests;

/// <summary>
/// scripts/install.sh in a home folder of the test's own, installing the game as built for these tests: the
/// program, its command, a menu entry the desktop accepts and the icons; and the removal taking away exactly that.
/// </summary>
public sealed class InstallTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("sinkball-home-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    // The tests' build of the game: the program's own output folder beside this test project's.
    private static readonly string Build = AppContext.BaseDirectory.Replace(
        Path.Combine("tests", "Sinkball.Desktop.Tests"), Path.Combine("src", "Sinkball.Desktop"), StringComparison.Ordinal);

    private static readonly string Script = Path.GetFullPath(Path.Combine(Build, "..", "..", "..", "..", "..", "scripts", "install.sh"));

    private (int Code, string Out, string Err) Install(IReadOnlyDictionary<string, string>? environment = null, params string[] args)
    {
        Assert.True(File.Exists(Path.Combine(Build, "sinkball")), $"no build of the game in {Build}");
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Script);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["HOME"] = _home;
        info.Environment.Remove("XDG_DATA_HOME");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "the install did not finish within two minutes");
        return (process.ExitCode, output.Result, errors.Result);
    }

    private (int, string, string) InstallBuild(IReadOnlyDictionary<string, string>? environment = null, params string[] args) =>
        Install(environment, ["--from", Build, .. args]);

    // Every file, link and folder under the home, with what each holds.
    private SortedDictionary<string, string> Snapshot()
    {
        var seen = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in new DirectoryInfo(_home).EnumerateFileSystemInfos("*", SearchOption.AllDirectories))
        {
            seen[Path.GetRelativePath(_home, entry.FullName)] = entry.LinkTarget is string target ? "link " + target
                : entry is FileInfo file ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file.FullName)))
                : "folder";
        }
        return seen;
    }

    private static (int Code, string Out) Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), $"{program} did not finish");
        return (process.ExitCode, output.Result);
    }

    // The program a menu entry's Exec line starts, read as the desktop reads it: the entry's string escapes first
    // (a doubled backslash is one), then the quoted argument's (a backslash before " ` $ or \ stands for that
    // character), and %% for %.
    private static string ExecProgram(string[] entry)
    {
        string value = Assert.Single(entry, l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        value = value.Replace(@"\\", @"\", StringComparison.Ordinal);
        Assert.True(value.Length >= 2 && value[0] == '"' && value[^1] == '"', $"the program is not quoted: {value}");
        var program = new System.Text.StringBuilder();
        for (int i = 1; i < value.Length - 1; i++)
        {
            char c = value[i];
            if (c == '\\' && i + 1 < value.Length - 1 && "\"`$\\".Contains(value[i + 1])) c = value[++i];
            else if (c == '%' && value[i + 1] == '%') i++;
            else Assert.True(c != '"' && c != '`' && c != '$' && c != '%' && c != '\\', $"an unescaped {c} in {value}");
            program.Append(c);
        }
        return program.ToString();
    }

    // What the player has before any install: another program's menu entry and command, and the game's saves.
    private void PutThePlayersOwnFiles()
    {
        Directory.CreateDirectory(Path.Combine(_home, ".local", "share", "applications"));
        File.WriteAllText(Path.Combine(_home, ".local", "share", "applications", "editor.desktop"), "[Desktop Entry]\nType=Application\nName=Editor\nExec=editor\n");
        Directory.CreateDirectory(Path.Combine(_home, ".local", "bin"));
        File.WriteAllText(Path.Combine(_home, ".local", "bin", "editor"), "#!/bin/sh\n");
        Directory.CreateDirectory(Path.Combine(_home, ".local", "share", "sinkball"));
        File.WriteAllText(Path.Combine(_home, ".local", "share", "sinkball", "prefs.db"), "the player's progress");
    }

    [ToolsFact("desktop-file-validate")]
    public void TheGameInstallsForTheUserAndItsRemovalLeavesTheHomeAsItWas()
    {
        PutThePlayersOwnFiles();
        var before = Snapshot();

        var (code, output, errors) = InstallBuild();
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        string local = Path.Combine(_home, ".local");
        string command = Path.Combine(local, "bin", "sinkball");
        string entry = Path.Combine(local, "share", "applications", "sinkball.desktop");

        // The menu entry is one the desktop accepts, and starts the installed command with the game's icon.
        var (valid, problems) = Run(Tools.Find("desktop-file-validate")!, entry);
        Assert.True(valid == 0 && problems.Trim() == "", problems);
        var lines = File.ReadAllLines(entry);
        Assert.Equal(command, ExecProgram(lines));
        Assert.Contains("Icon=sinkball", lines);
        Assert.Contains("StartupWMClass=Sinkball", lines);
        foreach (int n in GameIcon.ThemeSizes)
            Assert.True(File.Exists(Path.Combine(local, "share", "icons", "hicolor", $"{n}x{n}", "apps", "sinkball.png")), $"no {n}px icon");

        // The command plays: through its link, from its own folder, with its content.
        string data = Path.Combine(_home, "play");
        string script = Path.Combine(_home, "play.txt");
        File.WriteAllText(script, "state\nexpect level 1\n");
        var (played, state) = Run(command, "--headless", "--level", "1", "--data-dir", data, "--script", script);
        Assert.True(played == 0, state);
        Assert.Contains("\"level\":1", state);
        Directory.Delete(data, recursive: true);
        File.Delete(script);

        // Installing again over it gives the same files.
        var installed = Snapshot();
        (code, output, errors) = InstallBuild();
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        Assert.Equal(installed, Snapshot());

        (code, output, errors) = Install(null, "--uninstall");
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void OnAFreshHomeTheRemovalTakesAwayTheFoldersTheInstallMade()
    {
        Assert.Equal(0, InstallBuild().Item1);
        Assert.Equal(0, Install(null, "--uninstall").Item1);
        Assert.Empty(Snapshot());
        // Nothing installed: said so, and nothing done.
        var (code, _, errors) = Install(null, "--uninstall");
        Assert.Equal(1, code);
        Assert.Contains("not installed", errors);
    }

    [ToolsFact("desktop-file-validate")]
    public void TheMenuEntryAndIconsGoWhereTheDesktopLooksAndAPrefixTakesEverything()
    {
        string dataHome = Path.Combine(_home, "xdg data");
        // A folder name with each character the entry's Exec line must escape.
        string prefix = Path.Combine(_home, "my \"games\" $HOME `x` 100% \\b");
        var cases = new (Dictionary<string, string>? Environment, string[] Args, string Entry, string Command)[]
        {
            (new() { ["XDG_DATA_HOME"] = dataHome }, [], Path.Combine(dataHome, "applications", "sinkball.desktop"), Path.Combine(_home, ".local", "bin", "sinkball")),
            // A relative XDG_DATA_HOME is not one: the usual folder.
            (new() { ["XDG_DATA_HOME"] = "relative/data" }, [], Path.Combine(_home, ".local", "share", "applications", "sinkball.desktop"), Path.Combine(_home, ".local", "bin", "sinkball")),
            (new() { ["XDG_DATA_HOME"] = dataHome }, ["--prefix", prefix], Path.Combine(prefix, "share", "applications", "sinkball.desktop"), Path.Combine(prefix, "bin", "sinkball")),
        };
        foreach (var (environment, args, entry, command) in cases)
        {
            var (code, output, errors) = InstallBuild(environment, args);
            Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
            Assert.True(File.Exists(entry), $"{string.Join(' ', args)}: no {entry}\n{output}");
            Assert.Equal(command, ExecProgram(File.ReadAllLines(entry)));
            var (valid, problems) = Run(Tools.Find("desktop-file-validate")!, entry);
            Assert.True(valid == 0 && problems.Trim() == "", problems);
            string icon = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(entry))!, "icons", "hicolor", "48x48", "apps", "sinkball.png");
            Assert.True(File.Exists(icon), $"no {icon}");
            Assert.Equal(0, Run(command, "--help").Code);
            // Removed with XDG_DATA_HOME no longer set: the install noted where it put the entry and the icons.
            Assert.Equal(0, Install(null, ["--uninstall", .. args]).Code);
            Assert.Empty(Snapshot());
        }
    }

    [Fact]
    public void ACommandOfTheSameNameThatIsNotTheGamesIsNotWrittenOver()
    {
        string other = Path.Combine(_home, ".local", "bin", "sinkball");
        Directory.CreateDirectory(Path.GetDirectoryName(other)!);
        File.WriteAllText(other, "#!/bin/sh\necho another program\n");
        var before = Snapshot();
        var (code, _, errors) = InstallBuild();
        Assert.Equal(1, code);
        Assert.Contains($"{other} is there already", errors);
        Assert.Equal(before, Snapshot());
    }
}
