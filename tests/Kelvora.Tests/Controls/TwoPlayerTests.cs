/*
 * Tests the match for two people at one machine: who moves by which key or pad, how the match
 * ends, and how the mode is kept or dropped between matches. StartTwoPlayers enters the match
 * through the menu, and Moved measures both players around one input, so each check also covers
 * the player who should stand still. The second test puts recording services and a known record in
 * place before the match, then looks for any trace left on them.
 */
using Kelvora.Engine.Hosting;
using Kelvora.Engine.Input;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Ui;
using Kelvora.Game.Match;
using Kelvora.Game.Scenes;
using Kelvora.Game.Solo;
using Kelvora.Tests.Engine.Storage;
using Kelvora.Tests.Fakes;
using Kelvora.Tests.Frontend;

namespace Kelvora.Tests.Controls;

/// <summary>TWO PLAYERS: the solo match with the CPU's side played by a second person at the same machine.</summary>
public sealed class TwoPlayerTests : IDisposable
{
    private readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Keeps every reported score and confirms it at once, so a report made during the match would
    /// show in the list.
    /// </summary>
    private sealed class ReportingServices : StubGameServices
    {
        public List<(string Board, long Score)> Reports { get; } = new();
        public override void ReportScore(string leaderboardId, long score, Action<bool> done)
        {
            Reports.Add((leaderboardId, score));
            done(true);
        }
    }

    private static (HeadlessHost Host, Kelvora.Engine.Core.GameObject Left, Kelvora.Engine.Core.GameObject Right) StartTwoPlayers(MenuRun menu)
    {
        menu.Host.RunFrames(2);
        menu.Tap(menu.Widget<UiButton>("Btn-TwoPlayers"));
        menu.Host.RunSeconds(4.5f); // the kick-off
        var rt = menu.Host.Runtime;
        Assert.Equal(GameScenes.SoloMatch, rt.Scenes.ActiveSceneName);
        return (menu.Host, rt.FindWithTag("PlayerHead")!, rt.FindWithTag("CpuHead")!);
    }

    // One side's input for a while; how far each player went.
    private static (float Left, float Right) Moved(HeadlessHost host, Kelvora.Engine.Core.GameObject left, Kelvora.Engine.Core.GameObject right,
        Action hold, Action release)
    {
        // Leftover speed from the last input would count as movement, so both players are given 90
        // frames to stop before their positions are taken.
        host.RunFrames(90); // both at rest
        float l = left.Transform.Position.X, r = right.Transform.Position.X;
        hold();
        host.RunFrames(20);
        release();
        return (left.Transform.Position.X - l, right.Transform.Position.X - r);
    }

    [Fact]
    public void EachPersonsKeysAndPadMoveOnlyTheirOwnSide()
    {
        using var menu = new MenuRun(_dir.Path, null);
        var (host, left, right) = StartTwoPlayers(menu);
        Assert.Null(host.Runtime.FindObjectOfType<CpuController>());
        Assert.Equal("PLAYER 2", host.Runtime.Find("UserName2")!.Require<TextMesh>().Text);
        Assert.StartsWith("PLAYER 1:", host.Runtime.Find("ControlsHint")!.Require<UiText>().Text);
        var input = host.Input;
        // the ball held out of play, so no goal stops the players while they are measured
        var gc = GameController.GetI!;
        // Goals and the first kick-off have to be over before the ball is taken away, since the
        // match may still be placing things until then.
        host.RunUntil(() => !gc.isGoalTransition && !gc.isFirstRun, 600);
        var ball = host.Runtime.FindWithTag("Ball")!;
        var ballBody = ball.Require<Kelvora.Engine.Physics.RigidBody>();
        // Kinematic and without gravity, the ball stays high above the players, where neither can
        // touch it.
        ballBody.IsKinematic = true;
        ballBody.UseGravity = false;
        ball.Transform.Position = new System.Numerics.Vector3(0, 9, 0);

        var (l, r) = Moved(host, left, right, () => input.Hold(Key.A), () => input.Release(Key.A));
        // One side must go at least half a unit in the right direction while the other stays
        // within 0.05, so an input that moves both fails as well.
        Assert.True(l < -0.5f && Math.Abs(r) < 0.05f, $"A: left {l}, right {r}");
        (l, r) = Moved(host, left, right, () => input.Hold(Key.Right), () => input.Release(Key.Right));
        Assert.True(r > 0.5f && Math.Abs(l) < 0.05f, $"Right arrow: left {l}, right {r}");

        // the first pad plugged in is player 1's, the second player 2's
        new PadScript(host, 0).Plug("Pad One");
        new PadScript(host, 1).Plug("Pad Two");
        (l, r) = Moved(host, left, right, () => input.HoldPad(1, PadButton.DpadLeft), () => input.ReleasePad(1, PadButton.DpadLeft));
        // Slot 1 drives player 2, so the pad's slot decides the side, and pad 1 plays no part in
        // this push.
        Assert.True(r < -0.5f && Math.Abs(l) < 0.05f, $"pad 2: left {l}, right {r}");
        (l, r) = Moved(host, left, right, () => input.SetPadAxis(0, PadAxis.LeftX, 1f), () => input.SetPadAxis(0, PadAxis.LeftX, 0f));
        Assert.True(l > 0.5f && Math.Abs(r) < 0.05f, $"pad 1's stick: left {l}, right {r}");

        // each jumps on its own key
        host.RunFrames(60);
        // Heights are taken after 60 frames of rest, as the starting point for the jump. Player
        // 1's is kept too, to show that Up lifts only player 2.
        float y = right.Transform.Position.Y, ly = left.Transform.Position.Y;
        input.Press(Key.Up);
        host.RunFrames(15);
        Assert.True(right.Transform.Position.Y > y + 0.5f, "Up did not jump player 2");
        Assert.True(Math.Abs(left.Transform.Position.Y - ly) < 0.05f, "Up jumped player 1 too");
    }

