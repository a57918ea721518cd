using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Match;

namespace Kelvora.Tests.Match;

[Collection("Scenes")]
public class CountdownTests
{
    private static readonly Vector3 Start = new(2f, 2.65f, 0.001f);
    private static readonly Vector3 Target = new(3f, 4f, 0.001f);

    private static GameObject Counter(MatchFixture m) => m.Runtime.Find(GameController.CounterName)!;
    private static Texture2D? Picture(GameObject counter) => counter.Get<SpriteRenderer>()!.Material.MainTexture;

    [Fact]
    public void TheKickOffCreatesTheCountdownInFrontOfThePitchShowingTheFirstNumber()
    {
        using var m = new MatchFixture();
        var counter = Counter(m);
        Assert.NotNull(counter);
        Assert.Equal(new Vector3(0, 1.8f, -1), counter.Position);
        Assert.Equal(Rotations.Euler(0, 180, 0), counter.Transform.Rotation);
        Assert.Same(MatchFixture.Numbers[0], Picture(counter));
        Assert.Equal(Start, counter.Transform.LocalScale);
        Assert.Single(m.Runtime.Objects, o => o.Name == GameController.CounterName);
        Assert.True(m.BallBody.IsKinematic);
        Assert.False(m.BallBody.UseGravity);
    }

    [Fact]
    public void ThreeNumbersFollowEachOtherASecondApartEachWithABeepAndTheCopyRemovesItself()
    {
        using var m = new MatchFixture();
        var counter = Counter(m);
        var shown = new List<(long Frame, Texture2D? Picture)>();
        Texture2D? last = Picture(counter);
        while (!counter.IsDestroyed && m.Frame < 400)
        {
            m.Frames(1);
            var p = Picture(counter);
            if (p != last) shown.Add((m.Frame, p));
            last = p;
        }
        Assert.Equal([(61L, MatchFixture.Numbers[1]), (121L, MatchFixture.Numbers[2])], shown);
        Assert.Equal(181, m.Frame); // destroyed at the end of the frame of the final step
        Assert.Null(m.Runtime.Find(GameController.CounterName));

        var beeps = m.SoundsNamed("beep").ToList();
        Assert.Equal([1L, 61L, 121L], beeps.Select(b => b.Frame));
        Assert.All(beeps, b => Assert.Equal("GameController", b.Source));
        // the start whistle (frame 180) still sounds when the final beep comes, so the one source keeps the whistle
        Assert.Equal(180, Assert.Single(m.SoundsNamed("start whistle")).Frame);
        Assert.Empty(m.SoundsNamed("final beep"));
    }

    [Fact]
    public void EachStepGrowsTheNumberFromItsStartingToItsTargetScale()
    {
        using var m = new MatchFixture();
        var counter = Counter(m);
        var scales = new List<Vector3>();
        for (int i = 0; i < 120; i++)
        {
            m.Frames(1);
            scales.Add(counter.Transform.LocalScale);
        }
        // frame 1: the first growth's first move
        Assert.Equal(new Vector3(Interpolation.SmoothStep(2, 3, 1f / 60), Interpolation.SmoothStep(2.65f, 4, 1f / 60), 0.001f), scales[0]);
        // growing, until the target is reached exactly
        var first = scales.Take(60).ToList();
        Assert.True(first.Zip(first.Skip(1)).All(p => p.Second.X >= p.First.X && p.Second.Y >= p.First.Y));
        Assert.Contains(Target, first.Concat(scales.Skip(60).Take(1)));
        Assert.Equal(0.001f, scales.Max(s => s.Z));
        // frame 61: the second step starts again from the starting scale; the first growth, whose
        // progress is a hair under 1 after 60 frames, takes its last move in the same frame, so the
        // new growth shows from frame 62
        Assert.Equal(Target, scales[60]);
        Assert.True(scales[61].X < 2.01f, $"second growth starts small: {scales[61]}");
        Assert.True(scales[118].X > 2.99f);
    }

    [Fact]
    public void ThePauseBetweenStepsFollowsStartDelayReadBeforeEachWaitAndTheFinalBeepSoundsOnItsOwn()
    {
        using var m = new MatchFixture();
        m.Gc.startDelay = 1.5f; // the kick-off already waits its 3 s; the countdown reads it at each wait
        var counter = Counter(m);
        m.Frames(31);
        Assert.Same(MatchFixture.Numbers[1], Picture(counter));
        // the older growth is still running: it and the new one set the scale in the same frames, the older last
        Assert.True(counter.Transform.LocalScale.X > 2.5f);
        m.Frames(30);
        Assert.Same(MatchFixture.Numbers[2], Picture(counter));
        m.Frames(30);
        Assert.True(counter.IsDestroyed);
        var final = Assert.Single(m.SoundsNamed("final beep"));
        Assert.Equal(91, final.Frame);
        Assert.Equal(3, m.SoundsNamed("beep").Count());
        Assert.True(m.Gc.isFirstRun); // the start whistle still waits for the kick-off's 3 s
    }

    [Fact]
    public void ASecondInitAfterTheKickOffEndsAtOnceWithoutASecondCountdown()
    {
        using var m = new MatchFixture(new MatchOptions { IsNetwork = true });
        m.Gc.Init();
        m.RunKickOff();
        m.Frames(5);
        int objects = m.Runtime.Objects.Count;
        m.Gc.Init();
        m.Frames(1);
        Assert.Null(m.Runtime.Find(GameController.CounterName));
        Assert.Equal(objects, m.Runtime.Objects.Count);
        Assert.Equal(3, m.SoundsNamed("beep").Count());
    }
}
