using Kelvora.Engine.Core;
using Kelvora.Game.Match;

namespace Kelvora.Game.Replay;

/// <summary>
/// Keeps the match's replay: the engine records the scene's frames from its load, and this writes
/// them with the match's info to the replays folder at the final whistle, or when the match is left
/// first (back to the menu, a restart, quitting the game).
/// </summary>
public sealed class MatchRecorder : Behaviour
{
    /// <summary>The match's info as it stood at the kick-off (the outcome is filled when it is written).</summary>
    public ReplayInfo start = null!;
    public MatchTally tally = null!;

    private bool _saved;
    private (ReplayFile File, byte[] Bytes)? _replay;

    /// <summary>Where the replay went, once written.</summary>
    public string? SavedPath { get; private set; }

    protected override void OnStart() => Runtime.Application.Quitting += Save;

    protected override void OnAfterFrame()
    {
        if (tally.Finished) Save();
    }

    protected override void OnDestroyed()
    {
        Runtime.Application.Quitting -= Save;
        Save();
    }

    private void Save() => SaveNow();

    /// <summary>
    /// Writes the replay now, once (later calls give the same): at the final whistle the solo result is reported
    /// with it in the same step. None when nothing was recorded.
    /// </summary>
    public (ReplayFile File, byte[] Bytes)? SaveNow()
    {
        if (_saved) return _replay;
        _saved = true;
        if (Runtime.Recorder is not { } recorder) return null;
        var tape = recorder.ToTape();
        Runtime.StopRecording();
        var match = GameObject.Get<GameController>();
        string? recordAfter = match is { twoPlayers: false, Record.Kept: true } m
            ? PlayerRecord.RecordText(m.Score1, m.Score2, m.Score3) : null;
        var replay = new ReplayFile(start with { Outcome = tally.Outcome(recordAfter) }, tape);
        var bytes = replay.ToBytes();
        try
        {
            SavedPath = ReplayLibrary.Save(Runtime.DataDir, replay, bytes);
            GameContext.Of(Runtime).LastReplay = SavedPath;
            Log.Info($"Replay saved to {SavedPath} ({tape.Count} frames, {bytes.Length} bytes)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Replay not saved: {e.Message}");
        }
        return _replay = (replay, bytes);
    }
}