    [Fact]
    public void ATwoPlayerMatchNamesTheWinnerAndLeavesTheRecordAndTheBoardsAlone()
    {
        const string record = "@:7:93:3";
        // Signed in, so that the empty list at the end is down to the two-player mode and not to a
        // missing sign-in.
        var services = new ReportingServices { IsSignedIn = true };
        using var menu = new MenuRun(_dir.Path, null, host =>
        {
            Kelvora.Game.Platform.GamePlatform.Of(host.Runtime).Services = services;
            // Stored before the match so there is something to lose: the text must come back
            // exactly the same afterwards.
            host.Runtime.SecureSettings!.SetString(GameController.RecordKey, record);
            host.Runtime.SecureSettings.Save();
        });
        // Static, so it has to be set before the match is started.
        GameController.gameTime = 25;
        var (host, left, _) = StartTwoPlayers(menu);
        var gc = GameController.GetI!;
        Assert.True(gc.twoPlayers);
        // player 1 keeps pushing toward the pole, player 2 stands: goals fall
        host.Input.Hold(Key.D);
        // RunUntil gives false if the match is not over within 3600 frames, so a match that hangs
        // fails here.
        Assert.True(host.RunUntil(() => gc.gameFinishFlag, 60 * 60));
        host.Input.Release(Key.D);

        int p = GameController.playerGoals, c = GameController.cpuGoals;
        // The score is not fixed, so the expected text is worked out from it: 2 to 1 names player
        // 1, 1 to 2 player 2, and equal goals a draw.
        string expected = p > c ? "PLAYER 1 WINS" : c > p ? "PLAYER 2 WINS" : "DRAW";
        Assert.Equal(expected, host.Runtime.Find("FinishWinner")!.Require<TextMesh>().Text);
        Assert.False(gc.gameFinishStatusImage.Require<SpriteRenderer>().Visible);
        Assert.Equal(record, host.Runtime.SecureSettings!.GetString(GameController.RecordKey));
        Assert.Empty(services.Reports);

        // RESTART keeps the two players; MENU and PLAY SOLO bring the CPU back
        host.Input.Press(Key.R);
        host.RunFrames(3);
        // GetI is read again after the restart, because the controller held in gc belongs to the
        // match that ended.
        Assert.True(GameController.GetI!.twoPlayers);
        Assert.Null(host.Runtime.FindObjectOfType<CpuController>());
        PauseManager.GetI!.PressButton("Btn-Menu");
        host.RunFrames(3);
        menu.Widget<UiButton>("Btn-Solo").Click();
        host.RunFrames(3);
        // The mode must not stick: after the menu, a solo match has its CPU again and the flag is
        // off.
        Assert.NotNull(host.Runtime.FindObjectOfType<CpuController>());
        Assert.False(GameController.GetI!.twoPlayers);
    }
}
