/*
 * Sends mouse and finger presses to a pitch that has a pad, an arrow, a tap relay and the
 * background, and checks which of them answers. Results are read from the pad's outputX, the
 * knob's rectangle and the player's velocity or position. Grounded builds that pitch and lets the
 * player settle, so sideways speed comes from the pushes under test. A press gets a step of its
 * own before it is moved, so that its owner has taken it first.
 */
using System.Numerics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Ui;
using Kelvora.Game.Solo;

namespace Kelvora.Tests.Solo;

/// <summary>
/// Who a press belongs to: the pad keeps the press it took (mouse or finger) until it lifts, at any
/// screen size, and every finger reaches what it touches.
/// </summary>
public class PadPressTests
{
    private static readonly Vector2 Centre = SoloPitch.PadCentre;
    /// <summary>
    /// One push of the pad or an arrow: 12 / 40 = 0.3 units per second.
    /// </summary>
    private const float Step = 12f / SoloPitch.ActorMass;

    [Fact]
    public void TheMouseDrivesThePad()
    {
        using var pitch = Grounded();
        pitch.Host.Input.PointerDown(Centre);
        pitch.Host.Step();

        pitch.Host.Input.PointerPosition = Centre + new Vector2(45, 0);
        pitch.Host.RunFrames(3);

        Assert.Equal(45f / 60f, pitch.Pad!.outputX, 5);
        // One full push per frame, 3 * 0.3 = 0.9, although the pad is only at 0.75: the output
        // does not scale the push.
        Assert.Equal(3 * Step, Body(pitch).Velocity.X, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADragFromThePadOntoThePitchStaysThePads(bool mouse)
    {
        using var pitch = Grounded();
        var onThePitch = SoloPitch.ScreenOf(-2f, -0.2f); // beyond the knob's reach, on the field, below the jump band
        if (mouse) pitch.Host.Input.PointerDown(Centre); else pitch.Host.Input.TouchBegin(0, Centre);
        pitch.Host.Step();

        if (mouse) pitch.Host.Input.PointerPosition = onThePitch; else pitch.Host.Input.TouchMove(0, onThePitch);
        pitch.Host.RunFrames(10);

        Assert.True(pitch.Pad!.outputX > 0.6f);
        float x = pitch.Player!.Transform.Position.X;
        // With one push of 0.3 per 0.02 s frame, ten frames carry the player about 0.33 units. A
        // slide towards -2 would have taken him to -2.5.
        Assert.InRange(x, SoloPitch.PlayerStart.X + 0.1f, SoloPitch.PlayerStart.X + 0.5f); // the pad's impulses, no slide to -2
    }

    [Fact]
    public void LettingGoOfThePadInTheJumpBandDoesNotJump()
    {
        using var pitch = Grounded();
        pitch.Host.Input.PointerDown(Centre);
        pitch.Host.Step();
        // The pointer ends at (450, 300), where letting go of a press that the pad does not own
        // would make the player jump.
        pitch.Host.Input.PointerPosition = Centre + new Vector2(300, 150); // knob up-right, under the pad's jump
        pitch.Host.Step();

        pitch.Host.Input.PointerUp(); // at y 300: inside the band
        pitch.Host.RunFrames(2);

        Assert.True(Body(pitch).Velocity.Y < 1f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(640, 360)]
    public void ThePadMeansTheSameAtEverySizeAndAfterAResize(int width, int height)
    {
        using var pitch = Grounded();
        // The pad was laid out at 1280 x 720 and must follow the resize. At height 1080 the scale
        // is 1.5, so its centre moves to (225, 225) and a drag of 67.5 pixels still reads 0.75.
        pitch.Runtime.ResizeScreen(width, height);
        float scale = height / 720f;
        var centre = Centre * scale;
        pitch.Host.Input.TouchBegin(0, centre);
        pitch.Host.Step();

        pitch.Host.Input.TouchMove(0, centre + new Vector2(45, 0) * scale);
        pitch.Host.Step();
        Assert.Equal(45f / 60f, pitch.Pad!.outputX, 4);

        pitch.Host.Input.TouchMove(0, centre + new Vector2(200, 0) * scale);
        pitch.Host.Step();
        Assert.Equal(1f, pitch.Pad.outputX, 4);
        // The drag goes past the knob's reach, so the knob stops at 60 reference pixels: 90 real
        // ones at height 1080.
        Assert.Equal(centre.X + 60 * scale, Knob(pitch).Position.X, 3);
    }

    [Fact]
    public void ASecondThumbReachesThePadWhileTheFirstHoldsAnArrow()
    {
        // Plays the same three steps with or without the second finger, so the arrow is held
        // equally long and any difference in speed is the pad's.
        float ArrowHeld(bool padToo, out float padX)
        {
            using var pitch = Grounded();
            var arrow = SoloPitch.ScreenOf(-6f, -3.5f);
            pitch.Host.Input.TouchBegin(0, arrow);
            pitch.Host.Step();
            if (padToo) pitch.Host.Input.TouchBegin(1, Centre);
            pitch.Host.Step();
            if (padToo) pitch.Host.Input.TouchMove(1, Centre + new Vector2(60, 0));
            pitch.Host.Step();
            padX = pitch.Pad!.outputX;
            return Body(pitch).Velocity.X;
        }

        float arrowOnly = ArrowHeld(padToo: false, out _);
        float both = ArrowHeld(padToo: true, out float padX);

        Assert.Equal(1f, padX);
        // the arrow pushes left as before, the pad adds one push right
        Assert.True(arrowOnly < 0);
        // The second finger rests on the pad's centre for one step, which pushes nothing, and is
        // off centre for one step, which pushes once.
        Assert.Equal(arrowOnly + Step, both, 4);
    }

    [Fact]
    public void ASecondThumbReachesTheTapRelayWhileTheFirstHoldsAnArrow()
    {
        using var pitch = Grounded();
        pitch.Host.Input.TouchBegin(0, SoloPitch.ScreenOf(-6f, -3.5f));
        pitch.Host.Step();

        // This jump can come only from the relay: the finger is not lifted, and x = 4 lies in the
        // CPU's half, where a background tap does nothing.
        pitch.Host.Input.TouchBegin(1, SoloPitch.ScreenOf(4f, 3f));
        pitch.Host.RunFrames(2);

        Assert.True(Body(pitch).Velocity.Y > 1f);
    }

    private static SoloPitch Grounded()
    {
        var pitch = new SoloPitch(o =>
        {
            o.Ball = false;
            o.Cpu = false;
            o.Pad = true;
            o.Background = true;
            o.Extra = rt =>
            {
                // The arrow has a name and a box but no behaviour, so the push to the left comes
                // from the game code that finds it under a finger.
                var arrow = rt.CreateObject("Button-Left");
                arrow.Position = new Vector3(-6f, -3.5f, -1);
                var box = arrow.Add<BoxCollider>();
                box.Size = new Vector2(1, 1);
                box.QueryOnly = true;
                var relay = rt.CreateObject("TapRelay");
                relay.Position = new Vector3(4, 3, 2);
                var zone = relay.Add<BoxCollider>();
                zone.Size = new Vector2(2, 2);
                zone.QueryOnly = true;
                // Extra runs last in the scene build, so the player already exists and can be
                // found.
                relay.Add<DoubleClick>().player = rt.FindObjectOfType<PlayerController>();
            };
        });
        pitch.SettlePlayer();
        return pitch;
    }

    private static UiRect Knob(SoloPitch pitch) => pitch.Pad!.GameObject.Require<UiRect>();

    private static RigidBody Body(SoloPitch pitch) => pitch.Player!.GameObject.Require<RigidBody>();
}
