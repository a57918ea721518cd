using Kelvora.Engine.Audio;
using Kelvora.Engine.Core;
using Kelvora.Game.Ads;
using Kelvora.Game.Art;
using Kelvora.Game.Match;
using Kelvora.Game.Services;

namespace Kelvora.Game.Scenes;

/// <summary>The match controller and the pause manager, wired to the scoreboard, the panels and the canvas, in both match scenes.</summary>
internal static class MatchControllerBuilder
{
    public static GameController Build(Runtime rt, HudBuilder.Hud hud, PanelsBuilder.Panels panels, GameObject canvas, bool isNetwork)
    {
        var sounds = GameArt.Sounds;
        var controller = rt.CreateObject("GameController");
        controller.Tag = "GameController";
        controller.Add<AudioSource>();
        AddMatchListeners(controller);
        var gc = controller.Add<GameController>();
        gc.isNetwork = isNetwork;
        gc.startWistle = sounds.StartWhistle;
        gc.endWistle = sounds.EndWhistle;
        gc.goalReceived = sounds.GoalGroans;
        gc.goalLanded = sounds.GoalCheers;
        gc.counter = TemplatesBuilder.Countdown();
        gc.goalPlane = TemplatesBuilder.GoalBanner();
        gc.hudPlayerGoals = hud.PlayerGoals;
        gc.hudCpuGoals = hud.CpuGoals;
        gc.hudGameTime = hud.Clock;
        gc.GameFinishPlane = panels.Finish;
        gc.GameoverPlane = panels.GameOver;
        gc.gameFinishStatusImage = panels.ResultImage;
        gc.finalPlayerGoals = panels.FinalPlayerGoals;
        gc.finalCpuGoals = panels.FinalCpuGoals;
        gc.statusImages = new[] { GameArt.Textures.ResultWin, GameArt.Textures.ResultLoss, GameArt.Textures.ResultDraw };
        gc.UserName1 = hud.Name1;
        gc.UserName2 = hud.Name2;

        var pm = rt.CreateObject("PauseManager").Add<PauseManager>();
        pm.pausePlane = panels.Pause;
        pm.Canvas = canvas;
        pm.WireFocus(panels.Finish, panels.Pause, panels.GameOver);
        gc.finishWinner = panels.Winner;
        return gc;
    }

    /// <summary>
    /// What reacts to the match beside the controller: the banner ad and the leaderboards. They go
    /// on before the controller, so they listen by the time its creation starts the solo kick-off.
    /// </summary>
    public static void AddMatchListeners(GameObject controller)
    {
        controller.Add<MatchBanner>();
        controller.Add<LeaderboardReport>();
    }
}
