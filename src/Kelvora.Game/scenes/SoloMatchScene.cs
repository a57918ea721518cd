using Kelvora.Engine.Core;
using Kelvora.Game.Art;
using Kelvora.Game.Solo;

namespace Kelvora.Game.Scenes;

/// <summary>The solo match against the CPU: pitch, actors, scoreboard, panels, controls and the two managers.</summary>
internal static class SoloMatchScene
{
    public static void Build(Runtime rt)
    {
        PitchBuilder.Build(rt);
        var hitEffect = TemplatesBuilder.HitEffect();
        var level = GameOptions.Of(rt).CpuLevel ?? (cpuLevels)SceneValues.DefaultCpuLevel;
        var actors = ActorsBuilder.Build(rt, hitEffect, level);
        var hud = HudBuilder.Build(rt);
        var panels = PanelsBuilder.Build(rt);
        var canvas = ControlsBuilder.Build(rt, actors.Player.Require<PlayerController>());

        var gc = MatchControllerBuilder.Build(rt, hud, panels, canvas, isNetwork: false);
        gc.ball = actors.Ball;

        if (GameOptions.Of(rt).Bot) actors.Player.Add<BotPlayer>();
    }
}
