namespace Kelvora.RoomsBench;

/// <summary>
/// The CPUs this process may run on, as it was started (under taskset, a subset). The server and the load are
/// placed within it, never outside: a bench run under "taskset -c 8-14" stays on 8-14.
/// </summary>
internal static class CpuSet
{
    public static int[] Allowed()
    {
        // The status file lists the set as the kernel holds it, past 64 CPUs too ("0-3,8,10-11").
        string? line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Cpus_allowed_list:"));
        if (line is null) return [.. Enumerable.Range(0, Environment.ProcessorCount)];
        var cpus = new List<int>();
        foreach (var part in line["Cpus_allowed_list:".Length..].Trim().Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var ends = part.Split('-');
            int first = int.Parse(ends[0]), last = ends.Length > 1 ? int.Parse(ends[1]) : first;
            for (int c = first; c <= last; c++) cpus.Add(c);
        }
        return [.. cpus];
    }

    /// <summary>Runs every thread of this process on these CPUs only, those already running too (the runtime's own).</summary>
    public static void Restrict(IEnumerable<int> cpus)
    {
        var mask = new ulong[16];
        foreach (int c in cpus) if (c < mask.Length * 64) mask[c / 64] |= 1UL << (c % 64);
        if (mask.All(m => m == 0)) return;
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
            sched_setaffinity(int.Parse(Path.GetFileName(task)), (nint)(mask.Length * 8), mask);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int sched_setaffinity(int pid, nint size, ulong[] mask);
}
