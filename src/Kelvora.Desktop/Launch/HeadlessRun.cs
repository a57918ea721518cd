using Kelvora.Engine.Hosting;

namespace Kelvora.Desktop.Launch;

/// <summary>Runs the game on the headless host until the limit, or until the game quits.</summary>
internal static class HeadlessRun
{
    public static int Run(LaunchOptions options, TextWriter error)
    {
        int seed = options.Seed ?? Random.Shared.Next();
        using var host = new HeadlessHost(options.DataDir, seed, frameTime: (float)(options.FrameTime ?? 1.0 / 60), echoLog: true, throwOnHookException: false);
        var runtime = host.Runtime;
        if (!Launcher.TryPrepare(runtime, options, error, out var scene)) return CommandLine.Usage;
        using var services = ServicesWiring.Plug(runtime, options, scene);
        runtime.Log.Info($"Headless run of '{scene}' with seed {seed}");
        runtime.LoadFirstScene(scene);
        var limit = new RunLimit(options.Frames, options.Seconds);
        while (!runtime.Application.QuitRequested && !limit.Reached)
        {
            host.Step();
            limit.Count(host.FrameTime);
        }
        runtime.Log.Info($"Headless run ended after {runtime.Time.FrameCount} frames");
        return 0;
    }
}
