using Kelvora.Engine.Core;
using Kelvora.Game.Match;
using Kelvora.Game.Rules;

namespace Kelvora.Game.Replay;

/// <summary>
/// Notes, frame by frame, what a replay must reproduce: each goal with the frame of the scene it fell
/// in, and the frame of the final whistle. The same tally runs in the match and in its replay, and
/// the two are compared.
/// </summary>
public sealed class MatchTally : Behaviour
{
    /// <summary>The frame count of the scene's first frame (frames are numbered from it, from 0).</summary>
    public long firstFrame;

    private readonly List<ReplayGoal> _goals = new();
    private int _left, _right;
    private GameController? _match;

    public IReadOnlyList<ReplayGoal> Goals => _goals;
    public bool Finished { get; private set; }
    public int EndFrame { get; private set; } = -1;

    /// <summary>The scene's frame now, from 0.</summary>
    public int Frame => (int)(Time.FrameCount - firstFrame);

    protected override void OnCreate() => _match = GameObject.Get<GameController>();

    protected override void OnAfterFrame()
    {
        _match ??= GameObject.Get<GameController>();
        if (_match == null) return;
        int left = GameController.playerGoals, right = GameController.cpuGoals;
        // a count never falls in a solo match; online an in-place restart starts it again
        if (left < _left || right < _right) (_left, _right) = (0, 0);
        while (_left < left) _goals.Add(new ReplayGoal(Frame, Side.Left, ++_left, _right));
        while (_right < right) _goals.Add(new ReplayGoal(Frame, Side.Right, _left, ++_right));
        if (!Finished && _match.gameFinishFlag)
        {
            Finished = true;
            EndFrame = Frame;
        }
    }

    /// <summary>How the match went so far (asked in the frame of the final whistle, it is over in this frame).</summary>
    public ReplayOutcome Outcome(string? recordAfter) => new()
    {
        Finished = Finished || _match is { gameFinishFlag: true },
        EndFrame = Finished ? EndFrame : Math.Max(0, Frame),
        Left = GameController.playerGoals,
        Right = GameController.cpuGoals,
        Goals = [.. _goals],
        RecordAfter = recordAfter,
    };
}
