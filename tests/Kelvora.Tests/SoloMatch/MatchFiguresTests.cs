using System.Numerics;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Match;
using Kelvora.Tests.Match;

namespace Kelvora.Tests.SoloMatch;

/// <summary>The finish panel tells the player what they did in the match, and when it beat their best.</summary>
public sealed class MatchFiguresTests
{
    [Fact]
    public void AHeaderCountsAndTheFinishPanelShowsItAsANewBest()
    {
        using var m = new RealMatch(frameTime: 1f / 60f);
        m.Runtime.Settings!.SetInt(MatchFigures.HeadersKey, 0); // an earlier match without a header
        m.Runtime.Settings.SetInt(MatchFigures.ShotsKey, 50);
        m.RunToPlay();
        var player = m.Runtime.FindWithTag("PlayerHead")!;
        var figures = m.Ball.Require<MatchFigures>();

        // a ball dropped onto the player's head, a little right of its middle: a header that goes forward
        m.Ball.Position = player.Transform.Position + new Vector3(0.25f, 2.2f, 0);
        m.BallBody.Velocity = new Vector3(0, -2, 0);
        Assert.True(m.Host.RunUntil(() => figures.Headers > 0, 120), "the ball never met the head");
        m.ParkBall();
        m.FinishWith(1, 3);

        string line = m.Runtime.Find("FinishFigures")!.Require<TextMesh>().Text;
        Assert.Contains("HEADERS 1 NEW BEST!", line);
        Assert.Contains("SHOTS 1", line);
        Assert.DoesNotContain("SHOTS 1 NEW BEST", line); // 50 before
        Assert.Contains("LONGEST RALLY", line);
        Assert.Equal(1, m.Runtime.Settings.GetInt(MatchFigures.HeadersKey));
        Assert.Equal(50, m.Runtime.Settings.GetInt(MatchFigures.ShotsKey));
    }
}
