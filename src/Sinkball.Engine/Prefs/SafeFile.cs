using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Sinkball.Engine;

/// <summary>
/// Opens files so that nothing on disk can hang the game or be written through it. Every open is non-blocking and
/// takes regular files only: a FIFO, socket or device in a file's place is refused with a
/// <see cref="SpecialFileException"/> at once, instead of waiting for ever in open(2) or read(2). Files the game
/// writes are never opened through a symbolic link at their name (a link there is refused, or replaced by
/// <see cref="Replace"/>), and are created readable and writable by this user only.
/// On Linux and macOS the system's own calls do it (O_NOFOLLOW, O_NONBLOCK, then the file's type from the open
/// handle); on Windows, where FIFOs are no files of a folder, links are found by their attributes.
/// </summary>
public static partial class SafeFile
{
    public const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Opens a regular file to read. <paramref name="followLinks"/> lets a link at the name lead to it (content
    /// files and scripts may be links); without it a link is refused.
    /// </summary>
    /// <exception cref="SpecialFileException">Something other than a regular file is there.</exception>
    /// <exception cref="IOException">The file cannot be opened (<see cref="FileNotFoundException"/> when it is not there).</exception>
    /// <exception cref="UnauthorizedAccessException">This user may not read it.</exception>
    public static FileStream OpenRead(string path, bool followLinks, int bufferSize = 4096)
    {
        if (OperatingSystem.IsWindows())
        {
            if (!followLinks) RefuseLink(path);
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, Math.Max(1, bufferSize));
        }
        return new FileStream(Open(path, Flags.ReadOnly | (followLinks ? 0 : Flags.NoFollow), create: false), FileAccess.Read, bufferSize);
    }

    /// <summary>
    /// Opens a file of the game's own folders to write (or, with <paramref name="append"/>, to append to: every write
    /// goes to the end of the file), never through a link at its name. A missing file is made when
    /// <paramref name="create"/> is set, with <see cref="UserOnly"/> permissions.
    /// </summary>
    /// <exception cref="SpecialFileException">A link or something other than a regular file is there.</exception>
    /// <exception cref="IOException">The file cannot be opened or made.</exception>
    /// <exception cref="UnauthorizedAccessException">This user may not write it.</exception>
    public static SafeFileHandle OpenForWriting(string path, bool append, bool create)
    {
        if (OperatingSystem.IsWindows())
        {
            RefuseLink(path);
            var mode = append ? (create ? FileMode.Append : FileMode.Open) : (create ? FileMode.OpenOrCreate : FileMode.Open);
            return File.OpenHandle(path, mode, append ? FileAccess.Write : FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        }
        return Open(path, (append ? Flags.WriteOnly | Flags.Append : Flags.ReadWrite) | Flags.NoFollow, create);
    }

    /// <summary>Makes a new file to write, failing when anything (a link included) is at its name.</summary>
    /// <param name="userOnly">Readable by this user only; otherwise by everyone the process's umask lets read it.</param>
    public static FileStream CreateNew(string path, bool userOnly = true)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        // O_CREAT | O_EXCL: the system refuses any name that exists, a link too (dangling or not), and follows none.
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = userOnly ? UserOnly : UserOnly | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite;
        return new FileStream(path, options);
    }

