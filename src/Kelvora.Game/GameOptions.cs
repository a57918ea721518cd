using Kelvora.Engine.Core;
using Kelvora.Game.Solo;

namespace Kelvora.Game;

/// <summary>Choices made on the command line that the scenes read when they are built.</summary>
public sealed class GameOptions
{
    /// <summary>The options of a runtime's game.</summary>
    public static GameOptions Of(Runtime runtime) => GameContext.Of(runtime).Options;

    /// <summary>Overrides the solo scene's CPU level.</summary>
    public cpuLevels? CpuLevel { get; set; }

    /// <summary>Lets the autoplayer drive the left player (demos, soak runs, benchmarks).</summary>
    public bool Bot { get; set; }

    /// <summary>The level the online connect screen starts on.</summary>
    public Online.Level Level { get; set; }

    /// <summary>With the autoplayer: play a friend instead, making a code (<see cref="MakeFriendCode"/>) or typing this one.</summary>
    public string? Friend { get; set; }
    public const string MakeFriendCode = "new";
}
