/*
 * Checks the on-disk asset cache against a real temporary folder: what is written comes back only
 * for the same name and key, and a damaged, foreign or unwritable file ends as a miss with a
 * logged message instead of an exception. The tests share one payload and one key and differ in
 * what they do to the folder or the file between Write and Read. Messages are checked through the
 * static log capture, which has to be started before the call under test and cleared in a finally
 * block.
 */
using Sinkball.Desktop.Rendering;
using Sinkball.Engine;

namespace Sinkball.Desktop.Tests;

/// <summary>
/// The log capture is static state, so these tests must not run beside others that log.
/// </summary>
[Collection("Static")]
public sealed class AssetCacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with an empty folder of
    /// its own and Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("sinkball-cache-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The cast keeps the low eight bits, so the values wrap: index 37 gives 259, stored as 3.
    /// </summary>
    private static readonly byte[] Payload = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
    private static readonly byte[] Key = AssetCache.Key("picture", "build 1", "Textures/UI/Coin");

    [Fact]
    public void WhatIsWrittenIsReadBackForTheSameKeyAndNameOnly()
    {
        var cache = new AssetCache(_dir);
        cache.Write("picture Textures/UI/Coin", Key, Payload);
        Assert.Equal(Payload, cache.Read("picture Textures/UI/Coin", Key)!.Value.ToArray());
        Assert.True(cache.Has("picture Textures/UI/Coin", Key));
        // Made from something else (a new build of the drawing code), or another thing whose name maps to the same file.
        Log.StartCapture();
        try
        {
            // Same name, other key: the entry on disk is found but must count as out of date, for
            // Read and Has alike.
            Assert.Null(cache.Read("picture Textures/UI/Coin", AssetCache.Key("picture", "build 2", "Textures/UI/Coin")));
            Assert.False(cache.Has("picture Textures/UI/Coin", AssetCache.Key("picture", "build 2", "Textures/UI/Coin")));
            Assert.Null(cache.Read("picture Textures_UI/Coin", Key));
            Assert.Contains(Log.Captured(), l => l.Text.Contains("has changed since; making it again"));
        }
        finally { Log.ClearCapture(); }
        Assert.Null(cache.Read("picture Textures/UI/Lock", Key));
    }

    /// <summary>
    /// Each row turns the bytes of a good file into a broken one. The XOR rows flip a single bit,
    /// so the byte is sure to differ whatever it held before.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "empty", _ => [] },
        { "cut in the header", f => f[..20] },
        { "cut in the payload", f => f[..(f.Length / 2)] },
        { "cut in the checksum", f => f[..^5] },
        { "a byte of the payload changed", f => { var g = (byte[])f.Clone(); g[100] ^= 0x10; return g; } },
        { "a byte of the checksum changed", f => { var g = (byte[])f.Clone(); g[^1] ^= 0x01; return g; } },
        { "bytes added at the end", f => [.. f, 1, 2, 3] },
        { "another kind of file", f => "PNG picture, not ours"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ABrokenFileIsNotUsedAndWritingMendsIt(string what, Func<byte[], byte[]> damage)
    {
        var cache = new AssetCache(_dir);
        cache.Write("font DejaVuSans 64", Key, Payload);
        string path = cache.PathOf("font DejaVuSans 64")!;
        // The damage is done behind the cache's back, to a file it has just written, so the key
        // still matches and only the content can give it away.
        File.WriteAllBytes(path, damage(File.ReadAllBytes(path)));
        Log.StartCapture();
        try
        {
            Assert.Null(cache.Read("font DejaVuSans 64", Key));
            Assert.Contains(Log.Captured(), l => l.Text.Contains("making it again"));
        }
        finally { Log.ClearCapture(); }
        cache.Write("font DejaVuSans 64", Key, Payload);
        // The row's name is passed as the failure message, to tell which kind of damage was not
        // mended.
        Assert.True(cache.Read("font DejaVuSans 64", Key) is { } mended && mended.Span.SequenceEqual(Payload), what);
    }

    [Fact]
    public void WithoutAFolderNothingIsKept()
    {
        AssetCache.None.Write("picture Textures/UI/Coin", Key, Payload);
        Assert.Null(AssetCache.None.Read("picture Textures/UI/Coin", Key));
        Assert.False(AssetCache.None.Has("picture Textures/UI/Coin", Key));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsReportedOnceAndTheGameGoesOn()
    {
        // A file where the folder should be: nothing can be created under it.
        string blocked = Path.Combine(_dir, "blocked");
        // A file in the path blocks the folder even for a user whom permissions would not stop.
        File.WriteAllText(blocked, "");
        var cache = new AssetCache(Path.Combine(blocked, "cache"));
        Log.StartCapture();
        try
        {
            cache.Write("a", Key, Payload);
            cache.Write("b", Key, Payload);
            // Two failed writes must leave one warning, so a start with many assets does not flood
            // the log.
            Assert.Single(Log.Captured(), l => l.Text.Contains("cannot write the cache folder"));
        }
        finally { Log.ClearCapture(); }
        Assert.Null(cache.Read("a", Key));
    }

    [Fact]
    public void A_folder_in_one_entrys_place_costs_that_entry_alone_and_the_others_are_kept_for_this_user_only()
    {
        string folder = Path.Combine(_dir, "cache");
        var cache = new AssetCache(folder);
        cache.Write("picture Textures/UI/Coin", Key, Payload);
        // The path is known before anything is written there, which lets the test put a folder in
        // the entry's place.
        Directory.CreateDirectory(cache.PathOf("font DejaVuSans-Bold 64")!);
        Log.StartCapture();
        try
        {
            cache.Write("font DejaVuSans-Bold 64", Key, Payload);
            cache.Write("picture Textures/UI/Lock", Key, Payload);
            // No filter here: the write of the Lock picture after the failed one must log nothing
            // at all.
            var warning = Assert.Single(Log.Captured());
            Assert.Equal($"cannot keep the cached font DejaVuSans-Bold 64 in {cache.PathOf("font DejaVuSans-Bold 64")} " +
                         $"({cache.PathOf("font DejaVuSans-Bold 64")} is a folder, not a file); it is made at every start", warning.Text);
        }
        finally { Log.ClearCapture(); }
        Assert.NotNull(cache.Read("picture Textures/UI/Coin", Key));
        Assert.NotNull(cache.Read("picture Textures/UI/Lock", Key));
        // File.GetUnixFileMode is not supported on Windows. Elsewhere the cache made the folder
        // itself, so its mode, 700, and the file's, 600, are the cache's own doing.
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(cache.PathOf("picture Textures/UI/Coin")!));
    }
}
