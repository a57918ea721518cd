using Kelvora.Engine.Audio;
using Kelvora.Engine.Core;
using Kelvora.Engine.Diagnostics;
using Kelvora.Engine.Input;

namespace Kelvora.Game.Replay;

/// <summary>
/// Watching a replay: the recorded match plays in a runtime of its own at the recorded pace, with its
/// own HUD, under the viewer's strip. The host hands each of its frames here with its own input, which
/// steers the viewer only (pause, 2× speed, a jump to each goal, back) and never reaches the match.
/// A jump back starts the replay again and runs it, silent, to the frame before the goal.
/// </summary>
public sealed class ReplayViewer : IDisposable
{
    /// <summary>A jump lands this many seconds of the recording before its goal.</summary>
    public const float LeadSeconds = 3f;
    private const int MaxFramesPerHostFrame = 12;

    private readonly ReplayFile _file;
    private readonly ILog _log;
    private readonly string _dataDir;
    private readonly InputState _live = new();
    private readonly float[] _deltas;
    private readonly double _length;
    private ReplayPlayback _playback;
    private ReplayBar _bar = null!;
    private double _owed;
    private double _played;
    private bool _primed;
    private ReplayControl? _pressedOn;

    private ReplayViewer(ReplayFile file, ILog log, string dataDir)
    {
        _file = file;
        _log = log;
        _dataDir = dataDir;
        _deltas = [.. file.Tape.Frames().Select(f => f.Delta)];
        _length = _deltas.Sum(d => (double)d);
        _playback = Start();
    }

    /// <summary>
    /// A viewer of the replay at <paramref name="path"/>; <see cref="InvalidDataException"/> for a file that is not
    /// one, <see cref="ReplayRefusedException"/> for one this build does not play.
    /// </summary>
    public static ReplayViewer Open(string path, ILog log, string dataDir) => new(ReplayFile.Read(path), log, dataDir);

    public static ReplayViewer Open(ReplayFile file, ILog log, string dataDir) => new(file, log, dataDir);

    public ReplayFile File => _file;
    /// <summary>The runtime to draw (a jump back replaces it).</summary>
    public Runtime Runtime => _playback.Runtime;
    public int Frame => _playback.Player.Played;
    public bool Paused { get; private set; }
    public bool Fast { get; private set; }
    public bool Over => _playback.Player.Finished;
    /// <summary>The player went back: the host shows the game again.</summary>
    public bool Closed { get; private set; }

    /// <summary>Where the replay's sounds go (the host's speakers); kept across a jump back.</summary>
    public IAudioSink? Sink
    {
        get => _sink;
        set
        {
            _sink = value;
            Runtime.Audio.Sink = value;
        }
    }

    private IAudioSink? _sink;

    public IReadOnlyList<ReplayGoal> Goals => _file.Info.Outcome.Goals;

    private ReplayPlayback Start()
    {
        var playback = ReplayPlayback.Open(_file, _log, _dataDir, beforeStart: rt => _bar = ReplayBar.Build(rt));
        playback.Runtime.Audio.Sink = _sink;
        _played = 0;
        _owed = 0;
        return playback;
    }

    /// <summary>One frame of the host: the viewer's controls from the host's input, then the recorded frames that fall in it.</summary>
    public void HostFrame(float delta, InputSnapshot live, int width, int height)
    {
        Runtime.ResizeScreen(width, height);
        _live.Next(live);
        // what was held as the viewer opened (the press that opened it) is not a press of the viewer's
        if (_primed) Steer();
        _primed = true;
        if (Closed) return;
        if (!Paused && !Over)
        {
            _owed += delta * (Fast ? 2 : 1);
            int run = 0;
            while (run < MaxFramesPerHostFrame && Frame < _deltas.Length && _owed >= _deltas[Frame])
            {
                _owed -= _deltas[Frame];
                StepOne();
                run++;
            }
            if (run == MaxFramesPerHostFrame) _owed = 0; // a slow machine shows it slower rather than in leaps
        }
        Runtime.ResizeScreen(width, height);
        ShowBar();
    }

