using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Sinkball.Engine.Tests.Prefs;

/// <summary>
/// What stands at a file's name: a FIFO, socket, device or folder is refused at once (a FIFO with no writer would
/// otherwise hold open(2) for ever), a link is never written through, and what the game makes is its user's alone.
/// </summary>
public sealed class SafeFileTests : IDisposable
{
    private readonly TempDir _dir = new();
    private Socket? _socket;

    public void Dispose()
    {
        _socket?.Dispose();
        _dir.Dispose();
    }

    // Puts a non-regular thing at the path; its kind as the refusal names it, or null where it cannot be made here.
    private string? Make(string kind, string path)
    {
        switch (kind)
        {
            case "fifo":
                using (var p = Process.Start("mkfifo", [path])) p.WaitForExit();
                return File.Exists(path) ? "a FIFO" : null;
            case "socket":
                // Kept open: a bound socket's name goes with it.
                _socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                _socket.Bind(new UnixDomainSocketEndPoint(path));
                return "a socket";
            case "device":
                File.CreateSymbolicLink(path, "/dev/null"); // read through the link: the target is what counts
                return "a character device";
            default:
                Directory.CreateDirectory(path);
                return SpecialFileException.Folder;
        }
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("socket")]
    [InlineData("device")]
    [InlineData("folder")]
    public void Something_other_than_a_regular_file_is_refused_at_once_when_read(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        string path = _dir.File("board.json");
        if (Make(kind, path) is not string expected) return;

        var e = Assert.Throws<SpecialFileException>(() => SafeFile.OpenRead(path, followLinks: true).Dispose());

        Assert.Equal(expected, e.Kind);
        Assert.Equal($"it is {expected}, not a regular file", e.Reason);
    }

    [Theory]
    [InlineData("fifo", true)]
    [InlineData("fifo", false)]
    [InlineData("socket", true)]
    [InlineData("folder", false)]
    public void Something_other_than_a_regular_file_is_refused_at_once_when_written(string kind, bool append)
    {
        if (OperatingSystem.IsWindows()) return;
        string path = _dir.File("log.txt");
        if (Make(kind, path) is null) return;

        Assert.Throws<SpecialFileException>(() => SafeFile.OpenForWriting(path, append, create: true).Dispose());
        Assert.Throws<SpecialFileException>(() => AppendOnlyFile.Open(path).Dispose());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_link_at_a_name_the_game_writes_is_refused_and_its_target_left_alone(bool dangling, bool append)
    {
        if (OperatingSystem.IsWindows()) return;
        string target = _dir.File("elsewhere.txt");
        if (!dangling) File.WriteAllText(target, "not the game's\n");
        string path = _dir.File("prefs.db");
        File.CreateSymbolicLink(path, target);

        var e = Assert.Throws<SpecialFileException>(() => SafeFile.OpenForWriting(path, append, create: true).Dispose());

        Assert.True(e.IsLink);
        if (dangling) Assert.False(File.Exists(target), "a dangling link's target was made");
        else Assert.Equal("not the game's\n", File.ReadAllText(target));
    }

    [Fact]
    public void A_link_is_read_through_only_when_links_are_allowed()
    {
        if (OperatingSystem.IsWindows()) return;
        string target = _dir.File("script.txt");
        File.WriteAllText(target, "state\n");
        string link = _dir.File("link.txt");
        File.CreateSymbolicLink(link, target);

        using (var reader = new StreamReader(SafeFile.OpenRead(link, followLinks: true)))
            Assert.Equal("state\n", reader.ReadToEnd());
        Assert.True(Assert.Throws<SpecialFileException>(() => SafeFile.OpenRead(link, followLinks: false).Dispose()).IsLink);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Replace_puts_a_file_in_a_links_place_and_never_writes_through_it(bool dangling)
    {
        if (OperatingSystem.IsWindows()) return;
        string target = _dir.File("elsewhere.bin");
        if (!dangling) File.WriteAllText(target, "theirs");
        string path = _dir.File("entry.bin");
        File.CreateSymbolicLink(path, target);

        SafeFile.Replace(path, "ours"u8);

        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal("ours", File.ReadAllText(path));
        if (dangling) Assert.False(File.Exists(target));
        else Assert.Equal("theirs", File.ReadAllText(target));
        Assert.Equal(dangling ? ["entry.bin"] : ["elsewhere.bin", "entry.bin"], Directory.GetFiles(_dir.Path).Select(Path.GetFileName).Order());
    }

    // Each way the game makes a file; under the usual umask (022) a plain create would leave it 0644.
    public static TheoryData<string> Makers => ["append", "write", "create-new", "replace", "log"];

    [Theory]
    [MemberData(nameof(Makers))]
    public void Every_file_the_game_makes_is_readable_by_its_user_only(string maker)
    {
        if (OperatingSystem.IsWindows()) return;
        string path = _dir.File("made");
        switch (maker)
        {
            case "append": SafeFile.OpenForWriting(path, append: true, create: true).Dispose(); break;
            case "write": SafeFile.OpenForWriting(path, append: false, create: true).Dispose(); break;
            case "create-new": SafeFile.CreateNew(path).Dispose(); break;
            case "replace": SafeFile.Replace(path, "x"u8); break;
            default:
                using (var log = new RotatingLogFile(path, _ => { })) Assert.True(log.Append("a line"));
                break;
        }

        Assert.Equal(SafeFile.UserOnly, File.GetUnixFileMode(path));
    }
}

/// <summary>A line is whole or on a line of its own: what a run cut short mid-line leaves is never glued to the next.</summary>
public sealed class AppendOnlyFileTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    // the file as the last run left it, what it holds after one more line
    [InlineData(null, "b\n")]
    [InlineData("", "b\n")]
    [InlineData("a\n", "a\nb\n")]
    [InlineData("a\n{\"time\":1,\"progr", "a\n{\"time\":1,\"progr\nb\n")]
    public void A_line_after_one_cut_short_starts_on_a_line_of_its_own(string? before, string after)
    {
        string path = _dir.File("events.jsonl");
        if (before != null) File.WriteAllText(path, before);

        using (var file = AppendOnlyFile.Open(path))
        {
            file.Write("b\n"u8.ToArray());
            file.Write("c\n"u8.ToArray());
        }

        Assert.Equal(after + "c\n", File.ReadAllText(path));
    }

    [Fact]
    public void A_write_that_fails_throws_and_the_next_one_still_goes_to_the_end()
    {
        if (!File.Exists("/dev/full")) return; // the device whose every write fails: Linux only
        using var full = AppendOnlyFile.OnHandle(File.OpenHandle("/dev/full", FileMode.Open, FileAccess.Write));
        Assert.Throws<IOException>(() => full.Write(Encoding.UTF8.GetBytes("lost\n")));

        string path = _dir.File("log.txt");
        using (var file = AppendOnlyFile.Open(path)) file.Write("kept\n"u8.ToArray());
        Assert.Equal("kept\n", File.ReadAllText(path));
    }
}
