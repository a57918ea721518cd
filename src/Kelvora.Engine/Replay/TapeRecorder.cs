namespace Kelvora.Engine.Replay;

/// <summary>Writes a scene's frames as they run; <see cref="ToTape"/> gives the tape so far (the scene may go on).</summary>
public sealed class TapeRecorder
{
    private readonly MemoryStream _bytes = new();
    private readonly BinaryWriter _writer;
    private readonly FrameCodec.State _state = new();

    internal TapeRecorder(TapeStart start)
    {
        Start = start;
        _writer = new BinaryWriter(_bytes);
    }

    public TapeStart Start { get; }
    public int Count { get; private set; }

    internal void Add(in TapeFrame frame)
    {
        if (Count >= FrameTape.MaxFrames) return;
        FrameCodec.Write(_writer, _state, frame);
        Count++;
    }

    public FrameTape ToTape()
    {
        _writer.Flush();
        return new FrameTape(Start, Count, _bytes.ToArray());
    }
}
