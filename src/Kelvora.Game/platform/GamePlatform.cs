namespace Kelvora.Game.Platform;

/// <summary>
/// The outside world's services as the process wires them (the desktop host, or a test). Each is
/// optional: none means "not there", which the game treats as not connected or not signed in.
/// </summary>
public static class GamePlatform
{
    public static IMultiplayer? Multiplayer { get; set; }

    public static IGameServicesProvider? GameServices { get; set; }
}
