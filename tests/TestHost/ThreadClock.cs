namespace Quorlin.TestHost;

/// <summary>The calling thread's processor time, for the benches' and the host's per-thread figures.</summary>
public static class ThreadClock
{
    /// <summary>Seconds on a processor, without the thread's waits for one; null where the system does not tell.</summary>
    public static double? Seconds() =>
        OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.seconds + t.nanoseconds * 1e-9 : null;

    private const int ThreadCpuClock = 3;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);
}
