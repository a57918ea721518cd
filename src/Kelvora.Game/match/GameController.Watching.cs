using System.Globalization;
using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Online;
using Kelvora.Game.Platform;

namespace Kelvora.Game.Match;

// A spectator's device: it plays no side and is credited nothing; it shows the match as the master does, from the
// players' calls, and from the master's stream when it arrives late or misses a restart.
public partial class GameController
{
    private bool _kickOffStarted;

    /// <summary>This device watches the match (from its join as a spectator on): no side of its own, no record, no result but the one it shows.</summary>
    public bool IsWatching { get; private set; }

    /// <summary>This device joined the room as a spectator.</summary>
    public void StartWatching()
    {
        IsWatching = true;
        isTeam = 0;
    }

    /// <summary>The clock is set to the master's when it is off by more than this (the stream is a trip old and jitters).</summary>
    public const float WatchedClockSlack = 0.25f;

    /// <summary>
    /// The master's match as its stream tells it, on a spectator's device: a late arrival takes it as it is (names,
    /// length, counts, clock, the ball in play or held, the end), a restart it missed begins here as well, and the
    /// clock keeps with the master's. Goals and releases still come with the players' calls.
    /// </summary>
    public void FollowWatched(WatchedMatch m)
    {
        if (!IsWatching) return;
        if (m.RestartNumber > restartNumber)
        {
            Log.Info($"Watching: the players restarted, as match {m.RestartNumber}");
            Restart(m.RestartNumber);
        }
        if (m.RestartNumber != restartNumber || gameFinishFlag) return;
        if (m.MatchSeconds > 0 && m.MatchSeconds != gameTime && !_kickOffStarted && isFirstRun)
        {
            gameTime = m.MatchSeconds;
            Clock.Wind();
        }
        // A kick-off of its own (the start call reached it) ends with the master's; only one it never saw is skipped.
        if (isFirstRun && !_kickOffStarted && m.Phase != MatchPhase.KickOff) JoinUnderWay(m);
        if (isFirstRun) return;
        if (m.Phase == MatchPhase.Over)
        {
            EndMatchWith(m.Left, m.Right, Math.Max(0, (int)(gameTime - m.Played)));
            return;
        }
        if (!isGoalTransition && m.Phase == MatchPhase.Play)
        {
            playerGoals = m.Left;
            cpuGoals = m.Right;
        }
        float trip = GamePlatform.Of(Runtime).Rooms is IRoomService rooms ? rooms.RoundTripMs / 1000f : 0;
        if (!gameIsFinished && MathF.Abs(Clock.Timer - (m.Played + trip)) > WatchedClockSlack) Clock.Follow(m.Played + trip);
    }

    private void JoinUnderWay(WatchedMatch m)
    {
        // play is on: what waits for the kick-off (the banner ad's going) happens now
        KickingOff?.Invoke();
        isFirstRun = false;
        _kickOffStarted = true;
        playerGoals = m.Left;
        cpuGoals = m.Right;
        Clock.Follow(m.Played);
        Clock.ShowGoals();
        WriteOnlineNames();
        if (!ball.Exists()) ball = Runtime.FindWithTag("Ball")!;
        // in play it falls and follows the owner's stream; held (after a goal) it waits for the master's release
        if (m.Phase == MatchPhase.Play && ball.Exists()) ball.Get<OnBallController>()?.BallStart();
        else if (m.Phase == MatchPhase.Held) isGoalTransition = true;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Watching a match under way: {m.Played:0} s played, {m.Left} - {m.Right}"));
    }

    /// <summary>The name labels from the room's players, the master (left) first: each with its published online score, and "@" on this device's own.</summary>
    public void WriteOnlineNames()
    {
        if (GamePlatform.Of(Runtime).Rooms is not IRoomService rooms) return;
        bool master = rooms.IsMasterClient;
        var players = rooms.PlayerList;
        for (int i = 0; i < players.Count && i < 2; i++)
        {
            var p = players[i];
            int score = p.Properties.GetValueOrDefault("score");
            Log.Info("#### Nick " + p.NickName + " " + score.ToString(CultureInfo.InvariantCulture));
            bool marked = !rooms.IsSpectator && (i == 0 ? master : !master);
            string label = (marked ? "@" : "") + p.NickName + " (" + score.ToString(CultureInfo.InvariantCulture) + ")";
            if (i == 0) UserName1.Text = label;
            else UserName2.Text = label;
        }
    }

    /// <summary>A watched match's end: who won, by name, in the line under the title; no picture speaks to the spectator.</summary>
    private void ShowWatchedResult()
    {
        var players = GamePlatform.Of(Runtime).Rooms is IRoomService rooms ? rooms.PlayerList : [];
        string Name(int i) => players.Count > i ? players[i].NickName : i == 0 ? "WHITE" : "BLACK";
        string line = playerGoals > cpuGoals ? Name(0) + " WINS" : cpuGoals > playerGoals ? Name(1) + " WINS" : "DRAW";
        Log.Info("Watched match ended: " + line);
        if (finishNote != null && !opponentLeft) finishNote.Text = line;
        if (gameFinishStatusImage.Get<SpriteRenderer>() is { } picture) picture.Visible = false;
    }
}
