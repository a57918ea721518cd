using Kelvora.Engine.Diagnostics;
using Kelvora.Engine.Hosting;
using Kelvora.Engine.Input;
using Kelvora.Game;
using Kelvora.Game.Match;
using Kelvora.Game.Replay;
using Kelvora.Game.Scenes;
using Kelvora.Game.Solo;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Replay;

/// <summary>
/// A short solo match played on the headless host by a scripted player (keys held and tapped on a
/// seeded plan, with the pointer now and then) and kept as a replay, the way a match is kept in play.
/// </summary>
internal sealed class RecordedMatch : IDisposable
{
    private readonly TempFolder _dir = new();

    public HeadlessHost Host { get; }
    public string DataDir => _dir.Path;

    public RecordedMatch(int seed = 5, int matchSeconds = 40, cpuLevels level = cpuLevels.starter, string? storedRecord = "@:7:120:2", float frameTime = 1f / 60f)
    {
        Host = new HeadlessHost(_dir.Path, seed: seed, frameTime: frameTime);
        var game = GameContext.Of(Host.Runtime);
        game.Match.gameTime = matchSeconds;
        game.Options.CpuLevel = level;
        if (storedRecord != null)
        {
            Host.Runtime.SecureSettings!.SetString(GameController.RecordKey, storedRecord);
            Host.Runtime.SecureSettings.Save();
        }
        GameScenes.Register(Host.Runtime);
    }

    public GameController Match => GameController.GetI!;

    /// <summary>Plays the match to its final whistle with the scripted player; the replay's path.</summary>
    public string PlayToTheEnd(int planSeed = 3)
    {
        Host.Runtime.LoadFirstScene(GameScenes.SoloMatch);
        var plan = new Random(planSeed);
        Key[] keys = [Key.Up, Key.Space, Key.S];
        int frames = 0;
        var ball = Host.Runtime.FindWithTag("Ball")!;
        var player = Host.Runtime.FindWithTag("PlayerHead")!;
        while (!Match.gameFinishFlag && frames++ < 200_000)
        {
            // chase the ball on the own half and jump at it, with a slip now and then
            float bx = ball.Transform.Position.X, px = player.Transform.Position.X;
            bool chase = plan.Next(10) > 0;
            Steer(Key.D, chase && bx > px + 0.2f);
            Steer(Key.A, chase && bx < px - 0.2f);
            Steer(Key.W, chase && Math.Abs(bx - px) < 1.2f && ball.Transform.Position.Y < 3.2f);
            // now and then a quick tap between two frames, and a stop
            if (frames % 7 == 0 && plan.Next(3) == 0) Host.Input.Tap(keys[plan.Next(keys.Length)]);
            if (frames % 301 == 0) Host.Input.Click(new System.Numerics.Vector2(plan.Next(100, 1180), plan.Next(80, 400)));
            Host.Step();
        }
        Assert.True(Match.gameFinishFlag, "the match never ended");
        return GameContext.Of(Host.Runtime).LastReplay ?? throw new Xunit.Sdk.XunitException("no replay was kept");
    }

    private void Steer(Key key, bool down)
    {
        if (down) Host.Input.Hold(key);
        else Host.Input.Release(key);
    }

    public IEnumerable<string> Errors => Host.LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public void Dispose()
    {
        Host.Dispose();
        _dir.Dispose();
    }
}
