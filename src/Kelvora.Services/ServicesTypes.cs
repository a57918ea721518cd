namespace Kelvora.Services;

/// <summary>The periods a board is kept over. Names and values are those the game and the wire use.</summary>
public enum BoardSpan { Daily, Weekly, AllTime }

/// <summary>Where a page of a board starts: at the top, or around the asking player.</summary>
public enum PageStart { TopScores, PlayerCentered }

/// <summary>What settles a commit that meets a newer stored version of a saved game.</summary>
public enum SaveConflictRule { UseLastKnownGood, UseLongestPlaytime }

/// <summary>The saved games an account keeps, counted for its bounds.</summary>
public readonly record struct SaveUsage(int Count, long Bytes);
