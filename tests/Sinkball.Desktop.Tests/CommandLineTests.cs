/*
 * Checks the command line from raw arguments to exit code, printed text and the options a launch
 * would get. The size tests call the parser directly; the others go through Invoke, which builds
 * the root command around a callback that records its options instead of starting a game, and
 * captures both output streams. Recorded options that are null therefore mean that nothing was
 * launched. The board-writing cases run the real "levels new" command against temporary folders,
 * which each test deletes again.
 */
using System.CommandLine;
using Sinkball.Engine.Tests.Prefs;

namespace Sinkball.Desktop.Tests;

public class ScreenSizeTests
{
    /// <summary>
    /// Both ends of the range are allowed, 1 and 16384. Blanks around the whole text and a capital
    /// X are accepted too, so " 1080X1920 " reads as 1080 by 1920.
    /// </summary>
    [Theory]
    [InlineData("720x1280", 720, 1280)]
    [InlineData(" 1080X1920 ", 1080, 1920)]
    [InlineData("1x1", 1, 1)]
    [InlineData("16384x16384", 16384, 16384)]
    public void ParsesWidthByHeight(string text, int w, int h)
    {
        // The parser's own reason is the assertion's message, so a refused size says why in the
        // test report.
        Assert.True(ScreenSize.TryParse(text, out var size, out string error), error);
        Assert.Equal(new ScreenSize(w, h), size);
    }

    /// <summary>
    /// The rows fall into three kinds of refusal: the wrong shape, a part that is not plain digits,
    /// and a number out of range. Blanks inside are refused though blanks outside are not, and so
    /// is a plus sign. 99999999999 does not fit an int, yet it must be reported as out of range and
    /// not as something other than a number.
    /// </summary>
    [Theory]
    [InlineData("720", "use WIDTHxHEIGHT")]
    [InlineData("", "use WIDTHxHEIGHT")]
    [InlineData(null, "use WIDTHxHEIGHT")]
    [InlineData("x1280", "use WIDTHxHEIGHT")]
    [InlineData("720x", "use WIDTHxHEIGHT")]
    [InlineData("720x1280x2", "use WIDTHxHEIGHT")]
    [InlineData("-720x1280", "whole numbers")]
    [InlineData("+720x1280", "whole numbers")]
    [InlineData("72.5x1280", "whole numbers")]
    [InlineData("720 x 1280", "whole numbers")]
    [InlineData("wide x tall", "whole numbers")]
    [InlineData("0x1280", "between 1 and 16384")]
    [InlineData("16385x100", "between 1 and 16384")]
    [InlineData("99999999999x100", "between 1 and 16384")]
    public void RejectsWithAReason(string? text, string reason)
    {
        Assert.False(ScreenSize.TryParse(text, out _, out string error));
        // Only a fragment is compared, so the rest of the message may be reworded freely.
        Assert.Contains(reason, error);
    }
}

public class CommandLineTests
{
    /// <summary>
    /// What one run left behind; Options stays null when the launch callback was not reached.
    /// </summary>
    private sealed record Outcome(int ExitCode, LaunchOptions? Options, string Output, string Error);

    /// <summary>
    /// Runs one command line in-process. The same arguments go in twice: building the root command
    /// looks at them to decide whether help and version are needed, and the run then parses them.
    /// Passing different arrays would test a combination that cannot occur.
    /// </summary>
    private static Outcome Invoke(params string[] args)
    {
        LaunchOptions? seen = null;
        // The callback returns 0, so a non-zero exit code in these tests comes from parsing or
        // from a subcommand.
        var root = Program.CreateRootCommand(o =>
        {
            seen = o;
            return 0;
        }, args);
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Invoke(root, args, new InvocationConfiguration { Output = output, Error = error });
        return new Outcome(code, seen, output.ToString(), error.ToString());
    }

    [Fact]
    public void NoArgumentsPlaysInAWindowWithDefaults()
    {
        var outcome = Invoke();
        Assert.Equal(0, outcome.ExitCode);
        // The comparison is with a freshly made object, so the parser's defaults and the type's
        // own must agree.
        Assert.Equal(new LaunchOptions(), outcome.Options);
    }

