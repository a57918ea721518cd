namespace Kelvora.Engine.Input;

/// <summary>
/// On a touch screen the primary pointer is a finger: the first one to come down drives it until it
/// lifts. A finger still down after that does not take over, so no press appears that nobody made.
/// Both hosts run their touches through one of these, so they agree on the pointer.
/// </summary>
public sealed class TouchPointer
{
    private int? _finger;

    public void Apply(InputSnapshot snapshot)
    {
        var touches = snapshot.Touches;
        if (_finger is int finger)
        {
            foreach (var t in touches)
            {
                if (t.FingerId != finger) continue;
                snapshot.PointerPosition = t.Position;
                snapshot.PointerFinger = finger;
                snapshot.PointerHeld = t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
                if (!snapshot.PointerHeld) _finger = null;
                return;
            }
            _finger = null; // gone without an end phase
            snapshot.PointerFinger = finger;
            snapshot.PointerHeld = false;
            return;
        }
        foreach (var t in touches)
        {
            if (t.Phase != TouchPhase.Began) continue;
            _finger = t.FingerId;
            snapshot.PointerFinger = t.FingerId;
            snapshot.PointerPosition = t.Position;
            snapshot.PointerHeld = true;
            return;
        }
        if (touches.Count > 0) snapshot.PointerHeld = false;
    }
}
