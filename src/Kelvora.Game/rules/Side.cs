using Kelvora.Game.Online;

namespace Kelvora.Game.Rules;

/// <summary>
/// One side of the pitch. The left side defends x &lt; 0 and owns <c>playerGoals</c>: the solo
/// player, online the room's master (White, "Player1"). The right side defends x &gt; 0 and owns
/// <c>cpuGoals</c>: the CPU, online the other device (Black, "Player2").
/// </summary>
public enum Side { Left, Right }

/// <summary>
/// The one place a side turns into the numbers, colours and tags the rest of the game keeps:
/// the match controller's <c>isTeam</c> (2 left, 1 right, 0 none), <c>TeamColor</c> (White left,
/// Black right), the goal sequences' half (0 left, 1 right) and the players' tags.
/// </summary>
public static class Sides
{
    public static Side Other(this Side side) => side == Side.Left ? Side.Right : Side.Left;

    /// <summary>The half a point lies on; the middle (x = 0) is on neither.</summary>
    public static Side? HalfAt(float x) => x < 0 ? Side.Left : x > 0 ? Side.Right : null;

    /// <summary>A goal on a half counts for the side that does not defend it.</summary>
    public static Side ScorerOnHalf(Side half) => half.Other();

    public static string PlayerTag(this Side side) => side == Side.Left ? "Player1" : "Player2";

    public static TeamColor Color(this Side side) => side == Side.Left ? TeamColor.White : TeamColor.Black;

    public static Side Of(TeamColor color) => color == TeamColor.White ? Side.Left : Side.Right;

    /// <summary>The match controller's <c>isTeam</c>: 2 left, 1 right, 0 no side yet.</summary>
    public static int IsTeam(this Side? side) => side switch { Side.Left => 2, Side.Right => 1, _ => 0 };

    public static Side? FromIsTeam(int isTeam) => isTeam switch { 2 => Side.Left, 1 => Side.Right, _ => null };

    /// <summary>The goal sequences' half: 0 the left half, 1 the right.</summary>
    public static int HalfIndex(this Side half) => half == Side.Left ? 0 : 1;

    public static Side FromHalfIndex(int half) => half == 0 ? Side.Left : Side.Right;
}
