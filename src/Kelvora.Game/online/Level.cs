namespace Kelvora.Game.Online;

/// <summary>The level players are matched by.</summary>
public enum Level { Beginner = 0, Regular = 1, Pro = 2 }

/// <summary>A side's colour: the room's master plays White, the other device Black.</summary>
public enum TeamColor { Black = 0, White = 1 }

/// <summary>The shared game state of the game-state event.</summary>
public enum GameState { Init = 0, Play = 1, Finished = 2 }
