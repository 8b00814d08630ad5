using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Sinkball.Engine;

/// <summary>
/// A file of lines opened for appending only, created readable by this user only and never opened through a link
/// (see <see cref="SafeFile"/>). On Linux and macOS it is opened with O_APPEND and written with write(2), so the
/// system puts every write at the end of the file as it is then: two writers (two processes, or two handles in one)
/// never write over each other's lines. .NET's own <see cref="FileMode.Append"/> only seeks to the end when the file
/// is opened and then writes at its own position. Elsewhere the stream seeks to the end before each write, which
/// narrows that window but does not close it.
/// A line is written whole or not at all: a write cut short (a full disk) is taken back off the end of the file, and
/// when that cannot be done, or the file did not end a line when it was opened (a run stopped mid-write), the next
/// line starts on a line of its own.
/// </summary>
internal sealed partial class AppendOnlyFile : IDisposable
{
    private readonly SafeFileHandle? _handle;
    private readonly FileStream? _stream;
    private bool _midLine;

    private AppendOnlyFile(SafeFileHandle handle) => _handle = handle;
    private AppendOnlyFile(FileStream stream) => _stream = stream;

    /// <exception cref="SpecialFileException">A link, or something other than a regular file, is at the name.</exception>
    /// <exception cref="IOException">The file cannot be created or opened.</exception>
    /// <exception cref="UnauthorizedAccessException">This user may not write it.</exception>
    public static AppendOnlyFile Open(string path)
    {
        var handle = SafeFile.OpenForWriting(path, append: true, create: true);
        var file = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()
            ? new AppendOnlyFile(handle)
            : new AppendOnlyFile(new FileStream(handle, FileAccess.Write, bufferSize: 0));
        file._midLine = !EndsALine(path);
        return file;
    }

    /// <summary>Appends to a handle opened elsewhere, one that ends a line (tests: a device whose writes fail).</summary>
    internal static AppendOnlyFile OnHandle(SafeFileHandle handle) => new(handle);

    // Whether the file is empty or its last byte ends a line (read through a handle of its own: the writing one writes only).
    private static bool EndsALine(string path)
    {
        try
        {
            using var reader = SafeFile.OpenRead(path, followLinks: false, bufferSize: 0);
            if (reader.Length == 0) return true;
            reader.Seek(-1, SeekOrigin.End);
            return reader.ReadByte() == '\n';
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true; // a file that can be written but not read: nothing to judge it by
        }
    }

    /// <summary>The file's size now, other writers' lines included.</summary>
    public long Length => _handle != null ? RandomAccess.GetLength(_handle) : _stream!.Length;

    /// <summary>Appends <paramref name="bytes"/>, which end with a newline.</summary>
    /// <exception cref="IOException">The write failed (a full disk); nothing of it is left in the file, or the next line starts afresh.</exception>
    public void Write(byte[] bytes)
    {
        // A line cut short before: this one starts on a line of its own.
        byte[] line = _midLine ? ["\n"u8[0], .. bytes] : bytes;
        if (_stream != null)
        {
            long before = _stream.Seek(0, SeekOrigin.End);
            try
            {
                _stream.Write(line);
            }
            catch (IOException)
            {
                TakeBack(before);
                throw;
            }
            _midLine = false;
            return;
        }
        for (int done = 0; done < line.Length;)
        {
            nint n = write(_handle!, ref line[done], (nuint)(line.Length - done));
            if (n < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == EINTR) continue;
                if (done > 0) TakeBack(RandomAccess.GetLength(_handle!) - done);
                throw new IOException(Marshal.GetPInvokeErrorMessage(errno), errno);
            }
            done += (int)n;
        }
        _midLine = false;
    }

    // Cuts a write that failed part-way off the end again (shortening a file needs no room on the disk); when that
    // fails too, the next line is written after a newline, so the part left stands on a line of its own.
    private void TakeBack(long length)
    {
        try
        {
            if (_handle != null) RandomAccess.SetLength(_handle, length);
            else _stream!.SetLength(length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _midLine = true;
        }
    }

    public void Dispose()
    {
        _handle?.Dispose();
        _stream?.Dispose();
    }

    private const int EINTR = 4;

    // Generated at build time (the log is opened at every start, and a stub made at run time would be compiled then).
    [LibraryImport("libc", SetLastError = true)]
    private static partial nint write(SafeFileHandle fd, ref byte buffer, nuint count);
}
