namespace Kelvora.Game.Match;

public enum MatchOutcome { Win, Loss, Draw }

/// <summary>How a match ended for this device's side, as the record has just credited it.</summary>
/// <param name="Online">An online match (else solo).</param>
/// <param name="SecondsLeft">Whole seconds left on the clock at the end (a win by 20 goals leaves some).</param>
public readonly record struct MatchResult(bool Online, MatchOutcome Outcome, int SecondsLeft);
