using System.Globalization;
using Kelvora.Engine.Diagnostics;
using Kelvora.Game.Replay;

namespace Kelvora.Desktop.Launch;

/// <summary>
/// Plays a replay without a window, as fast as the machine allows, and prints how it went against
/// the recording. Exit code 0: reproduced; 1: it played differently; 2: the file was refused.
/// </summary>
internal static class ReplayRun
{
    public const int Differs = 1, Refused = 2;

    public static int Headless(string path, LaunchOptions options, TextWriter output, TextWriter error)
    {
        if (Open(path, error) is not { } file) return Refused;
        using var log = new Log(options.DataDir, toStderr: false);
        ReplayPlayback playback;
        try
        {
            playback = ReplayPlayback.Open(file, log, options.DataDir);
        }
        catch (ReplayRefusedException e)
        {
            error.WriteLine($"Replay refused: {e.Message}");
            return Refused;
        }
        using (playback)
        {
            var info = file.Info;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Replay of a {Describe(info.Kind)} against {info.Opponent}, recorded {info.RecordedAt:yyyy-MM-dd HH:mm} UTC by Kelvora {info.Build}: {file.Tape.Count} frames"));
            playback.RunToEnd();
            var check = playback.Check();
            foreach (var goal in check.Played.Goals)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Goal {goal.Left}-{goal.Right} for the {goal.For.ToString().ToLowerInvariant()} side at frame {goal.Frame}"));
            var played = check.Played;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{(played.Finished ? "Final score" : "Left at")} {played.Left}-{played.Right} at frame {played.EndFrame}{(played.RecordAfter is { } r ? $"; record {info.RecordBefore ?? "new"} -> {r}" : "")}"));
            if (check.Reproduced)
            {
                output.WriteLine("Reproduced: the same goals on the same frames, the same score and record as recorded");
                return 0;
            }
            output.WriteLine("Differs from the recording: " + string.Join("; ", check.Differences()));
            return Differs;
        }
    }

    /// <summary>The replay at a path, or none with the reason written to <paramref name="error"/>.</summary>
    public static ReplayFile? Open(string path, TextWriter error)
    {
        try
        {
            return ReplayFile.Read(path);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Replay refused: {path} {(e is InvalidDataException ? "is not a replay this game plays: " : "cannot be read: ")}{e.Message}");
            return null;
        }
    }

    private static string Describe(MatchKind kind) => kind switch
    {
        MatchKind.TwoPlayers => "two-player match",
        MatchKind.Online => "online match",
        _ => "solo match",
    };
}
