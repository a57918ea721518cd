/*
 * Checks which scene object receives pointer presses through its collider. Scene puts a small
 * target in front of a wide background, each with a Probe that journals its pointer hooks, and the
 * tests move the scripted pointer and compare the journal lines. Scene also runs the first frame
 * and empties the journal, so the create and start lines do not mix with the results.
 */
using System.Numerics;
using Kelvora.Engine.Rendering;

namespace Kelvora.Tests.Engine;

public class PointerOnColliderTests
{
    /// <summary>
    /// The screen point is (784, 432): world (0, 0) sits at pixel (640, 360), and y grows upwards
    /// in both spaces.
    /// </summary>
    private static readonly Vector2 OnTarget = new(640 + 2 * 72, 360 + 1 * 72); // (2, 1) at 72 pixels a unit
    /// <summary>
    /// This point lies about 7.5 units left of and 3.6 below the centre, over the 40 by 20
    /// background but clear of the target.
    /// </summary>
    private static readonly Vector2 Elsewhere = new(100, 100);

    private static EngineRun Scene(bool queryOnly = true)
    {
        var run = new EngineRun(rt =>
        {
            SceneParts.Camera(rt);
            SceneParts.QueryBox(rt, "background", new Vector3(0, 0, 1), new Vector2(40, 20)).Add<Probe>().Quiet();
            var target = SceneParts.QueryBox(rt, "target", new Vector3(2, 1, -1), Vector2.One);
            target.Get<Kelvora.Engine.Physics.Collider>()!.QueryOnly = queryOnly;
            target.Add<Probe>().Quiet();
        });
        run.Frames(1);
        run.Journal.Take();
        return run;
    }

    /// <summary>
    /// The object that got the press also gets the release, wherever the pointer is by then: in the
    /// last row it is let go over the target, yet the background hears it.
    /// </summary>
    [Theory]
    [InlineData(true, true, "target pointer down|target pointer up")]
    [InlineData(true, false, "target pointer down|target pointer up")]
    [InlineData(false, true, "background pointer down|background pointer up")]
    public void APressGoesToTheNearestColliderUnderThePointerAndItsReleaseToTheSameObject(bool downOnTarget, bool upOnTarget, string expected)
    {
        using var run = Scene();

        run.Host.Input.PointerDown(downOnTarget ? OnTarget : Elsewhere);
        run.Frames(1);
        run.Host.Input.PointerUp(upOnTarget ? OnTarget : Elsewhere);
        run.Frames(1);

        Assert.Equal(expected.Split('|'), run.Journal.Lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AClickReachesBothQueryOnlyAndSolidColliders(bool queryOnly)
    {
        using var run = Scene(queryOnly);

        // One Click spans two frames, down in the first and up in the second, so the journal is
        // taken after each.
        run.Host.Input.Click(OnTarget);
        run.Frames(1);
        Assert.Equal(new[] { "target pointer down" }, run.Journal.Take());
        run.Frames(1);
        Assert.Equal(new[] { "target pointer up" }, run.Journal.Take());
    }

    [Fact]
    public void APressAWidgetTakesDoesNotReachTheCollidersBehindIt()
    {
        using var run = Scene();
        var button = run.Runtime.CreateObject("button");
        var rect = button.Add<Kelvora.Engine.Ui.UiRect>();
        // With the anchor at zero the offset is a plain screen position, which puts the button
        // right over the target.
        rect.Anchor = Vector2.Zero;
        rect.Offset = OnTarget;
        button.Add<Kelvora.Engine.Ui.UiButton>();

        run.Host.Input.Click(OnTarget);
        run.Frames(2);

        Assert.Empty(run.Journal.Lines);
    }

    [Fact]
    public void AHiddenObjectIsNotPressed()
    {
        using var run = Scene();
        run.Object("target").SetActive(false);

        run.Host.Input.Click(OnTarget);
        run.Frames(2);

        Assert.Equal(new[] { "background pointer down", "background pointer up" }, run.Journal.Lines);
    }

    [Fact]
    public void TheScreenPointUsedHereIsOverTheTarget()
    {
        // The other tests rely on OnTarget; if the camera or screen size changes, this one fails
        // and points to the cause.
        using var run = Scene();
        var cam = run.Runtime.MainCamera!;
        Assert.Equal(new Vector3(2, 1, 0), cam.ScreenToWorldPoint(new Vector3(OnTarget, 0)));
    }
}
