using Kelvora.Engine.Core;
using Kelvora.Game.Platform;

namespace Kelvora.Game.Replay;

/// <summary>The finish panel's WATCH REPLAY: the match just played, from the replay it kept.</summary>
internal static class WatchReplay
{
    public static void OfThisMatch(Runtime rt)
    {
        var game = GameContext.Of(rt);
        if (game.Replaying != null) return; // already watching it
        string? path = rt.FindObjectOfType<MatchRecorder>()?.SavedPath;
        if (path == null)
        {
            rt.Log.Info("No replay of this match to watch");
            return;
        }
        if (game.Platform.Replays is not { } watch)
        {
            rt.Log.Info("Replays cannot be watched here");
            return;
        }
        rt.Log.Info($"Watching the replay {Path.GetFileName(path)}");
        watch.Watch(path);
    }
}