    /// <summary>
    /// Puts <paramref name="bytes"/> at <paramref name="path"/>: written to a new file beside it, then moved into its
    /// place, so a reader never sees half a file, and a link (or anything else but a folder) at the name is replaced,
    /// never written through.
    /// </summary>
    /// <param name="userOnly">The file is readable by this user only; otherwise as the process's umask makes files.</param>
    /// <param name="flush">The new file is flushed to the disk before it is moved into place (a crash then leaves the old file or the new one whole).</param>
    /// <exception cref="IOException">The file cannot be written or moved into place (nothing is left beside it).</exception>
    /// <exception cref="UnauthorizedAccessException">This user may not write the folder.</exception>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, bool userOnly = true, bool flush = false)
    {
        string full = Path.GetFullPath(path);
        string temporary = Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = CreateNew(temporary, userOnly))
            {
                stream.Write(bytes);
                if (flush) stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporary); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>What is at <paramref name="path"/> (not following a link there) when it is not a regular file; null for a regular file or nothing.</summary>
    public static string? SpecialKind(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            var info = new FileInfo(path);
            if (!info.Exists && !Directory.Exists(path)) return info.LinkTarget != null ? SpecialFileException.Link : null;
            return info.Attributes.HasFlag(FileAttributes.ReparsePoint) ? SpecialFileException.Link
                : info.Attributes.HasFlag(FileAttributes.Directory) ? SpecialFileException.Folder : null;
        }
        var type = TypeOf(path);
        return type is null or Regular ? null : KindOf(type.Value);
    }

    /// <summary>Takes an exclusive lock on the open file, or fails at once when another handle holds one (flock(2) on Linux and macOS).</summary>
    /// <exception cref="IOException">Another open file holds the lock (its HResult is the system's EWOULDBLOCK), or the lock failed.</exception>
    public static void LockExclusive(SafeFileHandle handle)
    {
        if (OperatingSystem.IsWindows()) return; // opened with FileShare.None already
        const int LOCK_EX = 2, LOCK_NB = 4;
        while (flock(handle, LOCK_EX | LOCK_NB) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno != EINTR) throw ErrorFor(errno, "cannot lock the file");
        }
    }

    /// <summary>Removes group and other permissions from an open file (one an older build made 0644); nothing when it has none or the file is not this user's.</summary>
    public static void KeepToOwner(SafeFileHandle handle)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var mode = File.GetUnixFileMode(handle);
            const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
                                        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
            if ((mode & others) != 0) File.SetUnixFileMode(handle, mode & ~others);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private const int Regular = 0x8000;

    private static void RefuseLink(string path)
    {
        if (new FileInfo(path).LinkTarget != null) throw new SpecialFileException(path, SpecialFileException.Link);
    }

    private static string KindOf(int type) => type switch
    {
        0xA000 => SpecialFileException.Link,
        0x4000 => SpecialFileException.Folder,
        0x1000 => "a FIFO",
        0xC000 => "a socket",
        0x2000 => "a character device",
        0x6000 => "a block device",
        _ => "a special file",
    };

    [Flags]
    private enum Flags
    {
        ReadOnly = 0,
        WriteOnly = 1,
        ReadWrite = 2,
        Append = 1 << 8,
        NoFollow = 1 << 9,
    }

    // Opens without blocking (a FIFO with no writer, a terminal), then keeps the handle only for a regular file. A
    // regular file ignores O_NONBLOCK, so the handle reads and writes as any other.
    private static SafeFileHandle Open(string path, Flags flags, bool create)
    {
        for (int attempt = 0; ; attempt++)
        {
            int fd = open(path, NativeFlags(flags));
            if (fd >= 0)
            {
                var handle = new SafeFileHandle(fd, ownsHandle: true);
                if (TypeOf(handle) is int type && type != Regular)
                {
                    handle.Dispose();
                    throw new SpecialFileException(path, KindOf(type));
                }
                return handle;
            }
            int errno = Marshal.GetLastPInvokeError();
            if (errno == EINTR) continue;
            if (errno == ENOENT && create && attempt < 3)
            {
                // Made apart (O_CREAT | O_EXCL through the runtime, which passes the mode) and opened again, so the
                // open itself never takes the variadic mode argument. One made by another process meanwhile is fine.
                try { CreateNew(path).Dispose(); }
                catch (IOException) when (Path.Exists(path) || SpecialKind(path) != null) { }
                continue;
            }
            // ELOOP for O_NOFOLLOW on a link (EMLINK on FreeBSD-derived systems, which macOS is not); ENXIO for a FIFO
            // opened to write with no reader, EISDIR for a folder: each is refused by its kind.
            if ((errno == ELOOP || errno == ENXIO || errno == EISDIR || errno == EOPNOTSUPP) && SpecialKind(path) is string kind)
                throw new SpecialFileException(path, kind);
            throw ErrorFor(errno, path);
        }
    }

    private static Exception ErrorFor(int errno, string path)
    {
        string message = $"{Marshal.GetPInvokeErrorMessage(errno)}: '{path}'";
        return errno switch
        {
            ENOENT => new FileNotFoundException(message, path) { HResult = errno },
            ENOTDIR => new DirectoryNotFoundException(message) { HResult = errno },
            EACCES or EPERM => new UnauthorizedAccessException(message) { HResult = errno },
            _ => new IOException(message, errno),
        };
    }

    private const int EPERM = 1, ENOENT = 2, EINTR = 4, ENXIO = 6, EACCES = 13, ENOTDIR = 20, EISDIR = 21;
    private static readonly int ELOOP = OperatingSystem.IsMacOS() ? 62 : 40;
    private static readonly int EOPNOTSUPP = OperatingSystem.IsMacOS() ? 102 : 95;

    private static int NativeFlags(Flags flags)
    {
        int access = (int)flags & 3;
        bool mac = OperatingSystem.IsMacOS();
        // O_NOFOLLOW differs between processors on Linux: Arm and PowerPC have their own value.
        int noFollow = mac ? 0x100
            : RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 or Architecture.Armv6 or Architecture.Ppc64le ? 0x8000
            : 0x20000;
        int append = mac ? 0x8 : 0x400, nonBlock = mac ? 0x4 : 0x800, closeOnExec = mac ? 0x1000000 : 0x80000;
        return access | nonBlock | closeOnExec | (flags.HasFlag(Flags.Append) ? append : 0) | (flags.HasFlag(Flags.NoFollow) ? noFollow : 0);
    }

    // The file type bits (S_IFMT) of an open file or of a path (not following a link there); null for a path with
    // nothing at it, or where the system cannot say (an older C library): the open was non-blocking all the same.
    private static int? TypeOf(SafeFileHandle handle) => Stat(handle, null);

    private static int? TypeOf(string path) => Stat(null, path);

    private static bool s_noStat;

    private static unsafe int? Stat(SafeFileHandle? handle, string? path)
    {
        if (s_noStat) return null;
        byte* buffer = stackalloc byte[256];
        try
        {
            if (OperatingSystem.IsLinux())
            {
                // statx's record has one layout on every processor (struct stat has several): stx_mode is at byte 28.
                const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000;
                const uint STATX_TYPE = 1;
                int result = handle != null ? fstatx(handle, "", AT_EMPTY_PATH, STATX_TYPE, buffer)
                    : statx(AT_FDCWD, path!, AT_SYMLINK_NOFOLLOW, STATX_TYPE, buffer);
                return result == 0 ? *(ushort*)(buffer + 28) & 0xF000 : null;
            }
            if (OperatingSystem.IsMacOS())
            {
                // The 64-bit-inode struct stat (the only one on Arm, the $INODE64 entry points on Intel): st_mode at byte 4.
                bool intel = RuntimeInformation.ProcessArchitecture == Architecture.X64;
                int result = handle != null ? (intel ? fstat64(handle, buffer) : fstat(handle, buffer))
                    : (intel ? lstat64(path!, buffer) : lstat(path!, buffer));
                return result == 0 ? *(ushort*)(buffer + 4) & 0xF000 : null;
            }
        }
        catch (EntryPointNotFoundException)
        {
            s_noStat = true;
        }
        return null;
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int flock(SafeFileHandle fd, int operation);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int fstatx(SafeFileHandle dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial int fstat(SafeFileHandle fd, byte* buffer);

    [LibraryImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
    private static unsafe partial int fstat64(SafeFileHandle fd, byte* buffer);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int lstat(string path, byte* buffer);

    [LibraryImport("libc", EntryPoint = "lstat$INODE64", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int lstat64(string path, byte* buffer);
}
