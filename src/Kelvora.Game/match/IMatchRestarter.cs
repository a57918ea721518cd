namespace Kelvora.Game.Match;

/// <summary>The local networked player's side of an online restart: tells the other device to restart too.</summary>
public interface IMatchRestarter
{
    void GameRestart();
}
