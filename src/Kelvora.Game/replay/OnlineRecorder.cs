using Kelvora.Engine.Core;
using Kelvora.Game.Match;
using Kelvora.Game.Platform;

namespace Kelvora.Game.Replay;

/// <summary>
/// Keeps an online match's replay: the engine records the scene's frames (this device's input and
/// time steps) and the room session tells a journal everything it received and sent, in order; both
/// are written to the replays folder at the final whistle, or when the match is left first. A visit
/// to the online screens that never reached a kick-off keeps nothing.
/// </summary>
public sealed class OnlineRecorder : Behaviour
{
    public ReplayInfo start = null!;
    public MatchTally tally = null!;

    private RoomJournal? _journal;
    private IRoomService? _rooms;
    private GameController? _match;
    private bool _kickedOff, _saved;
    private string _opponent = "", _player = "";

    public string? SavedPath { get; private set; }
    public RoomJournal? Journal => _journal;

    protected override void OnStart()
    {
        Runtime.Application.Quitting += Save;
        _match = GameObject.Get<GameController>();
        if (_match != null) _match.KickingOff += KickedOff;
        if (GamePlatform.Of(Runtime).Rooms is not IRoomService rooms) return;
        _rooms = rooms;
        _journal = new RoomJournal(() => tally.Frame);
        rooms.Keep(_journal);
    }

    private void KickedOff()
    {
        _kickedOff = true;
        if (_rooms == null) return;
        foreach (var member in _rooms.PlayerList)
            if (member.IsLocal) _player = member.NickName;
            else _opponent = member.NickName;
    }

    protected override void OnAfterFrame()
    {
        if (tally.Finished) Save();
    }

    protected override void OnDestroyed()
    {
        Runtime.Application.Quitting -= Save;
        if (_match != null) _match.KickingOff -= KickedOff;
        Save();
    }

    private void Save()
    {
        if (_saved) return;
        _saved = true;
        _rooms?.Keep(null);
        if (Runtime.Recorder is not { } recorder || _journal == null) return;
        var tape = recorder.ToTape();
        Runtime.StopRecording();
        if (!_kickedOff) return;
        var match = _match;
        string? record = match != null ? PlayerRecord.RecordText(match.Score1, match.Score2, match.Score3) : null;
        var info = start with { Player = _player, Opponent = _opponent.Length > 0 ? _opponent : "another player", Outcome = tally.Outcome(record) };
        try
        {
            SavedPath = ReplayLibrary.Save(Runtime.DataDir, new ReplayFile(info, tape, _journal.ToBytes()));
            GameContext.Of(Runtime).LastReplay = SavedPath;
            Log.Info($"Replay saved to {SavedPath} ({tape.Count} frames, {_journal.Count} room entries)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Replay not saved: {e.Message}");
        }
    }
}
