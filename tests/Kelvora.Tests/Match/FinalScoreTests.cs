using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Match;

namespace Kelvora.Tests.Match;

/// <summary>The finish panel reads the final score, since the banner shown after a match covers the HUD's.</summary>
public sealed class FinalScoreTests
{
    /// <summary>
    /// Searches direct children only, and Single throws when the name is missing or used twice.
    /// </summary>
    private static GameObject OnPanel(RealMatch m, string name) =>
        m.Match.GameFinishPlane!.Transform.Children.Single(c => c.GameObject.Name == name).GameObject;

    private static string Shown(RealMatch m, string name) => OnPanel(m, name).Require<TextMesh>().Text;

    private static void AssertFinalScore(RealMatch m, int player, int cpu)
    {
        Assert.True(m.Match.GameFinishPlane!.ActiveInHierarchy);
        Assert.Equal(player.ToString(), Shown(m, "FinalScore-PlayerGoals"));
        Assert.Equal(cpu.ToString(), Shown(m, "FinalScore-CpuGoals"));
    }

    // player goals, cpu goals, result picture (0 win, 1 loss, 2 draw)
    [Theory]
    [InlineData(20, 3, 0)]
    [InlineData(5, 20, 1)]
    [InlineData(7, 7, 2)]
    public void TheFinishPanelReadsTheFinalScoreOnTheHudsPlateBetweenThePictureAndTheButtons(int player, int cpu, int picture)
    {
        using var m = new RealMatch(boot: new Boot(Ads: 0));
        m.RunKickOff();
        m.FinishWith(player, cpu);

        Assert.Same(m.Match.statusImages[picture], m.ResultPicture);
        AssertFinalScore(m, player, cpu);
        Assert.Equal("FULL TIME", Shown(m, "FinalScore-FullTime")); // the plate's clock slot says the match is over
        // the same plate, so the same side labels, as the HUD's
        Assert.Same(m.Runtime.Find("ScoreBoard")!.Require<SpriteRenderer>().Material.MainTexture,
            OnPanel(m, "FinalScoreBoard").Require<SpriteRenderer>().Material.MainTexture);

        var result = OnPanel(m, "GameFinishStatusImage").Require<SpriteRenderer>();
        var restart = OnPanel(m, "Btn-Restart").Require<SpriteRenderer>();
        foreach (var count in new[] { "FinalScore-PlayerGoals", "FinalScore-CpuGoals" })
        {
            var text = OnPanel(m, count).Require<TextMesh>();
            float y = text.GameObject.Transform.Position.Y, half = text.CharacterHeight / 2;
            Assert.True(y + half <= result.GameObject.Transform.Position.Y - result.Size.Y / 2, $"{count} reaches into the result picture");
            Assert.True(y - half >= restart.GameObject.Transform.Position.Y + restart.Size.Y / 2, $"{count} reaches into the buttons");
        }
    }

    [Fact]
    public void AfterAnInPlaceRestartTheNextFinishReadsTheNewScore()
    {
        using var m = new RealMatch();
        m.RunKickOff();
        m.FinishWith(4, 2);
        AssertFinalScore(m, 4, 2);

        // The restart begins a new countdown, so the kick-off has to be run again before the
        // second finish.
        m.Match.Restart();
        m.Host.Step();
        Assert.False(m.Match.GameFinishPlane!.ActiveSelf);
        m.RunKickOff();
        // The first finish was a win and this one is a loss, so a count or picture left from
        // before would differ from what is expected.
        m.FinishWith(0, 9);

        AssertFinalScore(m, 0, 9);
        Assert.Same(m.Match.statusImages[1], m.ResultPicture);
    }
}
