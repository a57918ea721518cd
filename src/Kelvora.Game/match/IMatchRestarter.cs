namespace Kelvora.Game.Match;

/// <summary>
/// The local networked player's side of an online restart: the offer to the other device, its answer,
/// and the restart of an accepted offer, each under the number the restarted match takes; and of a rematch after the end.
/// </summary>
public interface IMatchRestarter
{
    void OfferRestart(int matchNumber);
    void AnswerRestart(int matchNumber, bool accepted);
    void GameRestart(int matchNumber);
    /// <summary>This player pressed REMATCH after the match: the other device is asked for match <paramref name="matchNumber"/>.</summary>
    void AskRematch(int matchNumber);
    /// <summary>The master starts the rematch both asked for; the other device follows.</summary>
    void StartRematch(int matchNumber);
}
