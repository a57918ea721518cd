using Kelvora.Engine.Input;

namespace Kelvora.Engine.Replay;

/// <summary>
/// The runtime as a recorded scene found it: its clocks, the next object serial and the input held
/// over from the scene before, so a player can put a fresh runtime in the same place before the first
/// recorded frame.
/// </summary>
/// <param name="LoadedInFrame">The scene was loaded by a frame (a scene change); else before the first frame.</param>
public sealed record TapeStart(long FrameCount, double RealTime, double GameTime, float TimeScale, float FixedDeltaTime,
    long NextSerial, bool LoadedInFrame, InputSnapshot Held, IReadOnlyList<Key> TakenKeys);
