using Kelvora.Engine.Core;

namespace Kelvora.Engine.Replay;

/// <summary>
/// Plays a tape into a fresh runtime: puts it where the recorded scene began, then runs the recorded
/// frames one by one, each with its own time step, screen and input. The host's own input goes
/// nowhere near the runtime meanwhile; it may draw between frames (at its own screen size).
/// </summary>
public sealed class TapePlayer : IDisposable
{
    private readonly Runtime _runtime;
    private readonly IEnumerator<TapeFrame> _frames;

    /// <param name="scene">The scene the tape recorded (its builder must be registered).</param>
    public TapePlayer(Runtime runtime, FrameTape tape, string scene)
    {
        _runtime = runtime;
        Tape = tape;
        _frames = tape.Frames().GetEnumerator();
        runtime.StartFrom(tape.Start, scene);
    }

    public FrameTape Tape { get; }

    /// <summary>Frames played so far.</summary>
    public int Played { get; private set; }

    public bool Finished => Played >= Tape.Count;

    /// <summary>The recorded time step of the next frame (0 when the tape is over).</summary>
    public float NextDelta { get; private set; }

    private TapeFrame? _next;

    /// <summary>Runs the next recorded frame; false when the tape is over.</summary>
    public bool Step()
    {
        if (!Peek(out var frame)) return false;
        _next = null;
        _runtime.ResizeScreen(frame.Width, frame.Height);
        _runtime.Frame(frame.Delta, frame.Input);
        Played++;
        Peek(out _);
        return true;
    }

    /// <summary>The recorded time step of the next frame, if there is one.</summary>
    public bool TryPeekDelta(out float delta)
    {
        bool has = Peek(out var frame);
        delta = has ? frame.Delta : 0;
        return has;
    }

    private bool Peek(out TapeFrame frame)
    {
        if (_next is { } next) { frame = next; return true; }
        if (Played >= Tape.Count || !_frames.MoveNext()) { frame = default; NextDelta = 0; return false; }
        _next = frame = _frames.Current;
        NextDelta = frame.Delta;
        return true;
    }

    public void Dispose() => _frames.Dispose();
}
