namespace Kelvora.Game.Platform;

/// <summary>The outside services plugged into this run; null where none is (a solo match has no room).</summary>
public static class GamePlatform
{
    public static IRoomSession? Rooms { get; set; }
    public static IGameServices? Services { get; set; }

    /// <summary>Where the version on the start screen comes from.</summary>
    public static IPackageInfo Package { get; set; } = new AssemblyPackageInfo();
}
