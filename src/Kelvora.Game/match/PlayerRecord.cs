using System.Globalization;
using Kelvora.Engine.Diagnostics;
using Kelvora.Engine.Storage;

namespace Kelvora.Game.Match;

/// <summary>
/// The player record: the player's solo rating <see cref="Score1"/>, the CPU's solo rating
/// <see cref="Score2"/> and the online score <see cref="Score3"/>, kept as the text "@:S1:S2:S3"
/// under "GameData" in the encrypted store and written after every change. Each result is charged
/// and credited here; who hears of it (the leaderboard) is told through <see cref="Credited"/>.
/// </summary>
public sealed class PlayerRecord
{
    public const string RecordKey = "GameData";
    public const int Score2Default = 100;
    public const int Score2Floor = 50;
    /// <summary>An online win with at least this many seconds left gives 1 point, not 2.</summary>
    public const int QuickWinSeconds = 420;

    private readonly Func<ISettingsStore?> _store;
    private readonly ILog _log;
    private readonly Action<int> _publish;
    // the parser's scratch: the text last read and its fields
    private string[]? Lines;
    private string? Line;

    public int Score1;
    public int Score2;
    public int Score3;

    /// <param name="publish">Puts the online score where the other device sees it (the room's "score").</param>
    public PlayerRecord(Func<ISettingsStore?> store, ILog log, Action<int> publish)
    {
        _store = store;
        _log = log;
        _publish = publish;
    }

    /// <summary>A result has been counted; online it is heard before the record is written, solo after.</summary>
    public event Action<MatchResult, PlayerRecord>? Credited;

    /// <summary>
    /// False for a solo match the computer plays for the player (--bot): it is nobody's, so it charges
    /// and credits nothing, and the rating stays the person's. (Online the room's server keeps the board
    /// from the matches it hosts, and a bot's online matches count as they always have.)
    /// </summary>
    public bool Kept { get; set; } = true;

    /// <summary>The stored text of a record.</summary>
    public static string RecordText(int score1, int score2, int score3) =>
        string.Create(CultureInfo.InvariantCulture, $"@:{score1}:{score2}:{score3}");

    public void Save()
    {
        var store = _store();
        if (store == null)
        {
            _log.Error("GameData not saved: no encrypted store");
            return;
        }
        store.SetString(RecordKey, RecordText(Score1, Score2, Score3));
        store.Save();
    }

    /// <summary>Reads, checks and clamps the record, then saves it back.</summary>
    public void Load()
    {
        bool loaded = false;
        var store = _store();
        if (store != null && store.HasKey(RecordKey))
        {
            Line = store.GetString(RecordKey, "");
            Lines = Line.Split(':');
            if (Line.StartsWith("@:", StringComparison.Ordinal) && Lines.Length == 4)
            {
                if (ParseField(Lines[1], out int s1) && ParseField(Lines[2], out int s2) && ParseField(Lines[3], out int s3))
                {
                    Score1 = s1 < 0 ? 0 : s1;
                    Score2 = s2 < Score2Floor ? Score2Default : s2;
                    Score3 = s3 < 0 ? 0 : s3;
                    loaded = true;
                }
                else
                {
                    // The record cannot be read, so nothing is lost by starting afresh.
                    _log.Info("GameData has a field that is not a whole number; the record starts again from @:0:100:0");
                }
            }
        }
        if (!loaded)
        {
            Score1 = 0;
            Score2 = Score2Default;
            Score3 = 0;
        }
        Save();
    }

    /// <summary>A signed decimal 32-bit integer: an optional minus sign and digits, nothing else.</summary>
    private static bool ParseField(string field, out int value) =>
        int.TryParse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    // Ratings grow by small steps; at the top of the range they stay there rather than wrap negative
    // (a wrapped value would be reset to 0 at the next load).
    private static int Plus(int value, int step) => value > int.MaxValue - step ? int.MaxValue : value + step;

    public void ChargeSoloStart()
    {
        if (!Kept) return;
        if (Score1 > 0) Score1--;
        Save();
    }

    /// <summary>The start of an online match (team chosen, in-place restart): publish, then −1 when above 0.</summary>
    public void ChargeOnlineStart()
    {
        Publish();
        if (!Kept) return;
        if (Score3 > 0) Score3--;
        Save();
    }

    /// <summary>Credits the result of a finished match.</summary>
    public void Credit(MatchResult result)
    {
        if (!Kept) return;
        if (!result.Online)
        {
            switch (result.Outcome)
            {
                case MatchOutcome.Win:
                    Score1 = Plus(Score1, 2);
                    Score2 = Math.Max(Score2Floor, Score2 - 1);
                    break;
                case MatchOutcome.Loss:
                    if (Score1 >= 1) Score2 = Plus(Score2, 1);
                    Score1 = Plus(Score1, 1);
                    break;
                default:
                    Score1 = Plus(Score1, 1);
                    break;
            }
            Save();
            Credited?.Invoke(result, this);
            return;
        }
        bool quickWin = result.Outcome == MatchOutcome.Win && result.SecondsLeft >= QuickWinSeconds;
        Score3 = Plus(Score3, result.Outcome == MatchOutcome.Win && !quickWin ? 2 : 1);
        Publish();
        Credited?.Invoke(result, this);
        Save();
    }

    public void Publish() => _publish(Score3);
}
