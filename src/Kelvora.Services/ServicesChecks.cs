namespace Kelvora.Services;

/// <summary>The checks every request passes before the store sees it, wherever the store is.</summary>
public static class ServicesChecks
{
    public static BoardDefinition Board(ServicesEntry entry, string board) =>
        entry.Board(board) ?? throw new ServicesRefusedException($"There is no leaderboard '{Shown(board)}'.");

    public static AchievementDefinition Achievement(ServicesEntry entry, string id) =>
        entry.Achievement(id) ?? throw new ServicesRefusedException($"There is no achievement '{Shown(id)}'.");

    public static void Event(string id)
    {
        if (!ServicesLimits.IsId(id)) throw new ServicesRefusedException("An event id is 1 to 64 letters, digits, '.', '_' or '-'.");
    }

    public static void FileName(string fileName)
    {
        if (!ServicesLimits.IsFileName(fileName))
            throw new ServicesRefusedException("A saved game's name is 1 to 100 letters, digits, '.', '_', '~' or '-'.");
    }

    public static void Score(BoardDefinition board, long value)
    {
        if (value < board.MinScore || value > board.MaxScore)
            throw new ServicesRefusedException($"A score on the {board.Title} board is from {board.MinScore} to {board.MaxScore}; {value} is not.");
    }

    public static void Commit(string fileName, int length, string? description)
    {
        FileName(fileName);
        if (length > ServicesLimits.MaxSaveBytes)
            throw new ServicesRefusedException($"A saved game holds at most {ServicesLimits.MaxSaveBytes} bytes.");
        if (description is { Length: > ServicesLimits.MaxDescriptionLength })
            throw new ServicesRefusedException($"A description has at most {ServicesLimits.MaxDescriptionLength} characters.");
        if (description != null && !PrintableText.Is(description))
            throw new ServicesRefusedException("A description is text to show: no control or format characters, no line breaks.");
    }

    /// <summary>The bounds of one account's saved games, with this commit in place of what it replaces.</summary>
    public static void Quota(SaveUsage others, int length)
    {
        if (others.Count + 1 > ServicesLimits.MaxSavesPerAccount)
            throw new ServicesRefusedException($"An account keeps at most {ServicesLimits.MaxSavesPerAccount} saved games; delete one first.");
        if (others.Bytes + length > ServicesLimits.MaxSaveBytesPerAccount)
            throw new ServicesRefusedException(
                $"An account's saved games hold at most {ServicesLimits.MaxSaveBytesPerAccount} bytes together; this one would make {others.Bytes + length}.");
    }

    public static void Percent(double percent)
    {
        if (!double.IsFinite(percent) || percent < 0 || percent > 100) throw new ServicesRefusedException("Progress is a percent from 0 to 100.");
    }

    public static void Steps(int steps)
    {
        if (steps <= 0) throw new ServicesRefusedException("Steps are counted up, from 1.");
    }

    // An id that failed its check is cut short before it goes back into a message.
    private static string Shown(string id) => id.Length <= 64 ? id : id[..64] + "…";
}
