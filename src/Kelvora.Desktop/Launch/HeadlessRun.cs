using System.Diagnostics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Hosting;

namespace Kelvora.Desktop.Launch;

/// <summary>Runs the game on the headless host until the limit, or until the game quits.</summary>
internal static class HeadlessRun
{
    public static int Run(LaunchOptions options, OnlineWiring online, TextWriter error)
    {
        int seed = options.Seed ?? Random.Shared.Next();
        using var host = new HeadlessHost(options.DataDir, seed, frameTime: (float)(options.FrameTime ?? 1.0 / 60), echoLog: true, throwOnHookException: false);
        var runtime = host.Runtime;
        if (!Launcher.TryPrepare(runtime, options, error, out var scene)) return CommandLine.Usage;
        online.PlugInto(runtime);
        var replays = new ReplayWatch();
        Kelvora.Game.Platform.GamePlatform.Of(runtime).Replays = replays;
        using var services = ServicesWiring.Plug(runtime, options, scene);
        runtime.Log.Info($"Headless run of '{scene}' with seed {seed}");
        runtime.LoadFirstScene(scene);
        var limit = new RunLimit(options.Frames, options.Seconds);
        var clicks = new LogKeyedPresses(options.Clicks);
        var quitAfter = new LogKeyedPresses(options.QuitAfter is { } q ? [q] : []);
        var wall = new Stopwatch();
        double paced = 0;
        using var trace = options.Trace is { } file ? new PositionTrace(file, options.TraceTags) : null;
        double played = 0;
        double? quitAt = null;
        int linesSeen = 0;
        while (!runtime.Application.QuitRequested && !limit.Reached && !(played >= quitAt))
        {
            for (; linesSeen < host.LogLines.Count; linesSeen++)
            {
                string line = host.LogLines[linesSeen].Text;
                clicks.Saw(line, played);
                quitAfter.Saw(line, played);
                if (options.QuitAtEnd && quitAt is null && IsEndOfMatch(line)) quitAt = played + QuitDelaySeconds;
            }
            foreach (var click in clicks.Due(played)) Press(host, click, runtime);
            if (quitAfter.Due(played).Count > 0) break;
            host.Step();
            replays.PlayPending(runtime.Log, options.DataDir);
            trace?.Record(runtime);
            limit.Count(host.FrameTime);
            played += host.FrameTime;
            if (KeepsToTheWallClock(options, runtime)) PaceTo(wall, ref paced, host.FrameTime);
            else wall.Reset();
        }
        runtime.Application.Quit();
        runtime.Log.Info($"Headless run ended after {runtime.Time.FrameCount} frames");
        return 0;
    }

    /// <summary>Time for the other device's last calls (its end of the match) to come in over a slow link; this device's own go out with the quit.</summary>
    private const double QuitDelaySeconds = 2;

    /// <summary>The lines that end a match on this device: its result, or the opponent leaving.</summary>
    private static bool IsEndOfMatch(string line) => line is "Player1 Wins" or "Player2 Wins" or "Draw!" or Kelvora.Game.Online.NetworkManager.MatchLostLine
        || line.StartsWith("OnPlayerLeftRoom", StringComparison.Ordinal) || line.StartsWith("Watched match ended", StringComparison.Ordinal);

    // Online play meets another device in real time: run as fast as the machine allows, it would
    // give up on the server's answers within a second of wall clock.
    private static bool KeepsToTheWallClock(LaunchOptions options, Runtime runtime) =>
        options.Realtime || runtime.Scenes.ActiveSceneName == Kelvora.Game.Scenes.GameScenes.OnlineMatch;

    private static void PaceTo(Stopwatch wall, ref double paced, float frameTime)
    {
        if (!wall.IsRunning) { wall.Restart(); paced = 0; }
        paced += frameTime;
        if (paced > wall.Elapsed.TotalSeconds) Thread.Sleep(TimeSpan.FromSeconds(paced - wall.Elapsed.TotalSeconds));
    }

    private static void Press(HeadlessHost host, ScriptedClick click, Runtime runtime)
    {
        if (PressTarget.Find(runtime, click.ObjectName) is { } point) host.Input.Click(point);
    }
}
