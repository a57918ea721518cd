/*
 * Follows objects from creation to removal: template copies, objects destroyed at various moments,
 * and hidden ones. Probes write their hooks to the run's Journal, and Quiet keeps the lines for
 * creation, start and removal while leaving out those repeated each frame. Destroy takes effect at
 * the end of a frame, so the tests run a frame before they check that something is gone.
 */
using System.Numerics;
using Kelvora.Engine.Core;

namespace Kelvora.Tests.Engine;

public class ObjectLifetimeTests
{
    [Fact]
    public void ATemplateCopyIsWholeAndHasRunItsCreationHooksWhenInstantiateReturns()
    {
        string? childSeen = null;
        var template = new Template("Crate", o =>
        {
            var root = o.Add<Probe>();
            root.Muted.UnionWith(new[] { "frame", "step", "after" });
            // Set before the lid exists. The hook finds it all the same, because creation hooks
            // wait until the whole template has been built.
            root.AtCreate = p => childSeen = p.GameObject.FindChild("lid")?.Get<Probe>()?.GameObject.Name;
            AddLid(o);
        });
        using var run = new EngineRun(_ => { });
        run.Frames(1);

        var copy = run.Runtime.Instantiate(template, new Vector3(1, 2, 0), Rotations.Euler(0, 0, 90), "crate 1");

        Assert.Equal("lid", childSeen);
        // No frame has run since Instantiate, so these lines come from the call itself. They
        // already carry the name given to the copy instead of the template's.
        Assert.Equal(new[] { "crate 1 create", "lid create" }, run.Journal.Take());
        Assert.Equal("crate 1", copy.Name);
        Assert.Equal(new Vector3(1, 2, 0), copy.Position);
        // The quarter turn takes the local offset (1, 0) to (0, 1); added to the copy's position
        // (1, 2), that gives (1, 3).
        var lid = copy.FindChild("lid")!.Position; // at local (1, 0), turned a quarter about z
        Assert.Equal(1f, lid.X, 4);
        Assert.Equal(3f, lid.Y, 4);

        run.Frames(1);
        Assert.Equal(new[] { "crate 1 start", "lid start" }, run.Journal.Take());

        static void AddLid(GameObject o)
        {
            var lid = o.Runtime.CreateObject("lid", o);
            lid.Transform.LocalPosition = new Vector3(1, 0, 0);
            lid.Add<Probe>().Quiet();
        }
    }

    [Fact]
    public void AnObjectDestroyedAtItsCreationNeverStarts()
    {
        using var run = new EngineRun(rt =>
        {
            var copy = rt.CreateObject("copy");
            copy.Add<Probe>().Quiet().AtCreate = p => p.GameObject.Destroy();
            // The second probe still gets its creation hook after the first has asked for the
            // removal, and both hear of the removal, but neither starts.
            copy.Add<Probe>().Quiet();
        });
        run.Frames(2);
        Assert.Equal(new[] { "copy create", "copy create", "copy destroyed", "copy destroyed" }, run.Journal.Take());
    }

    [Fact]
    public void DestroyRemovesTheObjectAndItsChildrenAtTheEndOfTheFrame()
    {
        bool existedAfterRequest = false;
        using var run = new EngineRun(rt =>
        {
            var parent = rt.CreateObject("parent");
            parent.Add<Probe>().Quiet();
            rt.CreateObject("child", parent).Add<Probe>().Quiet();
            rt.CreateObject("other").Add<Probe>().Quiet();
            var killer = rt.CreateObject("killer").Add<Probe>().Quiet();
            // Acts in the second frame, so that the first can get the start lines out of the way
            // and the journal holds only the removal.
            killer.AtFrame = p => { if (p.Runtime.Time.FrameCount == 2) rt.Find("parent")!.Destroy(); };
            // Runs later in the same frame as the Destroy call and must still find the parent.
            killer.AtAfterFrame = p => { if (p.Runtime.Time.FrameCount == 2) existedAfterRequest = rt.Find("parent").Exists(); };
        });
        // The references are taken beforehand, as a removed object can no longer be looked up by
        // name.
        var parentObject = run.Object("parent");
        var child = run.Object("child");
        var probe = child.Get<Probe>();
        run.Frames(1);
        run.Journal.Take();

        run.Frames(1);

        Assert.True(existedAfterRequest);
        Assert.Equal(new[] { "parent destroyed", "child destroyed" }, run.Journal.Take());
        Assert.False(parentObject.Exists());
        Assert.False(child.Exists());
        // A component counts as gone together with its object, even when the code still holds a
        // reference to it.
        Assert.False(probe.Exists());
        Assert.True(run.Object("other").Exists());
        Assert.DoesNotContain(parentObject, run.Runtime.Objects);
    }

    [Fact]
    public void DestroyingAChildLeavesTheParent()
    {
        using var run = new EngineRun(rt => rt.CreateObject("child", rt.CreateObject("parent")));
        var parent = run.Object("parent");

        run.Object("child").Destroy();
        run.Frames(1);

        Assert.True(parent.Exists());
        // The removal must also take the child out of its parent's list, or the parent would keep
        // a dead entry.
        Assert.Empty(parent.Transform.Children);
    }

    [Fact]
    public void ARemovedObjectReadsAsNoneAndIsNotFound()
    {
        using var run = new EngineRun(rt => rt.CreateObject("thing").Tag = "Thing");
        var thing = run.Object("thing");
        GameObject? none = null;

        thing.Destroy();
        thing.Destroy(); // twice is harmless
        run.Frames(1);

        Assert.False(thing.Exists());
        // Exists can be called on a null reference, so callers need no separate null check.
        Assert.False(none.Exists());
        Assert.Null(run.Runtime.FindWithTag("Thing"));
        Assert.Empty(run.Runtime.FindAllWithTag("Thing"));
    }

    [Fact]
    public void AHiddenObjectStartsOnlyOnceShown()
    {
        GameObject? hidden = null;
        using var run = new EngineRun(rt =>
        {
            hidden = rt.CreateObject("hidden");
            hidden.Add<Probe>().Quiet();
            // Hidden before the creation hooks run. They run all the same; only the start waits,
            // however many frames go by.
            hidden.SetActive(false);
        });
        run.Frames(3);
        Assert.Equal(new[] { "hidden create" }, run.Journal.Take());

        hidden!.SetActive(true);
        // The start comes in the first frame after the object is shown, and the creation hook is
        // not run again.
        run.Frames(1);
        Assert.Equal(new[] { "hidden start" }, run.Journal.Take());
    }
}
