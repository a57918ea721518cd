using Kelvora.Engine.Audio;
using Kelvora.Engine.Diagnostics;
using Kelvora.Game.Platform;
using Kelvora.Game.Replay;

namespace Kelvora.Desktop.Launch;

/// <summary>
/// The hosts' side of watching a replay: the game asks for one, the host's loop takes the request
/// and, in a window, shows a viewer in place of the game until the player goes back; without a window
/// it plays the replay to its end at once and logs how it went.
/// </summary>
internal sealed class ReplayWatch : IReplayWatch
{
    private string? _pending;

    public void Watch(string path) => _pending = path;

    /// <summary>A viewer of the replay asked for since the last look; none (logged) when there is none or it cannot be played.</summary>
    public ReplayViewer? OpenPending(ILog log, string dataDir, IAudioSink? sink)
    {
        if (Take() is not { } path) return null;
        try
        {
            var viewer = ReplayViewer.Open(path, log, dataDir);
            viewer.Sink = sink;
            log.Info($"Replay {Path.GetFileName(path)} opened: {viewer.File.Tape.Count} frames");
            return viewer;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or ReplayRefusedException)
        {
            log.Error($"Replay {path} cannot be watched: {e.Message}");
            return null;
        }
    }

    /// <summary>Without a window: plays the replay asked for, if any, to its end and logs how it went against the recording.</summary>
    public void PlayPending(ILog log, string dataDir)
    {
        if (Take() is not { } path) return;
        try
        {
            using var playback = ReplayPlayback.Open(ReplayFile.Read(path), log, dataDir);
            playback.RunToEnd();
            var check = playback.Check();
            log.Info(check.Reproduced
                ? $"Replay watched: {check.Played.Left}-{check.Played.Right}, reproduced"
                : $"Replay watched: it differs from the recording: {string.Join("; ", check.Differences())}");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or ReplayRefusedException)
        {
            log.Error($"Replay {path} cannot be watched: {e.Message}");
        }
    }

    private string? Take()
    {
        var path = _pending;
        _pending = null;
        return path;
    }
}
