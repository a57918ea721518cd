using Kelvora.Engine.Replay;

namespace Kelvora.Engine.Core;

/// <summary>
/// Recording a scene's frames, and putting a fresh runtime where a recorded scene began, so the
/// same frames played into it run the scene again exactly.
/// </summary>
public sealed partial class Runtime
{
    private (long Frames, double RealTime, double GameTime) _frameStart;
    private bool _inFrame;
    private TapeStart? _sceneStart;

    /// <summary>Where the runtime stood when the loaded scene began (a fresh one put there plays its frames the same way).</summary>
    public TapeStart SceneStart => _sceneStart ?? throw new InvalidOperationException("No scene has loaded yet");

    /// <summary>The recorder of the loaded scene's frames, when the scene asked for one.</summary>
    public TapeRecorder? Recorder { get; private set; }

    /// <summary>Records this scene's frames from its load on; only while the scene is being built.</summary>
    public TapeRecorder RecordScene() =>
        Recorder = new TapeRecorder(_sceneStart ?? throw new InvalidOperationException("A scene's frames are recorded from its build on"));

    /// <summary>Stops recording (the recorded part of the scene is over).</summary>
    public void StopRecording() => Recorder = null;

    // At a scene load, before anything of the new scene exists: the clocks as they stood before this
    // frame began (or now, for a first scene loaded before any frame) and the input held over.
    private void NoteSceneStart()
    {
        Recorder = null;
        var (frames, real, game) = _inFrame ? _frameStart : (Time.FrameCount, Time.RealTime, Time.GameTimeExact);
        _sceneStart = new TapeStart(frames, real, game, Time.TimeScale, Time.FixedDeltaTime, _nextSerial, _inFrame,
            Input.Capture(), Input.TakenKeys());
    }

    /// <summary>Puts this (fresh) runtime where a tape began; the tape's scene loads with its first frame.</summary>
    internal void StartFrom(TapeStart start, string scene)
    {
        if (!Scenes.Has(scene)) throw new InvalidOperationException($"Scene '{scene}' is not a known scene");
        MakeCurrent();
        Time.FrameCount = start.FrameCount;
        Time.RealTime = start.RealTime;
        Time.GameTimeExact = start.GameTime;
        Time.TimeScale = start.TimeScale;
        Time.FixedDeltaTime = start.FixedDeltaTime;
        _nextSerial = Math.Max(_nextSerial, start.NextSerial);
        Input.Restore(start.Held, start.TakenKeys);
        if (start.LoadedInFrame) Scenes.PendingLoad = scene;
        else LoadSceneNow(scene);
    }
}
