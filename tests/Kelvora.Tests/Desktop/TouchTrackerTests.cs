/*
 * Feeds TouchTracker the finger positions of successive frames and checks the phase it gives each
 * finger and the order of its list. The tracker compares a frame with the one before, so the Frame
 * calls within a test form one sequence and can't be reordered. The second test also passes the
 * tracker's list to TouchPointer to see which finger drives the pointer.
 */
using System.Numerics;
using Kelvora.Desktop.Window;
using Kelvora.Engine.Input;

namespace Kelvora.Tests.Desktop;

public class TouchTrackerTests
{
    private readonly TouchTracker _tracker = new();
    private readonly List<Touch> _touches = new();

    private List<Touch> Frame(params (int Id, float X, float Y)[] points)
    {
        _tracker.Update(points.Select(p => (p.Id, new Vector2(p.X, p.Y))).ToList(), _touches);
        // Copied because _touches goes back to the tracker on the next call, while a test may
        // still hold this result.
        return _touches.ToList();
    }

    [Fact]
    public void PhasesFollowTheFingersAcrossFrames()
    {
        Assert.Equal([new Touch(4, new(10, 10), TouchPhase.Began)], Frame((4, 10, 10)));
        Assert.Equal([new Touch(4, new(10, 10), TouchPhase.Stationary)], Frame((4, 10, 10)));
        Assert.Equal([new Touch(4, new(12, 10), TouchPhase.Moved)], Frame((4, 12, 10)));
        // A lifted finger is simply missing from the input, so Ended carries its last position,
        // (12, 10), and lasts one frame.
        Assert.Equal([new Touch(4, new(12, 10), TouchPhase.Ended)], Frame());
        Assert.Empty(Frame());
    }

    [Fact]
    public void TheFirstFingerStaysFirstUntilItLifts()
    {
        Frame((7, 1, 1));
        // A device may list the newer finger first; the older one still drives the pointer.
        Assert.Equal([new Touch(7, new(1, 1), TouchPhase.Stationary), new Touch(3, new(5, 5), TouchPhase.Began)],
            Frame((3, 5, 5), (7, 1, 1)));
        var lifted = Frame((3, 5, 5));
        Assert.Equal([new Touch(7, new(1, 1), TouchPhase.Ended), new Touch(3, new(5, 5), TouchPhase.Stationary)], lifted);

        var pointer = new TouchPointer();
        var first = new InputSnapshot();
        first.Touches.Add(new Touch(7, new(1, 1), TouchPhase.Began));
        pointer.Apply(first);
        var snapshot = new InputSnapshot();
        snapshot.Touches.AddRange(lifted);
        pointer.Apply(snapshot);
        // Finger 7 drove the pointer and has ended; finger 3 is still down but does not take over.
        Assert.False(snapshot.PointerHeld);
        Assert.Equal([new Touch(3, new(5, 5), TouchPhase.Stationary)], Frame((3, 5, 5)));
    }
}
