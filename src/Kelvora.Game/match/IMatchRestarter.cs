namespace Kelvora.Game.Match;

/// <summary>
/// The local networked player's side of an online restart: the offer to the other device, its answer,
/// and the restart of an accepted offer, each under the number the restarted match takes.
/// </summary>
public interface IMatchRestarter
{
    void OfferRestart(int matchNumber);
    void AnswerRestart(int matchNumber, bool accepted);
    void GameRestart(int matchNumber);
}