    private void StepOne()
    {
        _played += _deltas[Frame];
        _playback.Player.Step();
    }

    private void Steer()
    {
        var input = _live;
        // Back, and the strip's buttons, act as they are let go: the game shown again never sees them held
        if (BackWentUp(input)) { Close(); return; }
        if (input.PointerWentDown) _pressedOn = _bar.At(input.PointerPosition);
        if (input.PointerWentUp)
        {
            if (_pressedOn is { } control && _bar.At(input.PointerPosition) == control) Use(control);
            _pressedOn = null;
        }
        if (input.WentDown(Key.Space) || input.WentDown(Key.P) || PadWentDown(PadButton.Start)) Use(ReplayControl.Pause);
        if (input.WentDown(Key.F) || PadWentDown(PadButton.FaceLeft)) Use(ReplayControl.Speed);
        if (input.WentDown(Key.Right) || input.WentDown(Key.N) || PadWentDown(PadButton.RightShoulder)) Use(ReplayControl.NextGoal);
        if (input.WentDown(Key.Left) || PadWentDown(PadButton.LeftShoulder)) Use(ReplayControl.PreviousGoal);
    }

    private bool PadWentDown(PadButton button) => _live.AnyPadWentDown(button);

    private static bool BackWentUp(InputState input)
    {
        if (input.WentUp(Key.Escape)) return true;
        foreach (int slot in input.PadSlots)
            if (input.WentUp(slot, PadButton.Back) || input.WentUp(slot, PadButton.FaceRight)) return true;
        return false;
    }

    /// <summary>What a press of one of the strip's controls does.</summary>
    public void Use(ReplayControl control)
    {
        switch (control)
        {
            case ReplayControl.Pause:
                if (Over) SeekTo(0);
                else Paused = !Paused;
                break;
            case ReplayControl.Speed:
                Fast = !Fast;
                break;
            case ReplayControl.NextGoal:
                if (Goals.Select(LeadFrame).Where(f => f > Frame).Cast<int?>().FirstOrDefault() is int next) SeekTo(next);
                break;
            case ReplayControl.PreviousGoal:
                // a goal just jumped to counts as watched: back goes to the one before it
                int settled = Frame - FramesIn(1f);
                SeekTo(Goals.Select(LeadFrame).Where(f => f < settled).Cast<int?>().LastOrDefault() ?? 0);
                break;
            case ReplayControl.Back:
                Close();
                break;
        }
    }

    private void Close()
    {
        Closed = true;
        _log.Info("Replay closed");
    }

    /// <summary>The frame a jump to a goal lands on: <see cref="LeadSeconds"/> of the recording before it.</summary>
    private int LeadFrame(ReplayGoal goal)
    {
        int frame = Math.Clamp(goal.Frame, 0, _deltas.Length);
        for (double back = 0; frame > 0 && back < LeadSeconds; frame--) back += _deltas[frame - 1];
        return frame;
    }

    private int FramesIn(float seconds)
    {
        int frame = Frame;
        for (double back = 0; frame > 0 && back < seconds; frame--) back += _deltas[frame - 1];
        return Frame - frame;
    }

    /// <summary>Runs the replay, silent, to a frame: on from here, or again from the start to reach one already passed.</summary>
    public void SeekTo(int frame)
    {
        frame = Math.Clamp(frame, 0, _deltas.Length);
        if (frame < Frame)
        {
            _playback.Dispose();
            _playback = Start();
        }
        Runtime.Audio.Sink = null;
        while (Frame < frame) StepOne();
        Runtime.Audio.Sink = _sink;
        _owed = 0;
    }

    private void ShowBar()
    {
        int seen = Goals.Count(g => g.Frame < Frame);
        _bar.Show(_played, _length, Paused, Fast, Over, seen, Goals.Count);
    }

    public void Dispose() => _playback.Dispose();
}
