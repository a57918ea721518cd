using Kelvora.Engine.Audio;
using Kelvora.Engine.Core;
using Kelvora.Engine.Diagnostics;
using Kelvora.Engine.Storage;

namespace Kelvora.Engine.Hosting;

/// <summary>
/// Runs the game without a window: a fixed frame time, scripted input, and a record of the log and of
/// every sound played. Frames run as fast as the machine allows.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly Log _log;

    public Runtime Runtime { get; }
    public ScriptedInput Input { get; } = new();
    public float FrameTime { get; set; }

    public HeadlessHost(string dataDir, int seed = 1, float frameTime = 1f / 60f, int width = 1280, int height = 720,
        bool echoLog = false, bool throwOnHookException = true)
    {
        FrameTime = frameTime;
        _log = new Log(dataDir, record: true, toStderr: echoLog);
        Runtime = new Runtime(_log, dataDir, seed) { ThrowOnHookException = throwOnHookException };
        Runtime.ResizeScreen(width, height);
        Stores.Open(Runtime);
    }

    public IReadOnlyList<LogLine> LogLines => _log.Lines;
    public IEnumerable<string> LogTexts => _log.Lines.Select(l => l.Text);
    public List<SoundPlayed> Sounds => Runtime.Audio.Played;

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !Runtime.Application.QuitRequested; i++) Step();
    }

    public void RunSeconds(float seconds) => RunFrames((int)Math.Ceiling(seconds / FrameTime - 1e-6));

    /// <summary>Runs frames until the condition holds; false when it never did within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames && !Runtime.Application.QuitRequested; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Step()
    {
        var snapshot = Input.NextSnapshot();
        Runtime.Frame(FrameTime, snapshot);
        if (Runtime.Screen.TakeResolutionRequest() is { } r) Runtime.ResizeScreen(r.Width, r.Height);
    }

    public void Dispose()
    {
        Runtime.End();
        _log.Dispose();
    }
}
