using System.Globalization;
using Kelvora.Game.Platform;
using Kelvora.Game.Services;

namespace Kelvora.Game.Match;

// The player record: the solo rating, the CPU's rating and the online score, kept as "@:S1:S2:S3"
// under "GameData" in the encrypted store, charged at each start and credited at each end.
public partial class GameController
{
    public const string RecordKey = "GameData";
    private const int Score2Default = 100;
    private const int Score2Floor = 50;

    private string[]? Lines;
    private string? Line;

    private void LoadRecord()
    {
        var store = Runtime.SecureSettings;
        bool valid = false;
        if (store != null && store.HasKey(RecordKey))
        {
            Line = store.GetString(RecordKey, "");
            Lines = Line.Split(':');
            if (Line.StartsWith("@:", StringComparison.Ordinal) && Lines.Length == 4)
            {
                valid = TryParse(Lines[1], out Score1) & TryParse(Lines[2], out Score2) & TryParse(Lines[3], out Score3);
                if (!valid) Log.Info($"GameData record '{Line}' has a field that is not a whole number; starting from a fresh record");
            }
        }
        if (valid)
        {
            if (Score1 < 0) Score1 = 0;
            if (Score2 < Score2Floor) Score2 = Score2Default;
            if (Score3 < 0) Score3 = 0;
        }
        else
        {
            Score1 = 0;
            Score2 = Score2Default;
            Score3 = 0;
        }
        SaveScore();
    }

    private static bool TryParse(string field, out int value) =>
        int.TryParse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>Writes the record under "GameData".</summary>
    public void SaveScore()
    {
        var store = Runtime.SecureSettings;
        if (store == null) return;
        store.SetString(RecordKey, string.Create(CultureInfo.InvariantCulture, $"@:{Score1}:{Score2}:{Score3}"));
        store.Save();
    }

    private void WriteNameLabels()
    {
        UserName1.Text = "@Player (" + Score1 + ")";
        UserName2.Text = "Android (" + Score2 + ")";
    }

    /// <summary>An online match start costs a point of the online score, once it has been published.</summary>
    public void ChargeOnlineStart()
    {
        PublishScore();
        if (Score3 > 0) Score3--;
        SaveScore();
    }

    private void PublishScore() => GamePlatform.Rooms?.SetLocalScore(Score3);

    private enum Outcome { Win, Loss, Draw }

    private void DecideResult()
    {
        Outcome outcome;
        if (!isNetwork)
        {
            outcome = Compare(playerGoals, cpuGoals);
            CreditSolo(outcome);
        }
        else
        {
            int local, opponent;
            if (isTeam == 2) { local = playerGoals; opponent = cpuGoals; }
            else if (isTeam == 1) { local = cpuGoals; opponent = playerGoals; }
            else return;
            outcome = Compare(local, opponent);
            CreditOnline(outcome);
        }
        gameFinishStatusImage.Get<Engine.Rendering.SpriteRenderer>()!.Material.MainTexture = statusImages[(int)outcome];
    }

    private Outcome Compare(int local, int opponent)
    {
        var outcome = local > opponent ? Outcome.Win : local < opponent ? Outcome.Loss : Outcome.Draw;
        Log.Info(outcome switch { Outcome.Win => "Player1 Wins", Outcome.Loss => "Player2 Wins", _ => "Draw!" });
        return outcome;
    }

    private void CreditSolo(Outcome outcome)
    {
        switch (outcome)
        {
            case Outcome.Win:
                Score1 += 2;
                Score2 = Math.Max(Score2Floor, Score2 - 1);
                break;
            case Outcome.Loss:
                bool rated = Score1 >= 1;
                Score1 += 1;
                if (rated) Score2 += 1;
                break;
            default:
                Score1 += 1;
                break;
        }
        WriteNameLabels();
        SaveScore();
        if (outcome == Outcome.Win && GameServicesBinder.Inst.Connected)
            GameServicesBinder.Inst.ReportLeaderboard(GameServiceIds.leaderboard_rank_single, Score1, _ => { });
    }

    private void CreditOnline(Outcome outcome)
    {
        // a win that took most of the clock is worth 2; one by 20 goals with 7 minutes left, 1
        bool longWin = outcome == Outcome.Win && remainingTime < 420;
        Score3 += longWin ? 2 : 1;
        PublishScore();
        if (longWin && GameServicesBinder.Inst.Connected)
            GameServicesBinder.Inst.ReportLeaderboard(GameServiceIds.leaderboard_rank_online, Score3, _ => { });
        SaveScore();
    }
}
