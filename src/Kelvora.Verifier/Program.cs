using System.Text.Json;
using Kelvora.Engine.Diagnostics;
using Kelvora.Game.Replay;
using Kelvora.Services.Api;

namespace Kelvora.Verifier;

/// <summary>
/// The replay verifier: reads one replay on its standard input (never a path: what it plays comes
/// from outside), plays it headless as fast as the machine allows, in a runtime with nothing of a
/// player's behind it, and writes its verdict as one JSON line on its standard output. The server
/// runs it as a process of its own, bounded in time, so a replay that hangs or crashes it harms only it.
/// </summary>
public static class Program
{
    public static int Main()
    {
        using var input = Console.OpenStandardInput();
        var verdict = Verify(ReadBounded(input));
        using var output = Console.OpenStandardOutput();
        JsonSerializer.Serialize(output, verdict, ServicesApiContract.Json);
        output.WriteByte((byte)'\n');
        return 0;
    }

    private static byte[]? ReadBounded(Stream input)
    {
        var bytes = new MemoryStream();
        var buffer = new byte[64 * 1024];
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (bytes.Length + n > ReplayFile.MaxBytes) return null;
            bytes.Write(buffer, 0, n);
        }
        return bytes.ToArray();
    }

    /// <summary>The verdict on a replay's bytes (null: more than any replay).</summary>
    public static ReplayVerdict Verify(byte[]? bytes)
    {
        if (bytes == null) return new ReplayVerdict { Refused = $"the replay is over {ReplayFile.MaxBytes} bytes" };
        ReplayFile file;
        try
        {
            file = ReplayFile.Parse(bytes);
        }
        catch (InvalidDataException e)
        {
            return new ReplayVerdict { Refused = "it is not a replay this game plays: " + e.Message };
        }
        var scratch = Path.Combine(Path.GetTempPath(), "kelvora-verifier-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var log = new Log(dataDir: null, toStderr: false);
            using var playback = ReplayPlayback.Open(file, log, scratch);
            playback.RunToEnd();
            var check = playback.Check();
            var played = check.Played;
            return new ReplayVerdict
            {
                Kind = file.Info.Kind.ToString(),
                Bot = file.Info.Bot,
                Finished = played.Finished,
                Left = played.Left,
                Right = played.Right,
                RecordBefore = file.Info.RecordBefore,
                RecordAfter = played.RecordAfter,
                Reproduced = check.Reproduced,
                Differences = check.Reproduced ? null : string.Join("; ", check.Differences()),
                Fingerprint = Fingerprint(file),
                Frames = file.Tape.Count,
            };
        }
        catch (ReplayRefusedException e)
        {
            return new ReplayVerdict { Refused = e.Message };
        }
        finally
        {
            try { if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true); } catch (IOException) { }
        }
    }

    // The match itself: its build, seed, choices, settings and frames; not its record, date or player.
    private static string Fingerprint(ReplayFile file)
    {
        var info = file.Info;
        var match = JsonSerializer.SerializeToUtf8Bytes(new
        {
            info.Build, info.Kind, info.Seed, info.Scene, info.CpuLevel, info.Bot, info.MatchSeconds, info.Settings,
            Tape = Convert.ToHexString(file.Tape.Fingerprint()),
        }, ReplayFile.Json);
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(match));
    }
}
