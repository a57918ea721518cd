using System.Diagnostics;

namespace Kelvora.ServicesLoad;

/// <summary>
/// Stops a server this process started once this process is gone, however it ended: a test host is
/// often killed at the end of a run, before anything of its own can clean up.
/// </summary>
internal static class Watchdog
{
    public static void KillWhenGone(int owner, string stopCommand)
    {
        var start = new ProcessStartInfo("setsid")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { "sh", "-c", $"while kill -0 {owner} 2>/dev/null; do sleep 1; done; {stopCommand}" })
            start.ArgumentList.Add(arg);
        Process.Start(start)?.Dispose();
    }
}
