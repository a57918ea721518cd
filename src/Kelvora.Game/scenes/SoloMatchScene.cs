using Kelvora.Engine.Core;
using Kelvora.Game.Art;
using Kelvora.Game.Solo;

namespace Kelvora.Game.Scenes;

/// <summary>
/// The solo match against the CPU (or, started from TWO PLAYERS, against a second person at this
/// machine): pitch, actors, scoreboard, panels, controls and the two managers.
/// </summary>
internal static class SoloMatchScene
{
    public static void Build(Runtime rt)
    {
        var game = GameContext.Of(rt);
        var replaying = game.Replaying;
        // the match's own random numbers, from a seed its replay keeps
        int seed = replaying?.Seed ?? rt.Random.Range(0, int.MaxValue);
        rt.Random.Reseed(seed);
        var start = replaying == null ? Replay.MatchStart.Capture(rt, seed) : null;

        PitchBuilder.Build(rt);
        var hitEffect = TemplatesBuilder.HitEffect();
        // the command line's level for this run, else the one chosen on the menu
        var level = GameOptions.Of(rt).CpuLevel ?? Frontend.Settings.GameSettings.CpuLevel(rt);
        // the menu's TWO PLAYERS button: the CPU's side is a second person's
        bool twoPlayers = replaying != null ? replaying.Kind == Replay.MatchKind.TwoPlayers : Frontend.ConfigData.GetI is { twoPlayers: true };
        var actors = ActorsBuilder.Build(rt, hitEffect, level, twoPlayers);
        var hud = HudBuilder.Build(rt, numberedSides: twoPlayers); // P1 and P2, not YOU and CPU
        if (!twoPlayers) HudBuilder.CpuLevelLabel(rt, level);
        var panels = PanelsBuilder.Build(rt, replays: true);
        var canvas = ControlsBuilder.Build(rt, actors.Player.Require<PlayerController>(), twoPlayers);

        var gc = MatchControllerBuilder.Build(rt, hud, panels, canvas, isNetwork: false);
        gc.ball = actors.Ball;
        gc.twoPlayers = twoPlayers;

        if (!twoPlayers)
        {
            var figures = actors.Ball.Add<Match.MatchFigures>();
            figures.player = actors.Player;
            figures.headMiddle = SceneValues.HeadOffset.Y;
            figures.line = panels.Figures;
        }

        if (GameOptions.Of(rt).Bot) actors.Player.Add<BotPlayer>();

        // watching, the panel shows as it did, but the match is not watched again from inside itself
        if (replaying != null && rt.Find(PanelsBuilder.WatchReplayButton)?.Get<Engine.Rendering.SpriteRenderer>() is { } watch) watch.Visible = false;

        var tally = gc.GameObject.Add<Replay.MatchTally>();
        tally.firstFrame = rt.SceneStart.FrameCount + 1;
        if (start != null)
        {
            var recorder = gc.GameObject.Add<Replay.MatchRecorder>();
            recorder.start = start with { CpuLevel = level, Kind = twoPlayers ? Replay.MatchKind.TwoPlayers : Replay.MatchKind.Solo,
                Opponent = twoPlayers ? Match.GameController.TwoPlayerNames[1] : $"CPU ({CpuLevels.Shown(level)})" };
            recorder.tally = tally;
            rt.RecordScene();
        }
    }
}
