namespace Kelvora.Game.Platform;

/// <summary>
/// The host's viewer: shows a kept replay in place of the game (with its own controls) until the
/// player goes back, then the game carries on where it was.
/// </summary>
public interface IReplayWatch
{
    void Watch(string path);
}
