using System.Globalization;
using Kelvora.Engine.Storage;
using Kelvora.Game.Platform;
using Kelvora.Game.Services;

namespace Kelvora.Game.Match;

/// <summary>
/// The player record: the player's solo rating <see cref="Score1"/>, the CPU's solo
/// rating <see cref="Score2"/> and the online score <see cref="Score3"/>, kept as the text
/// "@:S1:S2:S3" under "GameData" in the encrypted store and written after every change.
/// </summary>
public partial class GameController
{
    public const string RecordKey = "GameData";
    public const int Score2Default = 100;
    public const int Score2Floor = 50;
    /// <summary>An online win with at least this many seconds left gives 1 point, not 2.</summary>
    public const int QuickWinSeconds = 420;

    private ISettingsStore? Store => Runtime.SecureSettings;

    /// <summary>The stored text of a record.</summary>
    public static string RecordText(int score1, int score2, int score3) =>
        string.Create(CultureInfo.InvariantCulture, $"@:{score1}:{score2}:{score3}");

    /// <summary>Writes the record under "GameData".</summary>
    public void SaveScore()
    {
        var store = Store;
        if (store == null)
        {
            Log.Error("GameData not saved: no encrypted store");
            return;
        }
        store.SetString(RecordKey, RecordText(Score1, Score2, Score3));
        store.Save();
    }

    /// <summary>Step 1 of creation: read, check and clamp the record, then save it back.</summary>
    private void LoadRecord()
    {
        bool loaded = false;
        var store = Store;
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
                    Log.Info("GameData has a field that is not a whole number; the record starts again from @:0:100:0");
                }
            }
        }
        if (!loaded)
        {
            Score1 = 0;
            Score2 = Score2Default;
            Score3 = 0;
        }
        SaveScore();
    }

    /// <summary>A signed decimal 32-bit integer: an optional minus sign and digits, nothing else.</summary>
    private static bool ParseField(string field, out int value) =>
        int.TryParse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private void WriteNameLabels()
    {
        UserName1.Text = "@Player (" + Score1.ToString(CultureInfo.InvariantCulture) + ")";
        UserName2.Text = "Android (" + Score2.ToString(CultureInfo.InvariantCulture) + ")";
    }

    // Ratings grow by small steps; at the top of the range they stay there rather than wrap negative
    // (a wrapped value would be reset to 0 at the next load).
    private static int Plus(int value, int step) => value > int.MaxValue - step ? int.MaxValue : value + step;

    private void ChargeSoloStart()
    {
        if (Score1 > 0) Score1--;
        SaveScore();
    }

    private void CreditSoloWin()
    {
        Score1 = Plus(Score1, 2);
        Score2 = Math.Max(Score2Floor, Score2 - 1);
        WriteNameLabels();
        SaveScore();
        var binder = GameServicesBinder.Inst;
        if (binder.Connected) binder.ReportLeaderboard(GameServicesIds.leaderboard_rank_single, Score1, _ => { });
    }

    private void CreditSoloLoss()
    {
        if (Score1 >= 1) Score2 = Plus(Score2, 1);
        Score1 = Plus(Score1, 1);
        WriteNameLabels();
        SaveScore();
    }

    private void CreditSoloDraw()
    {
        Score1 = Plus(Score1, 1);
        WriteNameLabels();
        SaveScore();
    }

    /// <summary>The start of an online match (team chosen, in-place restart): publish, then −1 when above 0.</summary>
    public void ChargeOnlineStart()
    {
        PublishScore();
        if (Score3 > 0) Score3--;
        SaveScore();
    }

    private void CreditOnlineWin()
    {
        bool quick = remainingTime >= QuickWinSeconds;
        Score3 = Plus(Score3, quick ? 1 : 2);
        PublishScore();
        var binder = GameServicesBinder.Inst;
        if (!quick && binder.Connected) binder.ReportLeaderboard(GameServicesIds.leaderboard_rank_online, Score3, _ => { });
        SaveScore();
    }

    /// <summary>The opponent left the room before the end: +1.</summary>
    public void CreditOnlineOpponentLeft()
    {
        Score3 = Plus(Score3, 1);
        SaveScore();
    }

    private void CreditOnlineLossOrDraw()
    {
        Score3 = Plus(Score3, 1);
        PublishScore();
        SaveScore();
    }

    /// <summary>The local player's "score" property in the room becomes <see cref="Score3"/>.</summary>
    public void PublishScore() => GamePlatform.Of(Runtime).Rooms?.SetLocalScore(Score3);
}
