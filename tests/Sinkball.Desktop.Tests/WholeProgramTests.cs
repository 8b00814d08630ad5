/*
 * Runs Program.Main inside the test process with the console captured, then checks the exit code,
 * both output streams and the files left in a temporary folder. Script writes the script file, the
 * tests hand its path and DataDir to Run as arguments, and Run resets the engine's static state,
 * swaps the console writers, calls Main and puts the console and Log back. Only the signal test
 * starts the game as a separate process. Console, Log and EngineState are shared by the whole
 * process, so the class sits in the "Static" collection, whose tests xUnit runs one after another.
 */
using Sinkball.Engine;
using Sinkball.Engine.Tests.Prefs;

namespace Sinkball.Desktop.Tests;

/// <summary>
/// The whole program as the command line runs it, headless: what each kind of mistake exits with, and what the
/// console and log.txt show. A usage error is 2 wherever it is found, a failed expectation 1; none shows a stack trace.
/// </summary>
[Collection("Static")]
public sealed class WholeProgramTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each row of a theory gets its own folder,
    /// preferences and log.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("sinkball-exit-").FullName;

    public void Dispose()
    {
        // Run resets the engine only at its start, so what the last run left behind is still there
        // and is cleared here.
        EngineState.ResetAll();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Only a path: a test that stores preferences before the run has to create the folder itself.
    /// </summary>
    private string DataDir => Path.Combine(_dir, "data");

    /// <summary>
    /// Two calls in one test start from fresh static state but share whatever files the first left
    /// in DataDir.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        EngineState.ResetAll();
        var output = new StringWriter();
        var error = new StringWriter();
        // The old writers are kept for the finally block; without it, a Main that throws would
        // leave later output going into these buffers.
        var (previousOut, previousError) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            int code = Program.Main(args);
            return (code, output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(previousOut);
            Console.SetError(previousError);
            // Log is static as well: what a run attached and the console level it chose would
            // otherwise carry over into the next run.
            Log.DetachAll();
            Log.ConsoleLevel = LogLevel.Info;
        }
    }

    /// <summary>
    /// A second call overwrites the first script. The expected messages below, such as
    /// "script.txt:2:", depend on this file name.
    /// </summary>
    private string Script(string text)
    {
        string path = Path.Combine(_dir, "script.txt");
        File.WriteAllText(path, text);
        return path;
    }

    public static TheoryData<string, string, int, string> Mistakes => new()
    {
        // name, arguments ({script}, {dir}, {file} are filled in), script text, exit code, what the error says
        { "bad size", "--headless --size 720", 2, "--size: '720' is not a size" },
        { "level too high", "--headless --level 1000000001", 2, "--level must be at most 1000000000" },
        { "level far too high", "--headless --level 99999999999999999999999", 2, "error: --level must be at most 1000000000, not 99999999999999999999999" },
        { "seed out of range", "--headless --seed 99999999999", 2, "error: --seed must be from -2147483648 to 2147483647, not 99999999999" },
        { "no such script", "--headless --script {dir}/none.txt", 2, "error: --script: no such file" },
        { "a folder as the script", "--headless --script {dir}", 2, "is a folder, not a script file" },
        { "a file as the data folder", "--headless --data-dir {file} --script {script}|state", 2, "error: --data-dir: cannot use {file} ({file} is a file, not a folder)" },
        { "unknown command", "--headless --script {script}|state\nbogus", 2, "script.txt:2: unknown command 'bogus'" },
        { "extra words", "--headless --script {script}|state now", 2, "script.txt:1: usage: state" },
        { "extra words on wait", "--headless --script {script}|wait 1 2", 2, "script.txt:1: usage: wait SECONDS" },
        { "a wait past a day", "--headless --script {script}|wait 86401", 2, "script.txt:1: cannot wait more than 86400 s" },
        { "no such launcher", "--headless --script {script}|tap-launcher 9", 2, "script.txt:1: the board has 1 launcher;" },
        { "failed expectation", "--headless --script {script}|expect status Playing", 1, "script.txt:1: expected status Playing, found Idle" },
        { "an empty script path", "--headless --script ", 2, "error: --script needs a file path" },
        { "a FIFO as the script", "--headless --script {fifo}", 2, "error: {fifo}: cannot read the script (it is a FIFO, not a regular file)" },
        // A bad line is found before anything runs, the last one too.
        { "a shot that is not a PNG", "--headless --script {script}|state\nshot {dir}/x", 2, "script.txt:2: the shot '{dir}/x' must be a .png file" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Each_mistake_exits_with_its_code_and_one_clear_line(string name, string command, int code, string message)
    {
        string file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        string fifo = Path.Combine(_dir, "a-fifo");
        // Where no FIFO can be made, the row ends here and passes with nothing checked.
        if (command.Contains("{fifo}") && !MakeFifo(fifo)) return;
        var parts = command.Split('|');
        string scriptPath = Script(parts.Length > 1 ? parts[1].Replace("{dir}", _dir) : "");
        // Placeholders are filled before the split, so the paths must hold no spaces. Split keeps
        // empty entries: the trailing space in "--headless --script " yields an empty last
        // argument, which is what that row tests.
        var args = parts[0].Replace("{script}", scriptPath).Replace("{dir}", _dir).Replace("{file}", file).Replace("{fifo}", fifo).Split(' ').ToList();
        // The row that names a file as its data folder keeps its own option; the others get the
        // test's folder.
        if (!args.Contains("--data-dir")) args.AddRange(["--data-dir", DataDir]);

        message = message.Replace("{file}", file).Replace("{fifo}", fifo).Replace("{dir}", _dir);

        var (exit, output, errors) = Run([.. args]);

        Assert.True(exit == code, $"{name}: exit {exit}, expected {code}\n{errors}");
        // Every mistake in one style: "error: " lines, and after a mistake the parser finds, a pointer to --help.
        Assert.All(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries),
            l => Assert.True(l.StartsWith("error: ", StringComparison.Ordinal) || l == "Run 'sinkball --help' to see the options.", l));
        Assert.Contains(message, errors);
        // Lines of a .NET stack trace begin with three spaces and "at".
        Assert.DoesNotContain("   at ", errors);
        // Exactly one line may carry the message, so a mistake reported twice fails too.
        Assert.Single(errors.Split('\n'), l => l.Contains(message));
        // In the last row the first line, "state", is valid and would print if it ran, so empty
        // output shows the whole script was checked first. A failed expectation (1) only turns up
        // while running, so its output is left alone.
        if (code == 2) Assert.Equal("", output); // nothing ran
    }

    // A named pipe at the path (mkfifo); false where there is none.
    private static bool MakeFifo(string path)
    {
        if (OperatingSystem.IsWindows()) return false;
        using var process = System.Diagnostics.Process.Start("mkfifo", [path]);
        process.WaitForExit();
        return process.ExitCode == 0;
    }

    [Theory]
    [InlineData("../../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("NoSuchSkin")]
    public void A_stored_skin_name_with_no_look_plays_in_the_default_look_without_a_trace(string stored)
    {
        Directory.CreateDirectory(DataDir);
        // The using block closes the database before the run opens the same file.
        using (var store = new SqlitePreferences(Path.Combine(DataDir, DataDirectories.PrefsFileName)))
            store.SetString("use_skin", stored);
        // The script proves the game is playable, not merely started: if the shot does not bring
        // level 2, the expectation fails and the exit code is 1.
        string script = Script("tap-launcher 0\nwait 3\nexpect level 2\n");

        var (code, _, errors) = Run("--headless", "--data-dir", DataDir, "--script", script);

        Assert.True(code == 0, errors);
        Assert.DoesNotContain("   at ", errors);
        Assert.DoesNotContain("Exception", errors);
    }

    [Fact]
    public void The_console_shows_warnings_and_errors_only_and_the_log_file_keeps_every_line_with_its_time()
    {
        string script = Script("state\n");

        var (quiet, output, errors) = Run("--headless", "--data-dir", DataDir, "--script", script);
        // Same script and data folder as the run before; only --verbose differs.
        var (loud, _, verboseErrors) = Run("--headless", "--data-dir", DataDir, "--script", script, "--verbose");

        Assert.Equal((0, 0), (quiet, loud));
        // The answer to "state" goes to standard output, so it shows even when the log is quiet.
        Assert.Contains("\"status\":\"Idle\"", output);
        Assert.Equal("", errors);
        Assert.Contains("parts count : ", verboseErrors);
        var log = File.ReadAllLines(Path.Combine(DataDir, DataDirectories.LogFileName));
        // Two or more means that the second run added to the file rather than replacing it, and
        // that the quiet run logged its info lines too.
        Assert.True(log.Count(l => l.Contains(" parts count : ")) >= 2, "each run's info lines are in the log");
        Assert.All(log, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ", l));
    }

    [Fact]
    public void Headless_without_a_script_says_how_to_stop_it_and_stops_on_a_signal()
    {
        using var game = new Window.GameProcess(_dir, script: null, ["--headless"]);
        // The signal is sent only after the notice has appeared, so the game is known to have got
        // that far.
        Assert.True(game.WaitForError("stops it", TimeSpan.FromSeconds(60)), "the game said nothing");
        game.Signal("INT");
        var (code, output, errors) = game.Finish();
        Assert.Equal(0, code);
        Assert.Equal("", output);
        Assert.Equal(Launcher.HeadlessNotice, errors.Trim());
    }

    [Fact]
    public void A_read_only_data_folder_shows_its_progress_and_saves_nothing()
    {
        Directory.CreateDirectory(DataDir);
        using (var store = new SqlitePreferences(Path.Combine(DataDir, DataDirectories.PrefsFileName)))
        {
            store.SetInt("Level", 1);
            store.SetInt("Coin_Amount", 60);
            store.SetString("use_skin", "Cherry");
        }
        // Taken after the store is closed, as the state the file must still have at the end.
        var saved = File.ReadAllBytes(Path.Combine(DataDir, DataDirectories.PrefsFileName));
        // The first three lines show the stored values were read; the rest show play moves on in
        // memory, from level 1 to 2 and from 60 coins to 70.
        string script = Script("expect level 1\nexpect coins 60\nexpect skin Cherry\ntap-launcher 0\nwait 3\nexpect level 2\nexpect coins 70\n");
        using var readOnly = ReadOnlyFolder.TryCreate(DataDir);
        if (readOnly == null) return; // nothing on this machine makes a folder read-only for this user

        var (code, _, errors) = Run("--headless", "--data-dir", DataDir, "--script", script);

        Assert.True(code == 0, errors);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("warning: ", line);
        Assert.Contains("progress will not be saved", line);
        // The session's analytics events have nowhere to go: they are dropped, not heaped up in memory.
        Assert.Empty(Sinkball.Game.Services.LocalServices.RecordedLines);
        // Ended before the file is read back and before the test's Dispose deletes the folder. The
        // using declaration disposes it again on leaving, so a second call must do no harm.
        readOnly.Dispose();
        // Byte for byte the same: level 2 and the 70 coins never reached the file.
        Assert.Equal(saved, File.ReadAllBytes(Path.Combine(DataDir, DataDirectories.PrefsFileName)));
    }
}
