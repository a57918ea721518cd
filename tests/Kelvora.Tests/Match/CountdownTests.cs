/*
 * Checks the countdown before the kick-off: three pictures, a beep and a growth for each, and the
 * removal of the counter object. Watch steps the match and records one entry per frame, so an
 * index in its list is a frame number and the tests can compare whole stretches. The later tests
 * change startDelay while the countdown runs, or call Init again after it.
 */
using System.Numerics;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Match;

namespace Kelvora.Tests.Match;

public sealed class CountdownTests
{
    private static readonly Vector3 Start = new(2f, 2.65f, 0.001f);
    private static readonly Vector3 Target = new(3f, 4f, 0.001f);

    /// <summary>
    /// Picture is an index into the counter's number array, or -1 when the texture shown is not in
    /// it.
    /// </summary>
    private sealed record Seen(int Picture, Vector3 Scale, bool Beep, bool FinalBeep);

    /// <summary>
    /// Entry 0 is the state at creation and entry i the state after frame i; null means the counter
    /// object is gone. The callback runs once frame i is recorded, so a change it makes shows from
    /// frame i + 1 at the earliest.
    /// </summary>
    private static List<Seen?> Watch(RealMatch m, int frames, Action<int>? each = null)
    {
        var copy = m.Runtime.Find(GameController.CounterName)!;
        var counter = copy.Require<CounterController>();
        Texture2D? Shown() => copy.Require<SpriteRenderer>().Material.MainTexture;
        var seen = new List<Seen?> { new(Array.IndexOf(counter.number, Shown()), copy.Transform.LocalScale, false, false) };
        for (int i = 1; i <= frames; i++)
        {
            // Counting the sounds before the step lets the frame claim only those it added.
            int before = m.Host.Sounds.Count;
            m.Host.Step();
            var sounds = m.Host.Sounds.Skip(before).Where(s => s.Source == "GameController").Select(s => s.Clip).ToList();
            // The lookup comes first, so the renderer of a removed counter is not read.
            seen.Add(m.Runtime.Find(GameController.CounterName) == null ? null
                : new(Array.IndexOf(counter.number, Shown()), copy.Transform.LocalScale, sounds.Contains("Beep"), sounds.Contains("FinalBeep")));
            each?.Invoke(i);
        }
        return seen;
    }

    [Fact]
    public void TheCreationShowsOneCountdownInFrontOfThePitchWithTheBallFrozen()
    {
        using var m = new RealMatch();
        var copy = Assert.Single(m.Runtime.Objects, o => o.Name == GameController.CounterName && !o.IsDestroyed);
        // A smaller Z lies nearer the viewer here.
        Assert.True(copy.Position.Z < m.Ball.Position.Z, "the countdown is not in front of the pitch");
        Assert.True(m.BallBody.IsKinematic);
        Assert.False(m.BallBody.UseGravity);
    }

    [Fact]
    public void ThreePicturesEachWithABeepAndAGrowthThenTheCopyRemovesItself()
    {
        using var m = new RealMatch();
        var seen = Watch(m, 52);

        Assert.Equal(Start, seen[0]!.Scale);
        Assert.Equal(0, seen[0]!.Picture);
        // 1/16 s frames: a step lasts 16 frames, and so does a growth at 1 per second
        Assert.All(seen.Take(17), f => Assert.Equal(0, f!.Picture));
        Assert.All(seen.Skip(17).Take(16), f => Assert.Equal(1, f!.Picture));
        Assert.All(seen.Skip(33).Take(16), f => Assert.Equal(2, f!.Picture));
        foreach (int end in new[] { 16, 32, 48 }) Assert.Equal(Target, seen[end]!.Scale);
        foreach (int step in new[] { 17, 33 }) Assert.True(seen[step]!.Scale.Y < 2.7f, $"frame {step} did not grow from the start");
        // within a step the number only grows, never past its target
        foreach (int step in new[] { 1, 17, 33 })
        {
            // Fifteen frames cover a growth up to the one before its last; the sixteenth lands on
            // the target, as checked above.
            var growth = seen.Skip(step).Take(15).Select(f => f!.Scale).ToList();
            Assert.All(growth.Zip(growth.Skip(1)), p => Assert.True(p.Second.X >= p.First.X && p.Second.Y >= p.First.Y, $"shrank in the step from {step}"));
            Assert.All(growth, s => Assert.True(s.X <= Target.X && s.Y <= Target.Y && s.Z == Target.Z));
        }
        Assert.Equal(new[] { 1, 17, 33 }, seen.Select((f, i) => (f, i)).Where(x => x.f?.Beep == true).Select(x => x.i));
        // The copy is gone one frame after the whistle, which sounds in frame 48.
        Assert.Null(seen[49]);
        Assert.All(seen.Skip(49), Assert.Null);
        Assert.Contains(m.Host.Sounds, s => s.Clip == "StartWhistle" && s.Frame == 48);
    }

