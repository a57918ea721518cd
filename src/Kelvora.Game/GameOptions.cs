using Kelvora.Game.Solo;

namespace Kelvora.Game;

/// <summary>Choices made on the command line that the scenes read when they are built.</summary>
public static class GameOptions
{
    /// <summary>Overrides the solo scene's CPU level.</summary>
    public static cpuLevels? CpuLevel { get; set; }

    /// <summary>Lets the autoplayer drive the left player (demos, soak runs, benchmarks).</summary>
    public static bool Bot { get; set; }

    /// <summary>The level the online connect screen starts on.</summary>
    public static Online.Level Level { get; set; }
}
