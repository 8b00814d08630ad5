using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Sinkball.Bench.Window;

/// <summary>
/// Processor time of this process (every thread: the software renderer's threads are most of a frame's work) and
/// of the child processes it has waited for, in seconds.
/// </summary>
internal static partial class ProcessorTime
{
    private const int ChildrenWho = -1; // RUSAGE_CHILDREN

    /// <summary>User and system time of every thread of this process so far.</summary>
    public static double Self()
    {
        using var process = Process.GetCurrentProcess();
        return process.TotalProcessorTime.TotalSeconds;
    }

    /// <summary>User and system time of the children of this process that have ended and been waited for.</summary>
    public static double Children()
    {
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("the children's processor time is read on Linux only");
        if (GetResourceUsage(ChildrenWho, out var usage) != 0) throw new InvalidOperationException($"getrusage failed ({Marshal.GetLastPInvokeError()})");
        return usage.UserSeconds + usage.UserMicroseconds / 1e6 + usage.SystemSeconds + usage.SystemMicroseconds / 1e6;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceUsage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        // The rest of struct rusage: fourteen longs the benches do not read.
        public long R0, R1, R2, R3, R4, R5, R6, R7, R8, R9, R10, R11, R12, R13;
    }

    [LibraryImport("libc", EntryPoint = "getrusage", SetLastError = true)]
    private static partial int GetResourceUsage(int who, out ResourceUsage usage);
}
