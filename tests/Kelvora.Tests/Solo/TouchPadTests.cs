/*
 * Drives the on-screen pad with simulated touches and checks the knob, the pad's outputs and what
 * reaches the player. Tests start from Grounded, and most then call Drag, which presses the knob
 * and leaves the finger's move for the frames the test runs next. Offline the effect is read as
 * the player's velocity, online as the calls logged by the recorders tagged Player1 and Player2.
 */
using System.Numerics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Ui;

namespace Kelvora.Tests.Solo;

public class TouchPadTests
{
    private static readonly Vector2 Centre = SoloPitch.PadCentre;

    /// <summary>
    /// Output is the displacement divided by the radius of 60. A sideways move needs more than 0.6
    /// and a jump more than 0.65, so the last case, 42 / 60 = 0.7 on both axes, triggers both.
    /// </summary>
    [Theory]
    [InlineData(35f, 0f, 0, false)]   // 0.583: inside the dead band
    [InlineData(36f, 0f, 1, false)]   // 0.6000000238 as a float is past the double 0.6
    [InlineData(-35f, 0f, 0, false)]
    [InlineData(-36f, 0f, -1, false)]
    [InlineData(0f, 39f, 0, false)]   // 0.6499999762: not past 0.65
    [InlineData(0f, 40f, 0, true)]
    [InlineData(100f, 0f, 1, false)]  // held beyond the radius: knob at +60, full output
    [InlineData(-42f, 42f, -1, true)] // up and left at once
    public void KnobDisplacementBecomesMovesEveryStep(float dx, float dy, int direction, bool jumps)
    {
        using var pitch = Grounded();
        Drag(pitch, dx, dy);

        pitch.Host.RunFrames(3);

        var v = PlayerBody(pitch).Velocity;
        // Three frames each add 12 / ActorMass, giving 36 / ActorMass whether the knob is at 36 or
        // at its limit: past the threshold, the size of the output does not scale the push.
        if (direction == 0) Assert.Equal(0f, v.X);
        else Assert.Equal(direction * 3 * 12f / SoloPitch.ActorMass, v.X, 4);
        Assert.Equal(jumps, v.Y > 1f);
    }

    [Fact]
    public void KnobStopsAtTheRadius()
    {
        using var pitch = Grounded();
        Drag(pitch, 100, 0);
        pitch.Host.Step();

        Assert.Equal(Centre + new Vector2(60, 0), Knob(pitch).Position);
        Assert.Equal(1f, pitch.Pad!.outputX);
        Assert.Equal(0f, pitch.Pad.outputY);
    }

    [Fact]
    public void ReleasingThePadCentresTheKnobAndStopsTheMoves()
    {
        using var pitch = Grounded();
        Drag(pitch, 50, 0);
        pitch.Host.RunFrames(3);
        float moving = PlayerBody(pitch).Velocity.X;
        Assert.True(moving > 0);

        pitch.Host.Input.TouchEnd(0);
        pitch.Host.RunFrames(3);

        Assert.Equal(Centre, Knob(pitch).Position);
        Assert.Equal(0f, pitch.Pad!.outputX);
        Assert.False(pitch.Pad.isActive);
        // Letting go ends the pushes but does not brake: the speed gained over the first three
        // frames has to remain.
        Assert.Equal(moving, PlayerBody(pitch).Velocity.X, 5);
    }

    [Fact]
    public void TouchesDoNotMoveTheKnobUntilThePadIsPressed()
    {
        using var pitch = Grounded();
        pitch.Host.Input.TouchBegin(0, Centre + new Vector2(55, 0)); // beside the knob: no press
        pitch.Host.Step();

        // An offset of 40 would give 40 / 60 = 0.667, past the threshold, so a pad that followed
        // an unpressed touch would show up as sideways speed.
        pitch.Host.Input.TouchMove(0, Centre + new Vector2(40, 0));
        pitch.Host.RunFrames(3);

        Assert.Equal(Centre, Knob(pitch).Position);
        Assert.Equal(0f, PlayerBody(pitch).Velocity.X);
    }

    [Fact]
    public void AfterGameOverThePadNoLongerDrivesThePlayer()
    {
        using var pitch = Grounded();
        pitch.Match.isGameOver = true;
        Drag(pitch, 50, 0);

        pitch.Host.RunFrames(3);

        // The pad still registers the finger, so the zero speed below shows the move being
        // withheld, not the touch being lost.
        Assert.True(pitch.Pad!.isActive);
        Assert.Equal(0f, PlayerBody(pitch).Velocity.X);
    }

    [Theory]
    [InlineData(2, "Player1")]
    [InlineData(1, "Player2")]
    [InlineData(0, null)]
    public void OnlineThePadDrivesThePlayerOfTheLocalSide(int isTeam, string? drivenTag)
    {
        using var pitch = Grounded(online: true);
        pitch.Match.isNetwork = true;
        pitch.Match.isTeam = isTeam;
        Drag(pitch, 50, 0);

        pitch.Host.RunFrames(3);

        foreach (var tag in new[] { "Player1", "Player2" })
        {
            var calls = RecordingControls.CallsOf(pitch.Runtime, tag);
            // The pad repeats its calls while held, so only the first two are compared.
            if (tag == drivenTag) Assert.Equal(new[] { "moveRight", "moveWait" }, calls.Take(2));
            else Assert.Empty(calls);
        }
        Assert.Equal(0f, PlayerBody(pitch).Velocity.X);
    }

    /// <summary>A finger goes down on the knob (pressing it) and then moves by (dx, dy).</summary>
    private static void Drag(SoloPitch pitch, float dx, float dy)
    {
        pitch.Host.Input.TouchBegin(0, Centre);
        // The press must be processed while the finger is still on the knob; a touch that begins
        // beside it never takes hold.
        pitch.Host.Step();
        pitch.Host.Input.TouchMove(0, Centre + new Vector2(dx, dy));
    }

    private static SoloPitch Grounded(bool online = false)
    {
        var pitch = new SoloPitch(o =>
        {
            o.Ball = false;
            o.Cpu = false;
            o.Pad = true;
            if (online)
                o.Extra = rt =>
                {
                    RecordingControls.AddTagged(rt, "Player1");
                    RecordingControls.AddTagged(rt, "Player2");
                };
        });
        pitch.SettlePlayer();
        return pitch;
    }

    private static UiRect Knob(SoloPitch pitch) => pitch.Pad!.GameObject.Require<UiRect>();

    private static RigidBody PlayerBody(SoloPitch pitch) => pitch.Player!.GameObject.Require<RigidBody>();
}
