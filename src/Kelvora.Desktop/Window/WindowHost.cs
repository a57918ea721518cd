using Raylib_cs;
using Kelvora.Desktop.Launch;
using Kelvora.Engine.Core;
using Kelvora.Engine.Diagnostics;
using Kelvora.Engine.Input;
using Kelvora.Engine.Storage;

namespace Kelvora.Desktop.Window;

/// <summary>Runs the game in a Raylib window: real time, the devices' input, drawing and sound.</summary>
internal static class WindowHost
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public const string NoWindow = "No window could be opened (is there a display? --headless runs without one)";

    public static int Run(LaunchOptions options, OnlineWiring online, TextWriter error)
    {
        using var log = new Log(options.DataDir);
        var runtime = new Runtime(log, options.DataDir, options.Seed);
        Stores.Open(runtime);
        if (!Launcher.TryPrepare(runtime, options, error, out var scene)) return CommandLine.Usage;
        online.PlugInto(runtime);
        var replays = new ReplayWatch();
        Kelvora.Game.Platform.GamePlatform.Of(runtime).Replays = replays;
        // --replay in a window: the replay, and back is the end of the run
        if (options.Replay is { } replay)
        {
            if (ReplayRun.Open(replay, error) == null) return ReplayRun.Refused;
            replays.Watch(replay);
        }
        // The fonts are found before the window opens: the name prompt checks names against them.
        var fonts = new Fonts.GlyphCoverage(log);
        using var services = ServicesWiring.Plug(runtime, options, scene, fonts.Undrawn);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // no multisampling: the pictures come smooth, and the widgets' shapes smooth their own edges
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        using (var screen = XServerConnection.Open())
        {
            if (screen != null) Raylib.InitWindow(DefaultWidth, DefaultHeight, "Kelvora");
        }
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine(NoWindow);
            return 1;
        }
        try
        {
            Raylib.SetWindowMinSize(320, 180);
            // a screen smaller than the window it would open: a window that fits the screen
            int monitor = Raylib.GetCurrentMonitor();
            int fitW = Math.Min(DefaultWidth, Raylib.GetMonitorWidth(monitor)), fitH = Math.Min(DefaultHeight, Raylib.GetMonitorHeight(monitor));
            if (fitW > 0 && fitH > 0 && (fitW < DefaultWidth || fitH < DefaultHeight)) Raylib.SetWindowSize(fitW, fitH);
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
            // The loop keeps its own pace (WaitForNextFrame), looking at the devices while it waits; a
            // fixed frame time makes a run repeatable, and it then need not wait for the clock either.
            Raylib.SetTargetFPS(0);
            using var sound = OpenSound(runtime);
            using var painter = new FramePainter(log, fonts);
            var shown = RunLoop(runtime, scene, options, painter, replays);
            runtime.Application.Quit();
            if (options.Screenshot is { } path && !SaveScreenshot(shown, painter, path, log)) return 1;
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Runs frames until the run ends; the runtime shown last (the game's, or a replay's).</summary>
    private static Runtime RunLoop(Runtime runtime, string scene, LaunchOptions options, FramePainter painter, ReplayWatch replays)
    {
        Kelvora.Game.Replay.ReplayViewer? viewer = null;
        var input = new DeviceInput();
        var pace = System.Diagnostics.Stopwatch.StartNew();
        double nextFrameAt = 0;
        var display = new DisplayMode(options.Windowed);
        var limit = new RunLimit(options.Frames, options.Seconds);
        var clock = new FrameClock(options.FrameTime);
        var viewport = FitWindow(runtime);
        runtime.LoadFirstScene(scene);
        var shots = new Queue<TimedShot>(options.Shots.OrderBy(s => s.AtSeconds));
        // scripted presses at their times (a window keeps no log lines to wait for): down for one frame, up the next
        var presses = new LogKeyedPresses(options.Clicks.Where(c => c.AfterLog == null));
        System.Numerics.Vector2? letGoAt = null;
        double played = 0;
        while (!runtime.Application.QuitRequested && !limit.Reached)
        {
            viewer ??= replays.OpenPending(runtime.Log, options.DataDir, runtime.Audio.Sink);
            var shown = viewer?.Runtime ?? runtime;
            while (shots.Count > 0 && shots.Peek().AtSeconds <= played) SaveScreenshot(shown, painter, shots.Dequeue().File, runtime.Log);
            // The window's close button quits the way the menu's quit button does.
            if (Raylib.WindowShouldClose())
            {
                runtime.Application.Quit();
                break;
            }
            viewport = FitWindow(runtime);
            float delta = clock.Next(runtime);
            var frameInput = input.Read(viewport);
            if (viewer != null)
            {
                // the replay in place of the game, which waits where it was
                viewer.HostFrame(delta, frameInput, viewport.Width, viewport.Height);
                if (viewer.Closed)
                {
                    viewer.Dispose();
                    viewer = null;
                    if (options.Replay != null) runtime.Application.Quit();
                }
                limit.Count(delta);
                played += delta;
                Raylib.BeginDrawing();
                painter.Draw(viewer?.Runtime ?? runtime, viewport);
                Raylib.EndDrawing();
                if (options.FrameTime == null) WaitForNextFrame(pace, ref nextFrameAt, input);
                continue;
            }
            if (letGoAt is { } up)
            {
                frameInput.PointerHeld = false;
                frameInput.PointerPosition = up;
                letGoAt = null;
            }
            foreach (var press in presses.Due(played))
                if (PressTarget.Find(runtime, press.ObjectName) is { } at)
                {
                    frameInput.PointerHeld = true;
                    frameInput.PointerPosition = at;
                    letGoAt = at;
                }
            runtime.Frame(delta, frameInput);
            // Read from the frame's input, which also counts a tap let go before the frame looked.
            if (runtime.Input.WentDown(Key.F11)) display.Toggle();
            if (runtime.Screen.TakeResolutionRequest() is { } request) display.Apply(request);
            limit.Count(delta);
            played += delta;

            Raylib.BeginDrawing();
            painter.Draw(runtime, viewport);
            Raylib.EndDrawing();
            if (options.FrameTime == null) WaitForNextFrame(pace, ref nextFrameAt, input);
        }
        return viewer?.Runtime ?? runtime;
    }

    private const double FramePeriod = 1.0 / 60;

    // Sleeps to the next sixtieth of a second in short naps, polling the window's events after each so
    // a click quicker than a frame (a touchpad's tap) is seen going down before it comes up again.
    // A frame that ran late starts the count again rather than hurrying the next ones.
    private static void WaitForNextFrame(System.Diagnostics.Stopwatch pace, ref double nextFrameAt, DeviceInput input)
    {
        nextFrameAt = Math.Max(nextFrameAt + FramePeriod, pace.Elapsed.TotalSeconds);
        while (pace.Elapsed.TotalSeconds < nextFrameAt)
        {
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(nextFrameAt - pace.Elapsed.TotalSeconds, 0.002)));
            Raylib.PollInputEvents();
            input.Sample();
        }
    }

    private static Viewport FitWindow(Runtime runtime)
    {
        // Fit raises sizes below 1 to 1, so the game never gets an empty screen. A 1000 x 500
        // window gives 889 x 500 with the left bar 55 wide.
        var viewport = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        runtime.ResizeScreen(viewport.Width, viewport.Height);
        return viewport;
    }

    // Drawing reads the game's state only, so drawing it again gives the last frame as shown.
    private static bool SaveScreenshot(Runtime runtime, FramePainter painter, string path, ILog log)
    {
        var viewport = FitWindow(runtime);
        Raylib.BeginDrawing();
        painter.Draw(runtime, viewport);
        // Saved before EndDrawing swaps the buffers, after which the back buffer need not hold
        // this picture.
        bool saved = Screenshot.Save(path);
        Raylib.EndDrawing();
        if (saved) log.Info($"Screenshot saved to {Path.GetFullPath(path)}");
        else log.Error($"Screenshot could not be saved to {Path.GetFullPath(path)}");
        return saved;
    }

    private static SoundDevice OpenSound(Runtime runtime)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            runtime.Log.Info("No audio device: the game runs silently");
            // The runtime's sink stays unset, so sounds are still recorded as played but go
            // nowhere.
            return new SoundDevice(null);
        }
        var sink = new RaylibAudioSink();
        runtime.Audio.Sink = sink;
        // The volume setter only reaches a sink that is already set, so a level chosen earlier has
        // to be handed over here.
        sink.SetListenerVolume(runtime.Audio.ListenerVolume);
        return new SoundDevice(sink);
    }

    private sealed class SoundDevice(RaylibAudioSink? sink) : IDisposable
    {
        public void Dispose()
        {
            if (sink == null) return;
            // The sink goes first, while the audio device it plays through is still open.
            sink.Dispose();
            Raylib.CloseAudioDevice();
        }
    }
}
