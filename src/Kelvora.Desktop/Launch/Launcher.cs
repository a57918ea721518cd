using Kelvora.Desktop.Benchmark;
using Kelvora.Desktop.Window;
using Kelvora.Engine.Core;
using Kelvora.Engine.Storage;

namespace Kelvora.Desktop.Launch;

/// <summary>Starts the run the command line asked for: a window, headless frames or the benchmark.</summary>
internal static class Launcher
{
    public static int Run(LaunchOptions options, TextWriter output, TextWriter error)
    {
        if (options.Bench) return FrameBenchmark.Run(options, output, error);
        if (!DataFolder.TryEnsureWritable(options.DataDir, out var reason))
        {
            error.WriteLine($"--data-dir: '{options.DataDir}' cannot hold the game's files: {reason}. Give a folder that exists or can be created, and can be written.");
            return CommandLine.Usage;
        }
        // the art of this build, painted at the first start, is read back at the next
        Kelvora.Game.Art.GameArt.KeepIn(options.DataDir);
        if (options.Replay is { } replay && options.Headless) return ReplayRun.Headless(replay, options, output, error);
        using var online = OnlineWiring.Attach(options, error);
        if (options.Headless) return HeadlessRun.Run(options, online, error);
        return WindowHost.Run(options, online, error);
    }

    /// <summary>Registers the game's scenes and picks the start scene; false (with a message) when it is unknown.</summary>
    public static bool TryPrepare(Runtime runtime, LaunchOptions options, TextWriter error, out string scene)
    {
        Scenes.Register(runtime, options.Game);
        AdNetworks.PlugIn(runtime);
        scene = Scenes.StartScene(options.Scene);
        if (runtime.Scenes.Has(scene)) return true;
        error.WriteLine($"Unknown scene '{scene}'. Known scenes: {string.Join(", ", runtime.Scenes.Names.Order())}");
        return false;
    }
}
