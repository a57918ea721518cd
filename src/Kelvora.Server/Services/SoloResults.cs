using System.Globalization;
using Kelvora.Services;
using Kelvora.Services.Api;
using Kelvora.Services.Store;
using Microsoft.AspNetCore.Http;

namespace Kelvora.Server.Services;

/// <summary>
/// The solo board of a server that checks solo results: a result counts only as its replay, played by
/// the verifier, shows it. The replay must play as recorded, to the final whistle, against the computer
/// with a person at the keys, and end on the score and the rating reported. The board then takes the
/// rating the server counts itself: the replay's change from its starting rating, where that start is
/// at most the board's own best for the account (a record edited upwards gains nothing), and each match
/// (its seed, choices and frames) counts once. A refused report is answered with the reason and logged.
/// </summary>
internal sealed class SoloResults(ReplayVerifier verifier, CheckedStore requests, Action<string> log)
{
    public async Task<SoloResultAnswer> CreditAsync(string account, SoloResultReport report, CancellationToken cancel)
    {
        if (report.Replay.Length is 0 or > ServicesLimits.MaxReplayBytes)
            throw Refuse(account, report, $"its replay is {report.Replay.Length} bytes; a replay is 1 to {ServicesLimits.MaxReplayBytes}");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var verdict = await verifier.VerifyAsync(report.Replay, cancel);
        if (Problem(verdict, report) is { } problem) throw Refuse(account, report, problem);

        var store = requests.Store;
        if (store is not IOnlineScores matches) throw new ApiRefusal(StatusCodes.Status503ServiceUnavailable, "This server's store keeps no match ledger.");
        long best = (await store.LoadPageAsync(ServicesEntry.SoloBoard, BoardSpan.AllTime, PageStart.TopScores, 1, account, cancel)).Own?.Value ?? 0;
        long before = Rating(verdict.RecordBefore);
        long start = Math.Min(before, best);
        long counted = Math.Min(Math.Max(start - 1, 0) + (verdict.Left > verdict.Right ? 2 : 1), int.MaxValue);
        if (await matches.CreditMatchAsync("solo:" + verdict.Fingerprint, [], cancel) == null)
            throw Refuse(account, report, "this match was counted already");
        await store.ReportScoreAsync(account, ServicesEntry.SoloBoard, counted, cancel);
        string? note = start < before
            ? $"The board counts from its own best for you ({best}), not from the {before} your record started at."
            : null;
        log(string.Create(CultureInfo.InvariantCulture,
            $"solo: account {account}'s {verdict.Left}-{verdict.Right} played as recorded ({verdict.Frames} frames in {clock.ElapsedMilliseconds} ms): rating {counted}{(note != null ? $", from the board's best {best}" : "")}"));
        return new SoloResultAnswer(counted, note);
    }

    private static string? Problem(ReplayVerdict verdict, SoloResultReport report)
    {
        if (verdict.Refused != null) return "its replay was refused: " + verdict.Refused;
        if (verdict.Kind != "Solo") return "it is not a solo match against the computer";
        if (verdict.Bot) return "the computer played it for the player, and such a match counts for nobody";
        if (!verdict.Reproduced) return "its replay does not play as recorded: " + verdict.Differences;
        if (!verdict.Finished) return "its replay ends before the final whistle";
        if (verdict.Left != report.Left || verdict.Right != report.Right)
            return $"its replay ends {verdict.Left}-{verdict.Right}, not {report.Left}-{report.Right} as reported";
        if (Rating(verdict.RecordAfter) != report.Score)
            return $"its replay leaves the rating at {Rating(verdict.RecordAfter)}, not {report.Score} as reported";
        return null;
    }

    /// <summary>The solo rating of a stored record ("@:S1:S2:S3"), as the game loads it: none or out of shape is 0.</summary>
    internal static long Rating(string? record)
    {
        var fields = record?.Split(':');
        if (fields is not { Length: 4 } || fields[0] != "@" || !int.TryParse(fields[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s1))
            return 0;
        return Math.Max(0, s1);
    }

    private ApiRefusal Refuse(string account, SoloResultReport report, string problem)
    {
        log($"solo: account {account}'s result {report.Left}-{report.Right} (rating {report.Score}) refused: {problem}");
        return new ApiRefusal(StatusCodes.Status422UnprocessableEntity, "The solo result was not counted: " + problem + ".");
    }
}