    [Fact]
    public void EveryOptionReachesTheLauncher()
    {
        // The script has to exist, since a missing one is refused before the launch.
        string script = Path.GetTempFileName();
        try
        {
            var outcome = Invoke("--data-dir", "/tmp/sb", "--size", "1080x1920", "--headless", "--level", "3",
                "--debug", "--fps", "--quality", "high", "--seed", "-42", "--script", script);
            Assert.Equal(0, outcome.ExitCode);
            // The whole object is compared, so an option that is dropped or lands in the wrong
            // property fails here. The script is expected as a full path; -42 must be taken as the
            // seed's value, not as another option.
            Assert.Equal(new LaunchOptions
            {
                DataDir = "/tmp/sb", Size = new ScreenSize(1080, 1920), Headless = true, Level = 3,
                Debug = true, ShowFps = true, Quality = Rendering.RenderQuality.High, ScriptPath = Path.GetFullPath(script), Seed = -42,
            }, outcome.Options);
        }
        finally { File.Delete(script); }
    }

    /// <summary>
    /// Low numbers are raised and not refused: -3 gives exit code 0 and level 1, while 41 passes
    /// through unchanged.
    /// </summary>
    [Theory]
    [InlineData("0", 1)]
    [InlineData("-3", 1)]
    [InlineData("1", 1)]
    [InlineData("41", 41)]
    public void A_level_below_one_is_stored_as_level_one(string level, int stored)
    {
        var outcome = Invoke("--level", level);
        Assert.Equal(0, outcome.ExitCode);
        Assert.Equal(stored, outcome.Options!.Level);
    }

    [Theory]
    [InlineData("low", Rendering.RenderQuality.Low)]
    [InlineData("high", Rendering.RenderQuality.High)]
    [InlineData("auto", Rendering.RenderQuality.Auto)]
    public void QualityIsLowHighOrAutoAndAutoUnlessSaid(string quality, Rendering.RenderQuality expected)
    {
        Assert.Equal(expected, Invoke("--quality", quality).Options!.Quality);
        // Without the option the value is null, not Auto, which keeps "nothing asked" apart from
        // an explicit "auto".
        Assert.Null(Invoke().Options!.Quality);
    }

    /// <summary>
    /// Each row is split at blanks, so no value in it may contain one. "--data-dir" alone is an
    /// option lacking its value, and "High" shows that the spelling must be lower case.
    /// </summary>
    [Theory]
    [InlineData("--quality best", "--quality must be low, high or auto, not 'best'")]
    [InlineData("--quality High", "--quality must be low, high or auto, not 'High'")]
    [InlineData("--size 720", "--size: '720' is not a size")]
    [InlineData("--size 0x10", "between 1 and 16384")]
    [InlineData("--level two", "--level must be a whole number, not 'two'")]
    [InlineData("--seed 1.5", "--seed must be a whole number, not '1.5'")]
    [InlineData("--script /no/such/script.txt", "/no/such/script.txt")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--bogus", "--bogus")]
    public void BadArgumentsStopWithAClearErrorBeforeAnythingRuns(string args, string message)
    {
        var outcome = Invoke(args.Split(' '));
        Assert.NotEqual(0, outcome.ExitCode);
        Assert.Null(outcome.Options);
        Assert.Contains(message, outcome.Error);
        Assert.Contains("sinkball --help", outcome.Error);
        // No row uses --fps, so finding it would mean the full option list was printed; an error
        // should only point to the help.
        Assert.DoesNotContain("--fps", outcome.Output + outcome.Error);
    }

    /// <summary>
    /// The first row asks for 40 balls on a board of 5 x 5 = 25 cells.
    /// </summary>
    [Theory]
    [InlineData("levels new --size 5x5 --launchers 4 --balls 40", "error: --balls 40: more balls than cells")]
    [InlineData("levels new --winning-share 0.5..1.5", "error: --winning-share 0.5..1.5: a share lies between 0 and 1")]
    [InlineData("levels new --size 2x2", "error: --size 2x2: a board is at least 3x3")]
    public void An_impossible_board_request_gets_one_error_line_and_exit_code_2(string args, string message)
    {
        var outcome = Invoke(args.Split(' '));
        Assert.Equal(2, outcome.ExitCode);
        // Each error line is cut to the expected length and the whole sequence compared: there
        // must be exactly one line, and it must start with the message, whatever follows. The Min
        // keeps a shorter line from being sliced past its end.
        Assert.Equal(new[] { message }, outcome.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[..Math.Min(l.Length, message.Length)]));
        Assert.Equal("", outcome.Output);
    }

