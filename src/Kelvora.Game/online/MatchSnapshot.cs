using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Game.Match;
using Kelvora.Game.Platform;
using Kelvora.Game.Rules;

namespace Kelvora.Game.Online;

/// <summary>Where a match stands: before its kick-off whistle, in play, held after a goal, or over.</summary>
public enum MatchPhase { KickOff, Play, Held, Over }

/// <summary>The master's match at one tick of its stream: seconds played, the counts, the restart number, the phase, its length.</summary>
public readonly record struct WatchedMatch(float Played, int Left, int Right, int RestartNumber, MatchPhase Phase, int MatchSeconds);

/// <summary>
/// The master's match as its player streams it (the master's player only: the master judges the goals and keeps the
/// clock). The players have it from their calls; a spectator that arrives late takes the match as it is from it, and
/// keeps its clock with the master's.
/// </summary>
public class MatchSnapshot : Behaviour, IStreamedState
{
    private bool Carries => GameObject.Tag == Side.Left.PlayerTag();

    public void OnStreamWrite(IStateOut stream)
    {
        if (!Carries) return;
        var gc = GameController.GetI;
        var phase = gc == null || gc.isFirstRun ? MatchPhase.KickOff : gc.gameIsFinished ? MatchPhase.Over
            : gc.isGoalTransition ? MatchPhase.Held : MatchPhase.Play;
        stream.Write(new Vector3(gc?.ElapsedTime ?? 0, GameController.playerGoals, GameController.cpuGoals));
        stream.Write(new Vector3(gc?.restartNumber ?? 0, (float)phase, GameController.gameTime));
    }

    public void OnStreamRead(IStateIn stream)
    {
        if (!Carries) return;
        var clock = stream.ReadVector();
        var match = stream.ReadVector();
        if (GamePlatform.Of(Runtime).Rooms is not { IsSpectator: true }) return;
        GameController.GetI?.FollowWatched(new WatchedMatch(clock.X, (int)clock.Y, (int)clock.Z, (int)match.X, (MatchPhase)(int)match.Y, (int)match.Z));
    }
}
