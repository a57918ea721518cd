using System.Numerics;
using Kelvora.Engine.Input;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Match;

namespace Kelvora.Tests.Online;

/// <summary>Online the pause is a screen change (the match plays on), but none of the local player's controls act while it shows.</summary>
public sealed class OnlinePauseTests
{
    [Fact]
    public void While_the_online_pause_shows_the_clock_runs_and_no_control_sends_a_move()
    {
        using var scene = new OnlineScene(frameTime: 0.02f);
        scene.StartAsMaster();
        scene.HoldBall(3f, 6f);
        scene.Host.Input.Press(Key.P);
        scene.Frames(2);
        Assert.True(PauseManager.GetI!.IsPaused);
        string clock = scene.Match.hudGameTime.Require<TextMesh>().Text;
        scene.PeerCalls.Clear();

        var camera = scene.Runtime.MainCamera!;
        // a held arrow key, the world arrow button, a tap on the own half of the pitch, the tap relay
        scene.Host.Input.Hold(Key.Left);
        scene.Host.Input.PointerDown(camera.WorldToScreenPoint(scene.Runtime.Find("Button-Left")!.Transform.Position));
        scene.Frames(10);
        scene.Host.Input.PointerUp();
        scene.Host.Input.Release(Key.Left);
        scene.Host.Input.Click(camera.WorldToScreenPoint(new Vector3(-7.2f, 4.5f, 0)));
        scene.Frames(3);
        scene.Host.Input.Click(camera.WorldToScreenPoint(new Vector3(7.2f, 4.5f, 0)));
        scene.Frames(60);

        Assert.DoesNotContain(scene.PeerCalls, c => c.Method.StartsWith("RPC_move", StringComparison.Ordinal) || c.Method == "RPC_doJump");
        Assert.NotEqual(clock, scene.Match.hudGameTime.Require<TextMesh>().Text);
        Assert.Equal(1f, scene.Runtime.Time.TimeScale);
    }
}
