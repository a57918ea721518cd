using Kelvora.Engine.Input;

namespace Kelvora.Engine.Replay;

/// <summary>One recorded frame: the time it advanced, the screen it was played on and the input it read.</summary>
public readonly record struct TapeFrame(float Delta, int Width, int Height, InputSnapshot Input);
