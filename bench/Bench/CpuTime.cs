using System.Runtime.InteropServices;

namespace Bench;

/// <summary>
/// CPU time of the whole process (every thread: the software rasteriser draws a frame on all cores) and of the
/// calling thread, in microseconds, from getrusage. Wall time follows the machine's load; CPU time much less.
/// </summary>
static class CpuTime
{
    [StructLayout(LayoutKind.Sequential)]
    struct RUsage
    {
        public long UserSec, UserMicro, SysSec, SysMicro;
        // The rest of struct rusage: fourteen longs.
        public long M0, M1, M2, M3, M4, M5, M6, M7, M8, M9, M10, M11, M12, M13;
    }

    const int Self = 0, Thread = 1;

    [DllImport("libc", SetLastError = true)]
    static extern int getrusage(int who, out RUsage usage);

    static double Ms(int who) => getrusage(who, out var u) == 0
        ? (u.UserSec + u.SysSec) * 1000.0 + (u.UserMicro + u.SysMicro) / 1000.0
        : System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;

    /// <summary>Milliseconds of CPU used by every thread of this process so far.</summary>
    public static double ProcessMs() => Ms(Self);

    /// <summary>Milliseconds of CPU used by the calling thread so far.</summary>
    public static double ThreadMs() => getrusage(Thread, out var u) == 0
        ? (u.UserSec + u.SysSec) * 1000.0 + (u.UserMicro + u.SysMicro) / 1000.0 : double.NaN;

    /// <summary>The machine's load average over the last minute, as the kernel gives it ("?" where it does not).</summary>
    public static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }
}
