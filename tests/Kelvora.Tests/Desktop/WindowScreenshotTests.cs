/*
 * Runs the built game as a separate process for a few frames, has it save a screenshot into a
 * temporary folder, and judges the picture by its size and its spread of colours. The run goes
 * through xvfb-run when that is on the PATH, otherwise straight to the existing display; with
 * neither, the test is skipped.
 */
using System.Diagnostics;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Desktop;

/// <summary>Starts the real game in a window on a virtual screen and looks at the picture it saved.</summary>
public class WindowScreenshotTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [SkippableFact]
    public void TheWindowDrawsARealPicture()
    {
        string? xvfbRun = FindOnPath("xvfb-run");
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        Skip.If(xvfbRun == null && !display, "no virtual screen: xvfb-run is not installed and there is no DISPLAY");

        using var dir = new TempFolder();
        string shot = dir.File("shot.png");
        string exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Kelvora.exe" : "Kelvora");
        string[] game = [exe, "--windowed", "--frames", "4", "--screenshot", shot, "--data-dir", dir.Path];
        // xvfb-run takes the game's path as an argument of its own; started directly, the path is
        // the file name, so game[1..] leaves it out of the arguments.
        var start = xvfbRun != null
            ? new ProcessStartInfo(xvfbRun, ["-a", "-s", "-screen 0 1280x720x24", .. game])
            : new ProcessStartInfo(exe, game[1..]);
        start.RedirectStandardError = true;
        start.RedirectStandardOutput = true;

        using var process = Process.Start(start)!;
        // Both pipes are drained while the game runs. A full pipe that nobody reads would block
        // the game, and the wait below would run into its limit.
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            // The whole tree has to go, since under xvfb-run the game is a child of the started
            // process.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not exit within {Limit.TotalSeconds} s");
        }
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {stderr.Result}");

        var picture = PngPicture.Read(shot);
        // The screen size is known only for the virtual screen set up above.
        if (xvfbRun != null) Assert.Equal((1280, 720), (picture.Width, picture.Height));
        // Sorted with the most frequent colour first, so counts[0] is the largest area: in
        // 1280x720 it must stay below 737,280 of 921,600 pixels.
        var counts = picture.Pixels.GroupBy(p => p).Select(g => g.Count()).OrderDescending().ToList();
        Assert.True(counts.Count >= 50, $"only {counts.Count} colours: not a real picture");
        Assert.True(counts[0] < picture.Pixels.Length * 0.8, "one colour fills most of the picture");
    }

    /// <summary>
    /// Gives the first existing match in PATH order, or null. Empty entries are dropped because
    /// they would turn the name into a path in the current directory.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name))
            .FirstOrDefault(File.Exists);
}
