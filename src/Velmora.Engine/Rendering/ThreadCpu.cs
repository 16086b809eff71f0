using System.Runtime.InteropServices;

namespace Velmora.Engine.Rendering;

/// <summary>Frame-thread CPU spent in the phases of one drawn frame, in milliseconds.</summary>
public readonly record struct FrameCpu(double SubmitMs, double PlaybackMs, double SwapMs);

/// <summary>CPU time of the calling thread (Linux; 0 elsewhere).</summary>
public static partial class ThreadCpu
{
    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static double Ms()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuTime, out var t) != 0) return 0;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }
}
