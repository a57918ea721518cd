/*
 * Checks three decorative behaviours, a sprite atlas, a heartbeat scale and a rotator, each alone
 * in a small scene on a headless host. Build registers a scene with one object, gives it a
 * SpriteRenderer and the behaviour under test, applies the test's settings and loads it. The test
 * then steps the host and reads the behaviour's material, scale or rotation. xUnit makes a new
 * instance of the class for each case, so host, clock and folder are not shared.
 */
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Hosting;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Solo;

namespace Kelvora.Tests.Solo;

public sealed class DecorationTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kelvora-deco-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public DecorationTests() => _host = new HeadlessHost(_dir);

    public void Dispose()
    {
        // The host goes first, since it was given the folder. A folder that cannot be deleted is
        // left behind rather than failing the test.
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private T Build<T>(Action<GameObject, T>? setUp = null) where T : Behaviour, new()
    {
        T? made = null;
        _host.Runtime.Scenes.Register("Deco", rt =>
        {
            var o = rt.CreateObject("Decoration");
            o.Add<SpriteRenderer>();
            made = o.Add<T>();
            // Settings are applied inside the scene builder, so they are in place before the first
            // frame runs.
            setUp?.Invoke(o, made);
        });
        _host.Runtime.LoadFirstScene("Deco");
        return made!;
    }

    [Fact]
    public void AtlasPlaysItsCellsOnceRowByRowThenRemovesItsObject()
    {
        var atlas = Build<AnimatedAtlas>((_, a) => { a.tileX = 4; a.tileY = 4; a.framesPerSecond = 16; });
        var material = atlas.GameObject.Get<SpriteRenderer>()!.Material;

        Assert.True(_host.RunUntil(() => atlas.Index == 5, 60));
        // Texture offsets count from the bottom: cell 5 of a 4 by 4 sheet is column 1, row 1, so x
        // = 1/4 and y = 1 - 2/4 = 0.5.
        Assert.Equal(new Vector2(0.25f, 0.5f), material.TextureOffset); // column 1, row 1 from the top
        Assert.Equal(new Vector2(0.25f, 0.25f), material.TextureScale);

        int frames = 0;
        _host.RunUntil(() => { frames++; return !atlas.GameObject.Exists(); }, 120);
        float lived = _host.Runtime.Time.GameTime;
        Assert.False(atlas.GameObject.Exists());
        // Game time runs from the start of the scene, including the wait for cell 5. The object
        // goes when the last cell, 15, is reached: 15/16 = 0.9375 s, with two and a half frames of
        // slack.
        Assert.InRange(lived, 15f / 16f, 15f / 16f + 2.5f / 60f);
    }

    [Fact]
    public void SingleCellAtlasRemovesItselfOnItsFirstFrame()
    {
        var atlas = Build<AnimatedAtlas>((_, a) => { a.tileX = 1; a.tileY = 1; });
        _host.RunFrames(1);
        Assert.False(atlas.GameObject.Exists());
    }

    [Theory]
    [InlineData(1.2f)]
    [InlineData(0.8f)]
    public void HeartBeatReachesItsPeakAndComesBackToRestBeatAfterBeat(float intensity)
    {
        var beat = Build<HeartBeatAnimationEffect>((o, h) => { o.Transform.LocalScale = new Vector3(2, 3, 1); h.intensity = intensity; });
        var t = beat.Transform;
        float peak = 2, lowest = 2;
        int restsAfterPeak = 0;
        bool away = false;
        for (int i = 0; i < 60 * 4; i++) // four seconds: more than two beats
        {
            _host.Step();
            float x = t.LocalScale.X;
            peak = Math.Max(peak, x);
            lowest = Math.Min(lowest, x);
            // Rest is compared exactly, so each beat must land on 2 and not just near it. Several
            // still frames in a row count as one rest.
            if (x != 2) away = true;
            else if (away) { restsAfterPeak++; away = false; }
        }
        // An intensity of 1.2 gives a peak of 2.4 and a low of 2; 0.8 gives a peak of 2 and a low
        // of 1.6.
        Assert.Equal(2 * Math.Max(intensity, 1), peak, 4);
        Assert.Equal(2 * Math.Min(intensity, 1), lowest, 4);
        Assert.True(restsAfterPeak >= 2, $"only {restsAfterPeak} beats came back to rest");
        Assert.Equal(3 * (t.LocalScale.X / 2), t.LocalScale.Y, 3); // x and y keep their proportion
    }

    [Theory]
    [InlineData(0, 2, 0, 100)]
    [InlineData(0, 0, 0, 0)]
    public void RotatorTurnsByItsAnglesEveryPhysicsStep(float x, float y, float z, float degreesAfterOneSecond)
    {
        var rotator = Build<Rotator>((_, r) => { r.x = x; r.y = y; r.z = z; });
        _host.RunFrames(60); // 50 physics steps of 0.02 s
        var expected = Rotations.Euler(0, degreesAfterOneSecond, 0);
        // A quaternion and its negative are the same turn, hence the absolute value. A dot of
        // 0.9999 allows about 1.6 degrees, less than one 2 degree step.
        float dot = Math.Abs(Quaternion.Dot(expected, rotator.Transform.Rotation));
        Assert.True(dot > 0.9999f, $"rotation {rotator.Transform.Rotation} is not {degreesAfterOneSecond}° about y");
    }
}
