using Kelvora.Engine.Core;
using Kelvora.Engine.Diagnostics;
using Kelvora.Engine.Replay;
using Kelvora.Engine.Storage;
using Kelvora.Game.Platform;
using Kelvora.Game.Scenes;

namespace Kelvora.Game.Replay;

/// <summary>
/// A replay playing: a runtime of its own (its own settings and record, no services, no room, no ads,
/// so nothing it does reaches the player's record, the boards or the achievements), put where the
/// recorded match began and fed the recorded frames. Only the build that recorded a replay plays it.
/// </summary>
public sealed class ReplayPlayback : IDisposable
{
    private ReplayPlayback(ReplayFile file, Runtime runtime, Action<Runtime>? beforeStart)
    {
        File = file;
        Runtime = runtime;
        beforeStart?.Invoke(runtime);
        Player = new TapePlayer(runtime, file.Tape, file.Info.Scene);
    }

    public ReplayFile File { get; }
    public Runtime Runtime { get; }
    public TapePlayer Player { get; }

    /// <summary>The build this game is, as replays name it.</summary>
    public static GameBuild CurrentBuild(IPackageInfo? package = null)
    {
        package ??= new AssemblyPackageInfo();
        return new GameBuild(package.VersionName, package.VersionCode);
    }

    /// <summary>A playback of the replay, ready for its first frame; <see cref="ReplayRefusedException"/> when this game cannot play it.</summary>
    /// <param name="beforeStart">Runs on the fresh runtime before the recorded scene begins (a viewer puts its strip there).</param>
    public static ReplayPlayback Open(ReplayFile file, ILog log, string dataDir, GameBuild? build = null, Action<Runtime>? beforeStart = null)
    {
        var info = file.Info;
        build ??= CurrentBuild();
        if (info.Build != build)
            throw new ReplayRefusedException($"This replay was recorded by Kelvora {info.Build}; this is Kelvora {build}. A replay plays only in the build that recorded it.");
        if (info.Scene != GameScenes.SoloMatch)
            throw new ReplayRefusedException("This replay is of an online match: it keeps this device's view (its input and what the room sent it) for a fault report, and is not played here.");
        var runtime = new Runtime(log, dataDir, seed: info.Seed)
        {
            Settings = ReplaySettings.Restore(info.Settings),
            SecureSettings = RecordStore(info.RecordBefore),
        };
        var game = GameContext.Of(runtime);
        game.Replaying = info;
        game.Options.CpuLevel = info.CpuLevel;
        game.Options.Bot = info.Bot;
        game.Match.gameTime = info.MatchSeconds;
        GameScenes.Register(runtime);
        return new ReplayPlayback(file, runtime, beforeStart);
    }

    private static MemorySettingsStore RecordStore(string? record)
    {
        var store = new MemorySettingsStore();
        if (record != null) store.SetString(Match.PlayerRecord.RecordKey, record);
        return store;
    }

    public MatchTally? Tally => Runtime.FindObjectOfType<MatchTally>();

    /// <summary>Plays every frame left, as fast as the machine allows.</summary>
    public void RunToEnd()
    {
        while (Player.Step()) { }
    }

    /// <summary>How the replay went, against how the recorded match went.</summary>
    public ReplayCheck Check()
    {
        var played = Tally?.Outcome(RecordNow()) ?? new ReplayOutcome();
        return new ReplayCheck(File.Info.Outcome, played);
    }

    private string? RecordNow()
    {
        var match = Runtime.FindObjectOfType<Match.GameController>();
        return match is { twoPlayers: false, Record.Kept: true } m ? Match.PlayerRecord.RecordText(m.Score1, m.Score2, m.Score3) : null;
    }

    public void Dispose()
    {
        Player.Dispose();
        Runtime.End();
    }
}

/// <summary>A replay's outcome against the recorded one: the same goals on the same frames, the same end and record.</summary>
public sealed record ReplayCheck(ReplayOutcome Recorded, ReplayOutcome Played)
{
    public bool Reproduced => Differences().Count == 0;

    public IReadOnlyList<string> Differences()
    {
        var d = new List<string>();
        if (Played.Left != Recorded.Left || Played.Right != Recorded.Right)
            d.Add($"the score is {Played.Left}-{Played.Right}, recorded {Recorded.Left}-{Recorded.Right}");
        if (!Played.Goals.SequenceEqual(Recorded.Goals))
            d.Add($"the goals fell at frames {Frames(Played)}, recorded at {Frames(Recorded)}");
        if (Played.Finished != Recorded.Finished || Played.Finished && Played.EndFrame != Recorded.EndFrame)
            d.Add($"the match {(Played.Finished ? $"ended at frame {Played.EndFrame}" : "did not end")}, recorded {(Recorded.Finished ? $"ending at frame {Recorded.EndFrame}" : "unfinished")}");
        if (Played.RecordAfter != Recorded.RecordAfter)
            d.Add($"the record ends at {Played.RecordAfter ?? "none"}, recorded {Recorded.RecordAfter ?? "none"}");
        return d;
    }

    private static string Frames(ReplayOutcome o) => o.Goals.Count == 0 ? "none" : string.Join(", ", o.Goals.Select(g => $"{g.Frame} ({g.For})"));
}
