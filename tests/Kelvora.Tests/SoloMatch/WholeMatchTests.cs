using Kelvora.Engine.Core;
using Kelvora.Engine.Hosting;
using Kelvora.Engine.Rendering;
using Kelvora.Game;
using Kelvora.Game.Art;
using Kelvora.Game.Match;
using Kelvora.Game.Scenes;
using Kelvora.Game.Solo;
using Xunit.Abstractions;

namespace Kelvora.Tests.SoloMatch;

public sealed class WholeMatchTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kelvora-match-" + Guid.NewGuid().ToString("N"));

    public WholeMatchTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        // A folder that is missing or still in use raises an IOException, which must not fail a
        // finished test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void BotAgainstEveryCpuLevelPlaysAWholeMatchOnThePitch()
    {
        int leftGoals = 0, rightGoals = 0;
        foreach (var level in new[] { cpuLevels.easy, cpuLevels.normal, cpuLevels.hard })
        {
            using var host = new HeadlessHost(Path.Combine(_dir, level.ToString()), seed: 7 + (int)level);
            GameOptions.Of(host.Runtime).Bot = true;
            GameOptions.Of(host.Runtime).CpuLevel = level;
            GameScenes.Register(host.Runtime);
            host.Runtime.LoadFirstScene(GameScenes.SoloMatch);
            var ball = host.Runtime.FindWithTag("Ball")!;

            float maxAbsX = 0, minY = float.MaxValue;
            var gc = GameController.GetI!;
            for (int frame = 0; frame < 620 * 60 && !gc.gameFinishFlag; frame++)
            {
                host.Step();
                maxAbsX = Math.Max(maxAbsX, Math.Abs(ball.Transform.Position.X));
                minY = Math.Min(minY, ball.Transform.Position.Y);
            }

            Assert.True(gc.gameFinishFlag, $"{level}: the match never reached its end");
            Assert.InRange(maxAbsX, 0, 9.5f);
            Assert.True(minY > SceneValues.GroundTop - 0.05f, $"{level}: ball sank to {minY}");
            // what the scoreboard shows, not the controller's own counts
            int p = int.Parse(host.Runtime.Find("HUD-PlayerGoals")!.Require<TextMesh>().Text);
            int c = int.Parse(host.Runtime.Find("HUD-CpuGoals")!.Require<TextMesh>().Text);
            leftGoals += p;
            rightGoals += c;
            _out.WriteLine($"{level}: bot {p} - {c} CPU, {gc.RemainingTime} s left");

            var expected = p > c ? GameArt.Textures.ResultWin : p < c ? GameArt.Textures.ResultLoss : GameArt.Textures.ResultDraw;
            Assert.True(gc.GameFinishPlane!.ActiveSelf);
            Assert.Same(expected, gc.gameFinishStatusImage.Get<SpriteRenderer>()!.Material.MainTexture);
            // the computer played both sides: the fresh record (0, 100, 0) is nobody's to charge or credit
            Assert.Equal("@:0:100:0", host.Runtime.SecureSettings!.GetString("GameData"));
            Assert.Equal("@Player (0)", host.Runtime.Find("UserName1")!.Require<TextMesh>().Text);
            // the kick-off and every goal but the deciding one hand the ball back with a whistle
            int whistles = host.Sounds.Count(sound => sound.Clip == GameArt.Sounds.StartWhistle.Name);
            if (p == 20 || c == 20) Assert.Equal(p + c, whistles);
            Assert.DoesNotContain(host.LogLines, l => l.Level == Kelvora.Engine.Diagnostics.LogLevel.Error);
        }
        Assert.True(leftGoals > 0 && rightGoals > 0, $"goals fell for one side only: {leftGoals} - {rightGoals}");
    }
}
