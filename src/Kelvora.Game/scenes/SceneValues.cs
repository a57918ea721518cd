using System.Numerics;

namespace Kelvora.Game.Scenes;

/// <summary>
/// The tuned numbers of the match scenes, together so they can be balanced in one place.
/// The ball's speed cap of 10 decides most of the rest: gravity must let a capped ball rise well
/// above the pole, and the players' masses turn the fixed impulses (12 sideways, 250–370 up) into
/// moves that reach it.
/// </summary>
public static class SceneValues
{
    // View: 19.2 × 10.8 world units, the ground line low on the screen so the ball has sky to fly in.
    public const float CameraHalfHeight = 5.4f;
    public static readonly Vector3 CameraPosition = new(0, 2.45f, -10);

    // Plain earth gravity: a capped ball (10 u/s) rises up to ~5 units, a header carries over the pole.
    public static readonly Vector2 Gravity = new(0, -9.81f);

    // Top of the grass; the ball's shadow sits here too.
    public const float GroundTop = -1f;
    public const float PitchHalfWidth = 9.7f;

    // The pole: tall enough that a ground pass can't roll under, low enough for a header to clear.
    public const float PoleHeight = 2.1f;
    public const float PoleWidth = 0.22f;

    // Ball: radius 0.42 reads well next to the big heads; bouncy so it keeps moving, a little drag
    // so rallies settle; mass 1 until its first head or pole contact draws a random one.
    public const float BallRadius = 0.42f;
    public const float BallMass = 1f;
    public const float BallBounciness = 0.72f;
    public const float BallDrag = 0.08f;
    public static readonly Vector3[] BallStartingPositions = { new(-3f, 4.2f, 0), new(3f, 4.2f, 0) };

    // Players: a big head on a short boot. Mass 34 makes the 320 jump ~9.4 u/s (about 3.6 units up
    // after drag), and the 12 sideways impulse a brisk 0.35 u/s per frame; drag stops a player that
    // is let go within about half a second.
    public const float PlayerMass = 34f;
    public const float PlayerDrag = 1.6f;
    public const float HeadRadius = 0.78f;
    public static readonly Vector2 HeadOffset = new(0, 0.28f);
    public static readonly Vector2 ShoeSize = new(0.62f, 0.3f);
    public const float ShoeDrop = 0.62f;
    public const float PlayerFriction = 0.05f;
    public static readonly Vector3 PlayerStart = new(-5f, 0.5f, 0);
    public const float CpuStartX = 5f;

    // Collision layers: the players' colliders, and the wall over the pole that only they meet.
    public const int PlayersLayer = 1;
    public const int PlayersOnlyLayer = 2;
}
