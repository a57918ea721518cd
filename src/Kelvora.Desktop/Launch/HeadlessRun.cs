using System.Diagnostics;
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Hosting;
using Kelvora.Engine.Ui;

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
        using var services = ServicesWiring.Plug(runtime, options, scene);
        runtime.Log.Info($"Headless run of '{scene}' with seed {seed}");
        runtime.LoadFirstScene(scene);
        var limit = new RunLimit(options.Frames, options.Seconds);
        var clicks = new Queue<ScriptedClick>(options.Clicks.OrderBy(c => c.AtSeconds));
        var wall = Stopwatch.StartNew();
        using var trace = options.Trace is { } file ? new PositionTrace(file, options.TraceTags) : null;
        double played = 0;
        while (!runtime.Application.QuitRequested && !limit.Reached)
        {
            while (clicks.Count > 0 && clicks.Peek().AtSeconds <= played) Press(host, clicks.Dequeue(), runtime);
            host.Step();
            trace?.Record(runtime);
            limit.Count(host.FrameTime);
            played += host.FrameTime;
            if (options.Realtime && played > wall.Elapsed.TotalSeconds)
                Thread.Sleep(TimeSpan.FromSeconds(played - wall.Elapsed.TotalSeconds));
        }
        runtime.Application.Quit();
        runtime.Log.Info($"Headless run ended after {runtime.Time.FrameCount} frames");
        return 0;
    }

    // The press lands where a player would put the pointer: on the middle of the widget, or of the
    // object as the camera shows it.
    private static void Press(HeadlessHost host, ScriptedClick click, Runtime runtime)
    {
        var target = runtime.Objects.FirstOrDefault(o => o.Name == click.ObjectName && o.ActiveInHierarchy && !o.IsDestroyed);
        Vector2? at = target?.Get<UiRect>() is { } rect ? rect.Position
            : target != null && runtime.MainCamera is { } camera ? camera.WorldToScreenPoint(target.Transform.Position)
            : null;
        if (at is not { } point)
        {
            runtime.Log.Info($"Scripted press of '{click.ObjectName}': no such object on screen");
            return;
        }
        runtime.Log.Info($"Scripted press of '{click.ObjectName}'");
        host.Input.Click(point);
    }
}
