/*
 * Runs a scene without a window in a throwaway data folder and prints how long its frames take.
 * Run owns the folder and Measure does the work: it prepares the scene, steps through the warm-up,
 * then times each frame on its own and the loop as a whole. The mean comes from the whole loop,
 * the percentiles from the sorted single frames.
 */
using System.Diagnostics;
using System.Reflection;
using Kelvora.Desktop.Launch;
using Kelvora.Engine.Core;
using Kelvora.Engine.Hosting;

namespace Kelvora.Desktop.Benchmark;

/// <summary>Times headless frames of a scene: mean, median, 99th percentile and bytes allocated per frame.</summary>
internal static class FrameBenchmark
{
    public const int DefaultFrames = 20_000;
    public const int WarmUpFrames = 2_000;

    public static int Run(LaunchOptions options, TextWriter output, TextWriter error)
    {
        // A fresh folder: saved settings of the player must not change what is measured.
        var dataDir = Directory.CreateTempSubdirectory("kelvora-bench-").FullName;
        try
        {
            return Measure(options with { DataDir = dataDir }, output, error);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static int Measure(LaunchOptions options, TextWriter output, TextWriter error)
    {
        // Without a seed the run uses 1, so repeated runs draw the same random numbers.
        using var host = new HeadlessHost(options.DataDir, options.Seed ?? 1, throwOnHookException: false);
        var runtime = host.Runtime;
        var sceneOptions = options with { Scene = options.Scene ?? Scenes.Pitch };
        // A scene that can't be prepared ends the run with the usage exit code before anything is
        // timed.
        if (!Launcher.TryPrepare(runtime, sceneOptions, error, out var scene)) return CommandLine.Usage;
        runtime.LoadFirstScene(scene);

        int frames = options.Frames ?? DefaultFrames;
        host.RunFrames(WarmUpFrames);
        // Allocated before the byte counter is read, so this buffer doesn't count as the frames'
        // own allocation.
        var ticks = new long[frames];
        // Counts this thread only; allocations made on other threads don't show in the figure.
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        var total = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.Step();
            ticks[i] = Stopwatch.GetTimestamp() - start;
        }
        total.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int collections = GC.CollectionCount(0) - gcBefore;

        Array.Sort(ticks);
        // With a Frequency of 1,000,000,000, for example, 2,500 ticks come out as 2.5 µs.
        double Micro(long t) => t * 1_000_000.0 / Stopwatch.Frequency;
        output.WriteLine($"Headless frames of '{scene}': {frames} timed after {WarmUpFrames} warm-up, {runtime.Objects.Count} objects");
        if (!Optimized()) output.WriteLine("Note: an unoptimised (Debug) build; run with -c Release for real figures.");
        output.WriteLine($"  mean  {total.Elapsed.TotalMicroseconds / frames,8:F1} µs/frame");
        output.WriteLine($"  p50   {Micro(ticks[frames / 2]),8:F1} µs");
        // For 20,000 frames this is index 19,800 of the sorted times, and the median above is
        // index 10,000. The Min keeps the index inside the array.
        output.WriteLine($"  p99   {Micro(ticks[Math.Min(frames - 1, (int)(frames * 0.99))]),8:F1} µs");
        output.WriteLine($"  max   {Micro(ticks[^1]),8:F1} µs");
        output.WriteLine($"  alloc {(double)bytes / frames,8:F0} bytes/frame ({collections} gen-0 collections)");
        return 0;
    }

    /// <summary>
    /// Looks at the engine's assembly, not this one. An assembly without the attribute counts as
    /// optimised.
    /// </summary>
    private static bool Optimized() =>
        typeof(Runtime).Assembly.GetCustomAttribute<DebuggableAttribute>() is not { IsJITOptimizerDisabled: true };
}
