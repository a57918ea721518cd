using System.Numerics;
using Kelvora.Engine.Audio;
using Kelvora.Engine.Core;
using Kelvora.Game.Art;
using Kelvora.Game.Match;
using Kelvora.Game.Solo;

namespace Kelvora.Game.Scenes;

/// <summary>The solo match against the CPU: pitch, actors, scoreboard, panels, controls and the two managers.</summary>
internal static class SoloMatchScene
{
    public static void Build(Runtime rt)
    {
        var sounds = GameArt.Sounds;
        PitchBuilder.Build(rt);
        var hitEffect = TemplatesBuilder.HitEffect();
        var level = GameOptions.CpuLevel ?? (cpuLevels)SceneValues.DefaultCpuLevel;
        var actors = ActorsBuilder.Build(rt, hitEffect, level);
        var hud = HudBuilder.Build(rt);
        var panels = PanelsBuilder.Build(rt);
        var canvas = ControlsBuilder.Build(rt, actors.Player.Require<PlayerController>());

        var controller = rt.CreateObject("GameController");
        controller.Tag = "GameController";
        controller.Add<AudioSource>();
        var gc = controller.Add<GameController>();
        gc.isNetwork = false;
        gc.startWistle = sounds.StartWhistle;
        gc.endWistle = sounds.EndWhistle;
        gc.goalReceived = sounds.GoalGroans;
        gc.goalLanded = sounds.GoalCheers;
        gc.counter = TemplatesBuilder.Countdown();
        gc.goalPlane = TemplatesBuilder.GoalBanner();
        gc.hudPlayerGoals = hud.PlayerGoals;
        gc.hudCpuGoals = hud.CpuGoals;
        gc.hudGameTime = hud.Clock;
        gc.ball = actors.Ball;
        gc.GameFinishPlane = panels.Finish;
        gc.GameoverPlane = panels.GameOver;
        gc.gameFinishStatusImage = panels.ResultImage;
        gc.finalPlayerGoals = panels.FinalPlayerGoals;
        gc.finalCpuGoals = panels.FinalCpuGoals;
        gc.statusImages = new[] { GameArt.Textures.ResultWin, GameArt.Textures.ResultLoss, GameArt.Textures.ResultDraw };
        gc.UserName1 = hud.Name1;
        gc.UserName2 = hud.Name2;

        var pauseObject = rt.CreateObject("PauseManager");
        var pm = pauseObject.Add<PauseManager>();
        pm.pausePlane = panels.Pause;
        pm.Canvas = canvas;

        if (GameOptions.Bot) actors.Player.Add<BotPlayer>();
    }
}
