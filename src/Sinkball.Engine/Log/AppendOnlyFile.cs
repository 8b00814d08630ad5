using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Sinkball.Engine;

/// <summary>
/// A file opened for appending only, created readable by this user only. On Linux and macOS it is opened with
/// O_APPEND and written with write(2), so the system puts every write at the end of the file as it is then: two
/// writers (two processes, or two handles in one) never write over each other's lines. .NET's own
/// <see cref="FileMode.Append"/> only seeks to the end when the file is opened and then writes at its own position.
/// Elsewhere the stream seeks to the end before each write, which narrows that window but does not close it.
/// </summary>
internal sealed partial class AppendOnlyFile : IDisposable
{
    private readonly SafeFileHandle? _handle;
    private readonly FileStream? _stream;

    private AppendOnlyFile(SafeFileHandle handle) => _handle = handle;
    private AppendOnlyFile(FileStream stream) => _stream = stream;

    /// <exception cref="IOException">The file cannot be created or opened.</exception>
    /// <exception cref="UnauthorizedAccessException">This user may not write it.</exception>
    public static AppendOnlyFile Open(string path)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.Append,
            Access = FileAccess.Write,
            Share = FileShare.ReadWrite | FileShare.Delete,
            // Unbuffered: each line goes to the file when it is written, and a failed write leaves nothing behind.
            BufferSize = 0,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var stream = new FileStream(path, options);
        if (NativeFlags() is not int flags) return new AppendOnlyFile(stream);
        // The stream made the file with its mode; the handle that writes is the system's own append-only one.
        stream.Dispose();
        int fd = open(path, flags);
        if (fd < 0) throw Failure();
        return new AppendOnlyFile(new SafeFileHandle(fd, ownsHandle: true));
    }

    /// <summary>The file's size now, other writers' lines included.</summary>
    public long Length => _handle != null ? RandomAccess.GetLength(_handle) : _stream!.Length;

    /// <exception cref="IOException">The write failed (a full disk); the bytes written before the failure stay.</exception>
    public void Write(byte[] bytes)
    {
        if (_stream != null)
        {
            _stream.Seek(0, SeekOrigin.End);
            _stream.Write(bytes);
            return;
        }
        for (int done = 0; done < bytes.Length;)
        {
            nint n = write(_handle!, ref bytes[done], (nuint)(bytes.Length - done));
            if (n < 0)
            {
                if (Marshal.GetLastPInvokeError() == EINTR) continue;
                throw Failure();
            }
            done += (int)n;
        }
    }

    public void Dispose()
    {
        _handle?.Dispose();
        _stream?.Dispose();
    }

    private const int EINTR = 4;

    // O_WRONLY | O_APPEND | O_CLOEXEC, whose values differ between the two systems; null where the stream is used.
    private static int? NativeFlags() =>
        OperatingSystem.IsLinux() ? 0x1 | 0x400 | 0x80000
        : OperatingSystem.IsMacOS() ? 0x1 | 0x8 | 0x1000000
        : null;

    // The error's text and number (the number as the HResult, as .NET's own file errors carry it on Unix).
    private static IOException Failure()
    {
        int errno = Marshal.GetLastPInvokeError();
        return new IOException(Marshal.GetPInvokeErrorMessage(errno), errno);
    }

    // open(2) without O_CREAT takes no mode: declared with its two fixed arguments, it is called the same way on
    // every calling convention, variadic or not. Both are generated at build time (the log is opened at every
    // start, and a stub made at run time would be compiled then).
    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial nint write(SafeFileHandle fd, ref byte buffer, nuint count);
}