    /// <summary>
    /// The first text selects the path in the test's switch, so the two must be kept in step. {dir}
    /// is filled in when the message is compared, because the folder's name is only known at run
    /// time.
    /// </summary>
    public static TheoryData<string, string> UnusableOutFolders => new()
    {
        // what --out is, made under a temporary folder {dir}; what the one line says
        { "under a file", "error: --out {dir}/a-file/boards: cannot write boards there ({dir}/a-file is a file, not a folder)" },
        { "a file", "error: --out {dir}/a-file: cannot write boards there ({dir}/a-file is a file, not a folder)" },
        { "a board's name taken by a folder", "error: {dir}/board-5-1.json is a folder; a board cannot be written in its place" },
        { "a folder that cannot be written", "error: --out {dir}/locked: cannot write boards there (permission denied)" },
    };

    [Theory]
    [MemberData(nameof(UnusableOutFolders))]
    public void An_out_folder_that_cannot_be_used_is_one_line_and_exit_code_2_before_any_search(string what, string message)
    {
        string dir = Directory.CreateTempSubdirectory("sinkball-out-").FullName;
        File.WriteAllText(Path.Combine(dir, "a-file"), "mine");
        // A folder sits on the very name this request would give its board.
        Directory.CreateDirectory(Path.Combine(dir, "board-5-1.json"));
        Directory.CreateDirectory(Path.Combine(dir, "locked"));
        var locked = Engine.Tests.Prefs.ReadOnlyFolder.TryCreate(Path.Combine(dir, "locked"));
        try
        {
            // Only the last row needs the lock; the early return still passes through the clean-up
            // below.
            if (locked == null && what.Contains("cannot be written")) return; // nothing here makes a folder read-only for this user
            string out_ = what switch
            {
                "under a file" => Path.Combine(dir, "a-file", "boards"),
                "a file" => Path.Combine(dir, "a-file"),
                "a board's name taken by a folder" => dir,
                _ => Path.Combine(dir, "locked"),
            };

            var outcome = Invoke("levels", "new", "--launchers", "3", "--size", "5x5", "--balls", "4", "--seed", "5", "--out", out_);

            Assert.Equal(2, outcome.ExitCode);
            Assert.Equal(message.Replace("{dir}", dir), outcome.Error.TrimEnd('\n'));
            Assert.Equal("", outcome.Output);
            Assert.Equal("mine", File.ReadAllText(Path.Combine(dir, "a-file")));
        }
        finally
        {
            // The lock goes first, as deleting a folder still held read-only could fail.
            locked?.Dispose();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_board_that_cannot_be_written_after_the_search_is_one_line_and_exit_code_1()
    {
        string dir = Directory.CreateTempSubdirectory("sinkball-out-").FullName;
        string board = Path.Combine(dir, "board-5-1.json");
        File.WriteAllText(board, "mine");
        // An immutable file cannot be replaced, not even by root; where nothing can make it so, there is nothing to see.
        if (!ReadOnlyFolder.Chattr("+i", board))
        {
            // This exit lies before the try, so it has to clean up for itself.
            Directory.Delete(dir, recursive: true);
            return;
        }
        try
        {
            // --force is needed to get as far as writing: without it the existing file is refused
            // up front with exit code 2.
            var outcome = Invoke("levels", "new", "--launchers", "3", "--size", "5x5", "--balls", "4", "--winning-share", "0.1..0.9", "--seed", "5", "--out", dir, "--force");

            // Exit code 1 marks a failure during the work, against 2 for a request refused
            // beforehand.
            Assert.Equal(1, outcome.ExitCode);
            Assert.Equal($"error: cannot write {board} (permission denied); 0 of 1 boards written", outcome.Error.TrimEnd('\n'));
            Assert.Equal("mine", File.ReadAllText(board));
            Assert.Equal([board], Directory.GetFiles(dir)); // no temporary file left beside it
        }
        finally
        {
            // The flag must be cleared before the delete, which would otherwise fail on the
            // immutable file.
            ReadOnlyFolder.Chattr("-i", board);
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// A dangling link points to a file that does not exist. It still occupies the board's name, so
    /// it must be refused without --force just like a link to a real file.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Force_replaces_a_link_at_a_boards_name_and_never_writes_through_it(bool dangling)
    {
        if (OperatingSystem.IsWindows()) return;
        string dir = Directory.CreateTempSubdirectory("sinkball-out-").FullName;
        try
        {
            string elsewhere = Path.Combine(dir, "elsewhere.txt");
            if (!dangling) File.WriteAllText(elsewhere, "not a board");
            string board = Path.Combine(dir, "board-5-1.json");
            File.CreateSymbolicLink(board, elsewhere);

            // The refused run must leave the link in place, or the forced run after it would have
            // nothing to replace.
            var refused = Invoke("levels", "new", "--launchers", "3", "--size", "5x5", "--balls", "4", "--winning-share", "0.1..0.9", "--seed", "5", "--out", dir);
            Assert.Equal((2, $"error: {board} exists; --force writes over it"), (refused.ExitCode, refused.Error.TrimEnd('\n')));

            var outcome = Invoke("levels", "new", "--launchers", "3", "--size", "5x5", "--balls", "4", "--winning-share", "0.1..0.9", "--seed", "5", "--out", dir, "--force");

            Assert.Equal(0, outcome.ExitCode);
            // A null target shows that the name now holds a regular file, not the link.
            Assert.Null(new FileInfo(board).LinkTarget);
            Assert.StartsWith("{", File.ReadAllText(board));
            // Writing through the link would have created the missing target, or overwritten the
            // existing one.
            if (dangling) Assert.False(File.Exists(elsewhere));
            else Assert.Equal("not a board", File.ReadAllText(elsewhere));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void HelpListsTheOptionsAndRunsNothing()
    {
        var outcome = Invoke("--help");
        Assert.Equal(0, outcome.ExitCode);
        Assert.Null(outcome.Options);
        foreach (var option in new[] { "--data-dir", "--size", "--headless", "--level", "--debug", "--fps", "--quality", "--seed", "--script", "--help" })
            Assert.Contains(option, outcome.Output);
        // --quality takes low, high or auto, and its help names no other spelling as its default.
        Assert.DoesNotContain("Auto", outcome.Output);
        // The subcommands' own subcommand, and what debug mode is.
        Assert.Contains("levels new", outcome.Output);
        Assert.Contains("testers' panel", outcome.Output);
    }

    // Help by each of its names, on the root and on a subcommand, and from a response file, lists the options and runs nothing.
    [Theory]
    [InlineData("-h", "--data-dir")]
    [InlineData("-?", "--data-dir")]
    [InlineData("/h", "--data-dir")]
    [InlineData("levels --help", "--json")]
    [InlineData("levels new -h", "--winning-share")]
    [InlineData("--level 3 --help", "--data-dir")]
    public void HelpByAnyNameListsTheOptions(string args, string listed)
    {
        // The expected option shows whose help was printed: --json belongs to "levels",
        // --winning-share to "levels new". In the last row help wins over a valid option that
        // would otherwise launch.
        var outcome = Invoke(args.Split(' '));
        Assert.Equal(0, outcome.ExitCode);
        Assert.Null(outcome.Options);
        Assert.Contains(listed, outcome.Output);
        Assert.Contains("--help", outcome.Output);
    }

    [Fact]
    public void HelpFromAResponseFileListsTheOptions()
    {
        string file = Path.Combine(Path.GetTempPath(), $"sinkball-args-{Guid.NewGuid():N}.rsp");
        // The raw arguments hold only "@" and the path, so a search of them for --help finds
        // nothing; the help option must be built for response files as well.
        File.WriteAllText(file, "--level 3\n--help\n");
        try
        {
            var outcome = Invoke("@" + file);
            Assert.Equal(0, outcome.ExitCode);
            Assert.Null(outcome.Options);
            Assert.Contains("--data-dir", outcome.Output);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void VersionPrintsTheVersionAndRunsNothing()
    {
        var outcome = Invoke("--version");
        Assert.Equal(0, outcome.ExitCode);
        Assert.Null(outcome.Options);
        // The pattern is anchored only at the start, so a suffix after the three numbers is
        // allowed.
        Assert.Matches(@"^\d+\.\d+\.\d+", outcome.Output);
    }

    // A command line that plays builds neither help nor version: their descriptions come from the library's
    // resources, whose first look-up costs every start milliseconds.
    [Theory]
    [InlineData("")]
    [InlineData("--data-dir /tmp/sb --size 720x1280 --script first.txt")]
    [InlineData("--headless --level 3 --fps")]
    [InlineData("levels --json")]
    public void APlayingCommandLineBuildsNoHelp(string args)
    {
        // Splitting an empty string gives one empty argument, not none, hence the separate case.
        // The command is built but not run, so first.txt need not exist.
        var root = Program.CreateRootCommand(_ => 0, args.Length == 0 ? [] : args.Split(' '));
        // Options are gathered from the root, its subcommands and theirs; a command nested deeper
        // would need another level here to be checked.
        var all = root.Options.Concat(root.Subcommands.SelectMany(c => c.Options.Concat(c.Subcommands.SelectMany(s => s.Options))));
        Assert.DoesNotContain(all, o => o is System.CommandLine.Help.HelpOption or VersionOption);
    }
}
