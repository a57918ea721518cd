using System.Numerics;

namespace Kelvora.Game.Match;

/// <summary>The networked ball (Part 3.5) as the match controller's in-place restart sees it.</summary>
public interface INetworkBall
{
    /// <summary>Index 1 is the ball's first position (and where a restart puts it).</summary>
    Vector3[] ballStartingPosition { get; }
}

/// <summary>The networked player (Part 3.6) as the pause buttons see it.</summary>
public interface INetworkPlayerRestart
{
    /// <summary>Sends the remote call "RPC_Restart" to the other device.</summary>
    void GameRestart();
}