    [Fact]
    public void StartDelayIsReadAgainBeforeEachStepAndTheFinalBeepSoundsThroughTheMatch()
    {
        using var m = new RealMatch();
        // the second step has begun its 1 s wait; the third takes half of the new 1.5 s, 0.5 s
        var seen = Watch(m, 50, frame => { if (frame == 17) m.Match.startDelay = 1.5f; });

        // The third picture comes at 17 + 16 = 33 as before; its 0.5 s wait is 8 frames, so the
        // copy is gone and the final beep sounds at 41.
        Assert.Equal(2, seen[33]!.Picture);
        Assert.NotNull(seen[40]);
        Assert.Null(seen[41]);
        var final = Assert.Single(m.Host.Sounds, s => s.Clip == "FinalBeep");
        Assert.Equal("GameController", final.Source);
        Assert.Equal(41, final.Frame);
    }

    [Fact]
    public void AShortDelayLetsTheGrowthOfTheStepBeforeRunOnOverTheNextPicture()
    {
        using var m = new RealMatch();
        // from the second step on, each waits a third of 1.5 s: shorter than a growth
        var seen = Watch(m, 40, frame => { if (frame == 1) m.Match.startDelay = 1.5f; });

        // The change made after frame 1 leaves the first 1 s wait alone, so the second picture
        // still comes at 17. The next wait is 0.5 s, or 8 frames, which puts the third at 25.
        Assert.Equal(1, seen[17]!.Picture);
        Assert.Equal(2, seen[25]!.Picture);
        // in the frame of the step the new growth starts from the start scale, and the older one
        // (begun at frame 17, still short of its target) moves it on after that
        Assert.True(seen[25]!.Scale.Y > 3f && seen[25]!.Scale.Y < Target.Y, $"the growth of the step before was stopped: {seen[25]!.Scale}");
        // One frame later the scale is back near 2.65, so the new growth's value is now the one
        // left standing at the end of the frame.
        Assert.True(seen[26]!.Scale.Y < 2.8f, $"the new growth did not start from the start scale: {seen[26]!.Scale}");
    }

    [Fact]
    public void ASecondInitAfterTheKickOffEndsAtOnceWithoutASecondCountdown()
    {
        using var b = new MatchBench(room: new FakeRoom(), isTeam: 2);
        b.RunKickOff();
        b.Host.RunFrames(5);
        // The count of all objects is taken before the second Init, so anything it created would
        // show, not just another counter.
        int objects = b.Runtime.Objects.Count;

        b.Match.Init();
        b.Host.Step();

        Assert.Single(b.Runtime.Objects, o => o.Name == GameController.CounterName);
        Assert.Equal(objects, b.Runtime.Objects.Count);
        // The flag was cleared by the first kick-off, and the second Init must not set it again.
        Assert.False(b.Match.isFirstRun);
        Assert.DoesNotContain("startWhistle", b.SoundsOfMatch);
    }
}
