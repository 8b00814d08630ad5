using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Sinkball.Engine;

namespace Sinkball.Desktop.Rendering;

/// <summary>
/// Pictures and font atlases made once and kept in a folder (the player's state folder), each file
/// stamped with the key of what it was made from and a checksum of its bytes. A file whose key differs
/// (its source changed: the drawing code, a skin's look, the font file) is stale, and one whose bytes do
/// not match their checksum (cut short, overwritten) is broken: either way it is not used, and the caller
/// makes the thing again and writes it back. Without a folder nothing is kept and everything is made.
/// Keys, stamps and checksums are 128-bit XXH3 hashes: they tell a changed source or a damaged file (a
/// cryptographic hash would guard against nobody more, and loading it costs the start megabytes).
/// Safe to use from any thread; each name is one file.
/// </summary>
public sealed class AssetCache
{
    private static readonly byte[] Magic = "SBA2"u8.ToArray();
    private const int StampLength = 16;
    private const int HeaderLength = 4 + StampLength + 8;
    private const int ChecksumLength = 16;

    /// <param name="directory">Where the files go; null keeps nothing.</param>
    public AssetCache(string? directory) => Directory = directory;

    /// <summary>A cache that keeps nothing.</summary>
    public static AssetCache None { get; } = new(null);

    public string? Directory { get; }

    /// <summary>
    /// What changes with every change to the code that draws: the build of this program (its module
    /// version, which a deterministic build changes exactly when the source does).
    /// </summary>
    public static string CodeVersion { get; } = typeof(AssetCache).Assembly.ManifestModule.ModuleVersionId.ToString("N") + "/" + Raylib_cs.Raylib.RAYLIB_VERSION;

    /// <summary>The key of a thing made from these parts (in order).</summary>
    public static byte[] Key(params string[] parts)
    {
        var text = new StringBuilder();
        foreach (var part in parts) text.Append(part.Length).Append(':').Append(part).Append('\n');
        return Hash(Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>The hash keys and checksums are made of.</summary>
    public static byte[] Hash(ReadOnlySpan<byte> bytes) => XxHash128.Hash(bytes);

    /// <summary>The file that holds <paramref name="name"/>.</summary>
    public string? PathOf(string name) => Directory == null ? null : Path.Combine(Directory, FileName(name));

    /// <summary>The bytes kept under <paramref name="name"/> for <paramref name="key"/>; null when there are none, or they are stale or broken.</summary>
    public ReadOnlyMemory<byte>? Read(string name, byte[] key)
    {
        string? path = PathOf(name);
        if (path == null) return null;
        byte[] file;
        try
        {
            if (!File.Exists(path)) return null;
            // Never through a link, nor from a FIFO or device: one in an entry's place is made again, and replaced when written.
            using var stream = SafeFile.OpenRead(path, followLinks: false, bufferSize: 0);
            file = new byte[stream.Length];
            stream.ReadExactly(file);
        }
        catch (SpecialFileException e)
        {
            Log.Info($"the cached {name} is {e.Kind}, not a regular file; making it again");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot read the cached {name} ({e.Message}); making it again");
            return null;
        }
        if (file.Length < HeaderLength + ChecksumLength || !file.AsSpan(0, 4).SequenceEqual(Magic))
        {
            Log.Info($"the cached {name} is broken; making it again");
            return null;
        }
        if (!file.AsSpan(4, StampLength).SequenceEqual(Stamp(name, key)))
        {
            Log.Info($"the cached {name} was made from something that has changed since; making it again");
            return null;
        }
        long length = BinaryPrimitives.ReadInt64LittleEndian(file.AsSpan(4 + StampLength, 8));
        if (length < 0 || length != file.Length - HeaderLength - ChecksumLength)
        {
            Log.Info($"the cached {name} is broken (cut short or too long); making it again");
            return null;
        }
        var payload = file.AsSpan(HeaderLength, (int)length);
        if (!Hash(payload).AsSpan().SequenceEqual(file.AsSpan(HeaderLength + (int)length, ChecksumLength)))
        {
            Log.Info($"the cached {name} is broken (its checksum does not match); making it again");
            return null;
        }
        return file.AsMemory(HeaderLength, (int)length);
    }

    /// <summary>
    /// Whether a file is kept under <paramref name="name"/> for <paramref name="key"/>, judged by its stamp
    /// alone (a few bytes read): <see cref="Read"/> still checks its bytes when it is used.
    /// </summary>
    public bool Has(string name, byte[] key)
    {
        string? path = PathOf(name);
        if (path == null) return false;
        try
        {
            using var file = SafeFile.OpenRead(path, followLinks: false, bufferSize: 0);
            Span<byte> header = stackalloc byte[HeaderLength];
            if (file.ReadAtLeast(header, HeaderLength, throwOnEndOfStream: false) < HeaderLength) return false;
            return header[..4].SequenceEqual(Magic) && header.Slice(4, StampLength).SequenceEqual(Stamp(name, key));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Keeps <paramref name="payload"/> under <paramref name="name"/> for <paramref name="key"/>; a folder that cannot be written is logged once and skipped.</summary>
    public void Write(string name, byte[] key, ReadOnlySpan<byte> payload)
    {
        string? path = PathOf(name);
        if (path == null) return;
        var file = new byte[HeaderLength + payload.Length + ChecksumLength];
        Magic.CopyTo(file, 0);
        Stamp(name, key).CopyTo(file, 4);
        BinaryPrimitives.WriteInt64LittleEndian(file.AsSpan(4 + StampLength, 8), payload.Length);
        payload.CopyTo(file.AsSpan(HeaderLength));
        XxHash128.Hash(payload, file.AsSpan(HeaderLength + payload.Length));
        // Written beside and moved into place (see SafeFile.Replace): a reader never sees half a file, and a link or
        // FIFO in the entry's place is replaced, never written through. The folder and its files are this user's only.
        try
        {
            if (OperatingSystem.IsWindows()) System.IO.Directory.CreateDirectory(Directory!);
            else System.IO.Directory.CreateDirectory(Directory!, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            SafeFile.Replace(path, file);
        }
        // The folder takes files, but this one's place does not (a folder in its place): only this entry is made every time.
        catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && System.IO.Directory.Exists(path))
        {
            Log.Warning($"cannot keep the cached {name} in {path} ({FileProblem.OfFile(path, e)}); it is made at every start");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Interlocked.Exchange(ref _writeFailureLogged, 1) == 0)
                Log.Warning($"cannot write the cache folder {Directory} ({FileProblem.OfFolder(Directory!, e)}); pictures and fonts are made at every start");
        }
    }

    private int _writeFailureLogged;

    // The name is part of the stamp: two names that map to one file never pass for each other.
    private static byte[] Stamp(string name, byte[] key) => Hash([.. key, .. Encoding.UTF8.GetBytes(name)]);

    // Names hold paths ("picture Textures/UI/Coin"): anything but letters, digits, '-' and '.' becomes '_'.
    private static string FileName(string name)
    {
        var s = new StringBuilder(name.Length + 4);
        foreach (char c in name) s.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '.' ? c : '_');
        return s.Append(".bin").ToString();
    }
}
