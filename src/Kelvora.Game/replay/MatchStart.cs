using Kelvora.Engine.Core;
using Kelvora.Game.Platform;

namespace Kelvora.Game.Replay;

/// <summary>A match's replay info at its kick-off: the build, the seed, the match's choices and what it reads from the stores.</summary>
internal static class MatchStart
{
    public static ReplayInfo Capture(Runtime rt, int seed)
    {
        var game = GameContext.Of(rt);
        var secure = rt.SecureSettings;
        return new ReplayInfo
        {
            Build = ReplayPlayback.CurrentBuild(game.Platform.Package),
            Kind = MatchKind.Solo,
            RecordedAtMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            Seed = seed,
            Scene = rt.Scenes.ActiveSceneName,
            Bot = game.Options.Bot,
            MatchSeconds = game.Match.gameTime,
            Player = game.Binder.Connected ? game.Binder.UserName : "",
            RecordBefore = secure != null && secure.HasKey(Match.PlayerRecord.RecordKey) ? secure.GetString(Match.PlayerRecord.RecordKey) : null,
            Settings = ReplaySettings.Capture(rt.Settings),
        };
    }
}
