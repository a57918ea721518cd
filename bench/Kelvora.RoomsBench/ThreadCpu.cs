namespace Kelvora.RoomsBench;

/// <summary>CPU time of the calling thread, from the kernel's scheduler statistics (nanoseconds on a CPU).</summary>
internal static class ThreadCpu
{
    public static TimeSpan Current()
    {
        string first = File.ReadAllText("/proc/thread-self/schedstat").Split(' ')[0];
        return TimeSpan.FromTicks(long.Parse(first) / 100);
    }
}
