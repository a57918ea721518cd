using System.Collections;
using Kelvora.Engine.Core;

namespace Kelvora.Game.Rules;

/// <summary>
/// The one judge of a ball's landings, for the solo and the online ball. A landing (or a stall) on
/// a half is a goal for the side that does not defend it; the middle (x = 0) is neither. The goal
/// runs on the ball's own object: the ball back frozen on that half's starting spot, and the goal
/// sequence. Solo every landing is judged where it happens; online the room's master judges the
/// landings the owning device reports, once per release of the ball (<see cref="Releases"/>), and
/// both devices run its verdict.
/// </summary>
public static class GoalJudge
{
    /// <summary>Steps slower than 2 after which a stalled ball is judged where it lies: the solo ball's.</summary>
    public const int SoloStallSteps = 300;
    /// <summary>The same for the online ball, counted on the owning device only.</summary>
    public const int OnlineStallSteps = 200;

    /// <summary>The half a landing at x is a goal on; none in the middle.</summary>
    public static Side? HalfOf(float x) => Sides.HalfAt(x);

    /// <summary>Runs a goal on a half on the ball's object: the return to the start spot, then the goal sequence.</summary>
    /// <param name="returnToStart">The ball's return, given the half's index (0 left, 1 right).</param>
    /// <returns>The goal sequence running, so a goal shown ahead of its verdict can be taken back.</returns>
    public static Engine.Tasks.TaskHandle? Award(Behaviour ball, Side half, Func<int, IEnumerator> returnToStart, IEnumerator? goalSequence)
    {
        ball.StartTask(returnToStart(half.HalfIndex()));
        return goalSequence != null ? ball.StartTask(goalSequence) : null;
    }

    /// <summary>
    /// The online ball's releases: the master numbers each release ("BallStart"); only a ball in play
    /// lands or stalls into a goal, the first landing of a release is the one judged, and a verdict
    /// that reaches a device twice runs once.
    /// </summary>
    public sealed class Releases
    {
        private int _lastVerdict = -1;

        /// <summary>The number of the latest release this device has seen.</summary>
        public int Current { get; set; }

        /// <summary>Released and its landing not yet judged.</summary>
        public bool InPlay { get; set; }

        public void Released(int number)
        {
            Current = number;
            InPlay = true;
        }

        /// <summary>Whether a landing reported for a release may be judged now.</summary>
        public bool Judges(int number) => number == Current && InPlay;

        /// <summary>This release's goal has already run here.</summary>
        public bool HasVerdict(int number) => number == _lastVerdict;

        public void TakeVerdict(int number)
        {
            _lastVerdict = number;
            InPlay = false;
        }
    }
}
