/*
 * Plays the human player's controller through keys, drags, taps and pointer releases, and checks
 * the body's velocity, the position and the "Move" flag. Nearly all tests start from Grounded,
 * which returns a pitch after the kick-off with the player at rest at his starting x. Input is
 * queued on the host and acts when frames are run, so each test sets input, steps and then reads.
 * A jump is recognised by an upward speed above 1, a sideways push by multiples of Step.
 */
using System.Numerics;
using Kelvora.Engine.Input;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;

namespace Kelvora.Tests.Solo;

public class PlayerControllerTests
{
    private const float Step = 12f / SoloPitch.ActorMass; // one sideways impulse, in units per second

    [Theory]
    [InlineData(2560, 1440, 1920, 1080)]
    [InlineData(1920, 1080, 1920, 1080)]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(1600, 900, 1600, 900)]
    [InlineData(3000, 1001, 1779, 1001)]
    [InlineData(1000, 1200, 2133, 1200)] // narrow but tall: still 16:9 at the screen's height
    public void CreationAsksForA16By9FullScreen(int width, int height, int expectedWidth, int expectedHeight)
    {
        // The height leads and fractions are cut off: 1001 * 16 / 9 = 1779.6 becomes 1779. The
        // 2560 x 1440 screen is brought down to 1920 x 1080.
        using var pitch = new SoloPitch(o => { o.Width = width; o.Height = height; o.Ball = false; o.Cpu = false; });

        var request = pitch.Runtime.Screen.PendingResolution;

        Assert.Equal(new Kelvora.Engine.Core.ResolutionRequest(expectedWidth, expectedHeight, true), request);
    }

    [Theory]
    [InlineData(new[] { Key.Left }, -3, 0)]
    [InlineData(new[] { Key.Right }, 3, 0)]
    [InlineData(new[] { Key.Up, Key.Left }, 0, 1)]  // Up hides Left
    [InlineData(new[] { Key.Up, Key.Right }, 0, 1)]
    public void HeldKeysActOncePerFrame(Key[] keys, int impulses, int jumps)
    {
        using var pitch = Grounded();
        foreach (var k in keys) pitch.Host.Input.Hold(k);

        pitch.Host.RunFrames(3);

        var v = Body(pitch).Velocity;
        // Three frames of Right give 3 * 0.3 = 0.9. With Up also held the sideways keys add
        // nothing, so 0 is expected.
        Assert.Equal(impulses * Step, v.X, 4);
        Assert.Equal(jumps > 0, v.Y > 1f);
    }

    [Fact]
    public void SpaceInTheAirDoesNotJumpAgain()
    {
        using var pitch = Grounded();
        pitch.Host.Input.Press(Key.Space);
        pitch.Host.RunFrames(2);
        float rising = Body(pitch).Velocity.Y;
        Assert.True(rising > 5f);

        pitch.Host.Input.Press(Key.Space);
        pitch.Host.RunFrames(2);

        // Gravity alone slows the climb, while a second jump would have raised the speed again.
        Assert.True(Body(pitch).Velocity.Y < rising);
    }

    [Fact]
    public void DownStopsAGroundedPlayer()
    {
        using var pitch = Grounded();
        pitch.Host.Input.Hold(Key.Left);
        pitch.Host.RunFrames(4);
        // Left is let go first, so that no new push hides the stop made by Down.
        pitch.Host.Input.Release(Key.Left);

        pitch.Host.Input.Press(Key.Down);
        pitch.Host.RunFrames(2);

        Assert.Equal(0f, Body(pitch).Velocity.X, 4);
    }

    [Fact]
    public void KeysAreIgnoredDuringTheGoalSequence()
    {
        using var pitch = Grounded();
        pitch.Match.isGoalTransition = true;
        pitch.Host.Input.Hold(Key.Left);
        pitch.Host.Input.Press(Key.Space);

        pitch.Host.RunFrames(3);

        Assert.Equal(Vector3.Zero, Round(Body(pitch).Velocity));
    }

    [Theory]
    [InlineData(3f, -1f)]
    [InlineData(-12f, -7f)]
    [InlineData(-4f, -4f)]
    public void DragFollowsThePointerWithinItsHalf(float pointerX, float expectedX)
    {
        using var pitch = Grounded();
        var at = pitch.Player!.GameObject.Position;
        // The pointer must go down on the player himself for a frame; that is what makes the later
        // movement a drag.
        pitch.Host.Input.PointerDown(SoloPitch.ScreenOf(at.X, at.Y));
        pitch.Host.Step();

        pitch.Host.Input.PointerPosition = SoloPitch.ScreenOf(pointerX, at.Y);
        pitch.Host.RunFrames(3);

        // Pointers beyond the limits leave him at -1 or -7; between them he ends exactly under the
        // pointer.
        Assert.Equal(expectedX, pitch.Player.GameObject.Position.X, 4);
    }

    [Theory]
    [InlineData(-8f, false)]
    [InlineData(-0.5f, false)]
    [InlineData(-0.50001f, true)]
    [InlineData(-7.99f, true)]
    [InlineData(2f, false)]      // the CPU's half
    public void BackgroundTapMovesOnlyWithinTheOwnHalf(float tapX, bool moves)
    {
        using var pitch = Grounded(background: true);

        // World y = -3 is screen y 168, below the band in which a release jumps, so the click acts
        // as a tap only.
        pitch.Host.Input.Click(SoloPitch.ScreenOf(tapX, -3));
        pitch.Host.RunFrames(10);

        float start = SoloPitch.PlayerStart.X;
        // A slide ends five sixths of the way to the tap: for -0.50001 that is -5 + 4.5 * 5/6 =
        // -1.25. The limits -8 and -0.5 themselves do not count as inside.
        float expected = moves ? start + (tapX - start) * 5f / 6f : start;
        Assert.Equal(expected, pitch.Player!.GameObject.Position.X, 3);
    }

    [Theory]
    [InlineData(60, 5f / 6f)]  // the sixth write falls at 0.1 s: five sixths of the way
    [InlineData(50, 5f / 6f)]  // the sixth write falls just below 0.1 s but stops where 60 frames do
    [InlineData(10, 5f / 6f)]  // one frame is the whole slide
    public void SlideStopsFiveSixthsOfTheWayAtAnyFrameRate(int framesPerSecond, float fraction)
    {
        using var pitch = Grounded(background: true, frameTime: 1f / framesPerSecond);
        const float target = -2f;

        pitch.Host.Input.Click(SoloPitch.ScreenOf(target, -3));
        pitch.Host.RunFrames(12);

        float start = SoloPitch.PlayerStart.X;
        // From -5 towards -2 he stops at -2.5 at each frame rate. Twelve frames last longer than
        // the 0.1 s slide even at 60 frames a second.
        Assert.Equal(start + (target - start) * fraction, pitch.Player!.GameObject.Position.X, 3);
        Assert.False(pitch.Player.Anim.GetBool("Move"));
    }

    [Fact]
    public void BackgroundTapInTheAirDoesNothing()
    {
        using var pitch = Grounded(background: true);
        pitch.Host.Input.Press(Key.Space);
        // One step puts him in the air before the tap arrives.
        pitch.Host.Step();

        pitch.Host.Input.Click(SoloPitch.ScreenOf(-2, -3));
        pitch.Host.RunFrames(10);

        Assert.Equal(SoloPitch.PlayerStart.X, pitch.Player!.GameObject.Position.X, 4);
    }

    [Theory]
    [InlineData(250f, false)]
    [InlineData(251f, true)]
    [InlineData(439f, true)]
    [InlineData(440f, false)]
    public void PointerReleaseBetween250And440PixelsJumps(float screenY, bool jumps)
    {
        using var pitch = Grounded();

        // x = 1200 is over the CPU's half, away from the player, so no drag starts. Both ends of
        // the band are excluded: 250 and 440 do not jump.
        pitch.Host.Input.Click(new Vector2(1200, screenY));
        pitch.Host.RunFrames(3);

        Assert.Equal(jumps, Body(pitch).Velocity.Y > 1f);
    }

    [Fact]
    public void LandingsWithinAQuarterSecondOnlyReArmTheJump()
    {
        using var pitch = Grounded();
        var player = pitch.Player!;
        var rest = player.GameObject.Position;

        // First landing: "Move" goes false.
        player.Anim.SetBool("Move", true);
        // Lifting him slightly makes him fall and touch down again, which starts the
        // quarter-second lock.
        player.GameObject.Position = rest + new Vector3(0, 0.1f, 0);
        Assert.True(pitch.Host.RunUntil(() => !player.Anim.GetBool("Move"), 30));

        // Jump, then come straight back down: a second landing inside the lock.
        player.Anim.SetBool("Move", true);
        pitch.Host.Input.Press(Key.Space);
        pitch.Host.Step();
        Assert.True(Body(pitch).Velocity.Y > 1f);
        player.GameObject.Position = rest + new Vector3(0, 0.02f, 0);
        // Cancels the jump, so that from 0.02 above the ground he lands within the five frames,
        // 0.1 s, while the lock still holds.
        Body(pitch).Velocity = Vector3.Zero;
        pitch.Host.RunFrames(5);

        // "Move" still being true shows that this landing was ignored for the animation; the jump
        // that follows shows that it still counted for jumping.
        Assert.True(player.Anim.GetBool("Move"));
        pitch.Host.Input.Press(Key.Space);
        pitch.Host.Step();
        Assert.True(Body(pitch).Velocity.Y > 1f, "the landing inside the lock did not re-arm the jump");

        // That jump lands well after the lock: "Move" goes false again.
        Assert.True(pitch.Host.RunUntil(() => !player.Anim.GetBool("Move"), 200));
    }

    [Fact]
    public void ResetPutsThePlayerBackButKeepsAJumpInFlight()
    {
        using var pitch = Grounded();
        pitch.Host.Input.Press(Key.Space);
        pitch.Host.RunFrames(5);

        pitch.Player!.resetPosition();
        // The starting point is 0.5 above standing height, so after the reset he is in the air and
        // has not landed since his jump.
        Assert.Equal(SoloPitch.PlayerStart, pitch.Player.GameObject.Position);
        Assert.Equal(Vector3.Zero, Body(pitch).Velocity);

        pitch.Host.Input.Press(Key.Space);
        pitch.Host.Step();
        // The jump stays used up until he lands, so Space adds nothing and gravity leaves his
        // speed at zero or below.
        Assert.True(Body(pitch).Velocity.Y <= 0f);
    }

    [Fact]
    public void ContactPushesTheOtherBodyAway()
    {
        using var pitch = Grounded();
        var crate = pitch.Runtime.CreateObject("Crate");
        // With two radii of 0.5 the gap is 0.5. At 5 units per second the crate crosses it in
        // about five steps, and having no gravity it stays level with the player.
        crate.Position = pitch.Player!.GameObject.Position + new Vector3(1.5f, 0, 0);
        crate.Add<CircleCollider>().Radius = 0.5f;
        var body = crate.Add<RigidBody>();
        body.Mass = 2;
        body.UseGravity = false;
        pitch.Host.Step();
        body.Velocity = new Vector3(-5, 0, 0);

        Assert.True(pitch.Host.RunUntil(() => body.Velocity.X > 0, 30));
    }

    /// <summary>A pitch with the player standing still on the ground and no live ball.</summary>
    private static SoloPitch Grounded(bool background = false, float frameTime = 0.02f)
    {
        var pitch = new SoloPitch(o => { o.Ball = false; o.Cpu = false; o.Background = background; o.FrameTime = frameTime; });
        pitch.RunKickOff();
        pitch.HoldBall(new Vector3(20, 20, 0));
        pitch.Host.RunSeconds(0.6f);
        var p = pitch.Player!.GameObject;
        // Only x is put back; the height reached by falling is kept, so he stays on the ground.
        p.Position = new Vector3(SoloPitch.PlayerStart.X, p.Position.Y, 0);
        Body(pitch).Velocity = Vector3.Zero;
        pitch.Host.Step();
        // Jumps are judged by vertical speed, so a player still falling would spoil the tests; the
        // setup fails here instead.
        Assert.Equal(0f, Body(pitch).Velocity.Y, 2);
        return pitch;
    }

    private static RigidBody Body(SoloPitch pitch) => pitch.Player!.GameObject.Require<RigidBody>();

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), 0);
}
