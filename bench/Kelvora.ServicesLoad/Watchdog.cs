using System.Diagnostics;

namespace Kelvora.ServicesLoad;

/// <summary>
/// Stops a server this process started once this process is gone, however it ended: a test host is
/// often killed at the end of a run, before anything of its own can clean up.
/// </summary>
internal static class Watchdog
{
    /// <summary>Kills <paramref name="child"/> once <paramref name="owner"/> is gone; a child that ends first is let be (its number may be another's by then).</summary>
    public static void KillChildWhenGone(int owner, int child) =>
        Run($"while kill -0 {owner} 2>/dev/null && kill -0 {child} 2>/dev/null; do sleep 1; done; kill -0 {owner} 2>/dev/null || kill -9 {child} 2>/dev/null");

    public static void KillWhenGone(int owner, string stopCommand) =>
        Run($"while kill -0 {owner} 2>/dev/null; do sleep 1; done; {stopCommand}");

    private static void Run(string script)
    {
        var start = new ProcessStartInfo("setsid")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { "sh", "-c", script }) start.ArgumentList.Add(arg);
        Process.Start(start)?.Dispose();
    }
}
