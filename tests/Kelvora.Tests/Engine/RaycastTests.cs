using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Physics;

namespace Kelvora.Tests.Engine;

public class RaycastTests
{
    // Three colliders over (1, 2): a world button in front, a ball at the pitch's depth and the
    // background behind; the button and the background only answer queries.
    private static EngineRun Layers() => new(rt =>
    {
        SceneParts.QueryBox(rt, "background", new Vector3(0, 0, 1), new Vector2(40, 20));
        SceneParts.Ball(rt, new Vector3(1, 2, 0), gravity: false);
        SceneParts.QueryBox(rt, "button", new Vector3(1, 2, -1), new Vector2(1, 1));
    });

    /// <summary>
    /// This passes through all three layers, meeting the button at z -1, the ball at 0 and the
    /// background at 1.
    /// </summary>
    private static readonly Ray ThroughBall = new(new Vector3(1, 2, -10), Vector3.UnitZ);

    [Theory]
    [InlineData("", "button")]
    [InlineData("button", "ball")]
    [InlineData("button ball", "background")]
    [InlineData("button ball background", null)]
    public void TheNearestShownColliderIsHitQueryOnlyOnesIncluded(string hidden, string? expected)
    {
        using var run = Layers();
        foreach (var name in hidden.Split(' ', StringSplitOptions.RemoveEmptyEntries)) run.Object(name).SetActive(false);

        bool found = run.Runtime.Raycast(ThroughBall, out var hit);

        // On a miss the name becomes null, which is what the last row expects with all three
        // hidden.
        Assert.Equal(expected, found ? hit.Name : null);
        // The hit point takes the depth of the object's position, so the ball is hit at z 0 and
        // not on the near side of its surface.
        if (found) Assert.Equal(new Vector3(1, 2, run.Object(expected!).Position.Z), hit.Point);
    }

    [Fact]
    public void ARaySeesBodiesWhereThePhysicsMovedThem()
    {
        using var run = Layers();
        run.Object("button").SetActive(false);
        run.Object("ball").Get<RigidBody>()!.Velocity = new Vector3(3, 0, 0);
        // Sixty frames are one second, so at speed 3 the ball goes from x 1 to about 4. Its old
        // place then shows the background.
        run.Frames(60);

        Assert.True(run.Runtime.Raycast(new Ray(new Vector3(4, 2, -10), Vector3.UnitZ), out var hit));
        Assert.Equal("ball", hit.Name);
        Assert.True(run.Runtime.Raycast(ThroughBall, out hit));
        Assert.Equal("background", hit.Name);
    }

    [Theory]
    [InlineData("itself")]
    [InlineData("its parent")]
    [InlineData("its grandparent")]
    public void AColliderMovedByHandIsFoundWhereItWasPutAndNoLongerWhereItWas(string moved)
    {
        GameObject? child = null, parent = null, grandparent = null;
        using var run = new EngineRun(rt =>
        {
            grandparent = rt.CreateObject("grandparent");
            parent = rt.CreateObject("parent");
            parent.Transform.SetParent(grandparent.Transform);
            child = SceneParts.QueryBox(rt, "child", Vector3.Zero, Vector2.One);
            child.Transform.SetParent(parent.Transform);
        });
        var atStart = new Ray(new Vector3(0, 0, -10), Vector3.UnitZ);
        run.Frames(2);
        Assert.True(run.Runtime.Raycast(atStart, out _));

        var target = moved switch { "itself" => child!, "its parent" => parent!, _ => grandparent! };
        target.Position += new Vector3(5, 3, 0);
        run.Frames(2);

        Assert.False(run.Runtime.Raycast(atStart, out _));
        Assert.True(run.Runtime.Raycast(new Ray(new Vector3(5, 3, -10), Vector3.UnitZ), out var hit));
        Assert.Equal("child", hit.Name);
    }

    [Fact]
    public void AtEqualDepthTheLaterObjectIsHitAsItIsDrawnOnTop()
    {
        using var run = new EngineRun(rt =>
        {
            SceneParts.QueryBox(rt, "first", Vector3.Zero, Vector2.One);
            SceneParts.QueryBox(rt, "second", Vector3.Zero, Vector2.One);
        });
        Assert.True(run.Runtime.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), out var hit));
        Assert.Equal("second", hit.Name);
    }

    [Fact]
    public void TheZeroRayAndARayBeyondEveryColliderHitNothing()
    {
        using var run = Layers();
        Assert.False(run.Runtime.Raycast(Ray.Zero, out _));
        Assert.False(run.Runtime.Raycast(new Ray(new Vector3(1, 2, 5), Vector3.UnitZ), out _)); // starts behind them all
        // The background is 40 wide around x 0 and ends at 20, so x 30 passes it by.
        Assert.False(run.Runtime.Raycast(new Ray(new Vector3(30, 2, -10), Vector3.UnitZ), out _));
    }
}
