namespace Kelvora.Game.Replay;

/// <summary>A replay this game will not play, with the reason in words for the player.</summary>
public sealed class ReplayRefusedException(string message) : Exception(message);
