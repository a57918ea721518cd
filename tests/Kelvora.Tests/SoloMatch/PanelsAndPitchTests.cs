/*
 * Plays the real solo scene through simulated clicks and keys, and checks the panels, a tap on the
 * grass, the trophy and the last sound of a match. Click positions are computed from scene objects
 * through the main camera. Each test case has its own SoloMatchHost, already one second into the
 * scene, and the tests that set goal counts first call RunToKickOff.
 */
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Hosting;
using Kelvora.Engine.Input;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Match;
using Kelvora.Game.Scenes;

namespace Kelvora.Tests.SoloMatch;

/// <summary>The real solo pitch: its panels' buttons, the grass, the finish picture and the end whistle.</summary>
public sealed class PanelsAndPitchTests : IDisposable
{
    private readonly SoloMatchHost _match = new();
    private readonly HeadlessHost _host;

    public PanelsAndPitchTests() => _host = _match.Host;

    public void Dispose() => _match.Dispose();

    private Runtime Runtime => _host.Runtime;
    /// <summary>
    /// Looked up on each access, as Match is, because a restart loads the scene again and objects
    /// kept from before would be stale.
    /// </summary>
    private GameObject Player => Runtime.FindWithTag("PlayerHead")!;
    private GameController Match => GameController.GetI!;

    private Vector2 ScreenOf(Vector3 world) => Runtime.MainCamera!.WorldToScreenPoint(world);

    /// <summary>
    /// Looks only at the panel's direct children, and Single throws unless exactly one of them has
    /// the name.
    /// </summary>
    private Vector2 ButtonOn(string panel, string button) =>
        ScreenOf(Runtime.Find(panel)!.Transform.Children.Single(c => c.GameObject.Name == button).Position);

    private void Click(Vector2 at)
    {
        _host.Input.PointerDown(at);
        _host.RunFrames(6); // a real click lasts about a tenth of a second
        _host.Input.PointerUp();
        _host.RunFrames(2);
    }

    /// <summary>
    /// The limit of 600 frames is ten seconds at 60 frames a second.
    /// </summary>
    private void RunToKickOff() => Assert.True(_host.RunUntil(() => !Match.isFirstRun, 600), "no kick-off");

    [Fact]
    public void ATapOnTheGrassSendsThePlayerThere()
    {
        float x = Player.Transform.Position.X;

        _host.Input.Click(ScreenOf(new Vector3(-2.5f, -1.6f, 0)));
        _host.RunFrames(10);

        Assert.True(Player.Transform.Position.X > x + 1.5f, $"player went from {x} to {Player.Transform.Position.X}");
    }

    [Fact]
    public void ResumingFromThePausePanelNeitherJumpsNorMovesThePlayer()
    {
        var start = Player.Transform.Position;
        _host.Input.Press(Key.P);
        _host.RunFrames(2);
        Assert.True(PauseManager.GetI!.IsPaused);

        Click(ButtonOn("PausePlane", "Btn-Resume"));
        // The extra frames let a late reaction to the same click show up: a tap taken as a walk
        // would change X, a release taken as a jump would change Y.
        _host.RunFrames(10);

        Assert.False(PauseManager.GetI!.IsPaused);
        Assert.Equal(start.X, Player.Transform.Position.X, 2);
        Assert.Equal(start.Y, Player.Transform.Position.Y, 2);
    }

    [Fact]
    public void ARTapShorterThanAFrameRestartsTheMatch()
    {
        int loads = Runtime.Scenes.LoadCount;

        _host.Input.Tap(Key.R);
        _host.RunFrames(2);

        // Exactly one load: a restart repeated on the second frame would fail here too.
        Assert.Equal(loads + 1, Runtime.Scenes.LoadCount);
    }

    [Fact]
    public void EveryPanelButtonStandsOutsideTheReleaseJumpBand()
    {
        foreach (var panel in new[] { "PausePlane", "GameFinishPlane", "GameoverPlane" })
        foreach (var button in Runtime.Objects.Single(o => o.Name == panel).Transform.Children.Where(c => c.GameObject.Name.StartsWith("Btn-")))
        {
            var box = button.GameObject.Require<BoxCollider>();
            float top = ScreenOf(button.Position + new Vector3(0, box.Size.Y / 2, 0)).Y;
            float bottom = ScreenOf(button.Position - new Vector3(0, box.Size.Y / 2, 0)).Y;
            // A button must lie wholly at or above 440 or wholly at or below 250. One spanning
            // 200..260 would fail, as its upper edge reaches into the band.
            Assert.True(bottom >= 440 || top <= 250, $"{panel}/{button.GameObject.Name} spans {bottom}..{top}");
        }
    }

    [Fact]
    public void RestartFromTheFinishPanelStartsTheNewMatchWithThePlayerInPlace()
    {
        RunToKickOff();
        GameController.cpuGoals = 20;
        _host.RunFrames(2);
        Assert.True(Match.GameFinishPlane!.ActiveInHierarchy);

        _host.Input.PointerDown(ButtonOn("GameFinishPlane", "Btn-Restart"));
        _host.RunFrames(1);
        _host.RunSeconds(1); // the new scene, the button still held
        // Read after the new scene has run for a second under the held pointer. The frames and the
        // release that follow must not shift the player, and the comparison with PlayerStart
        // catches any drift from before this reading.
        float x = Player.Transform.Position.X;
        _host.RunFrames(12);
        _host.Input.PointerUp();
        _host.RunFrames(3);

        Assert.False(Match.gameIsFinished);
        Assert.Equal(x, Player.Transform.Position.X, 2);
        Assert.Equal(SceneValues.PlayerStart.X, x, 1);
    }

    /// <summary>
    /// At 20 goals the match ends for either side. The 20-20 row makes sure that reaching 20 is not
    /// enough and the player must be ahead.
    /// </summary>
    [Theory]
    [InlineData(20, 3, true)]
    [InlineData(3, 20, false)]
    [InlineData(20, 20, false)]
    public void OnlyAWinShowsTheTrophy(int playerGoals, int cpuGoals, bool trophy)
    {
        RunToKickOff();
        GameController.playerGoals = playerGoals;
        GameController.cpuGoals = cpuGoals;
        _host.RunFrames(3);

        Assert.True(Match.GameFinishPlane!.ActiveInHierarchy);
        Assert.Equal(trophy, Runtime.Find("Trophy")!.Require<SpriteRenderer>().Visible);
    }

    [Fact]
    public void TheEndWhistleIsHeardOverTheDecidingGoalsCrowd()
    {
        RunToKickOff();
        // One short of the 20 that ends the match, so the ball sent down at x = 4 scores the
        // deciding goal.
        GameController.playerGoals = 19;
        var ball = Runtime.FindWithTag("Ball")!;
        ball.Position = new Vector3(4, -0.2f, 0);
        ball.Require<RigidBody>().Velocity = new Vector3(0, -5, 0);

        Assert.True(_host.RunUntil(() => Match.gameIsFinished, 120), "the deciding goal was never scored");
        _host.RunFrames(3);

        // Only the controller's own sounds count, in the order they were played; the whistle has
        // to come last, after anything the goal set off.
        var sounds = _host.Sounds.Where(s => s.Source == "GameController").Select(s => s.Clip).ToList();
        Assert.Equal("EndWhistle", sounds[^1]);
    }
}
