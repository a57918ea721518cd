namespace Kelvora.Desktop.Launch;

/// <summary>When a run stops by itself: after a number of frames or of seconds, or never.</summary>
internal sealed class RunLimit(int? frames, double? seconds)
{
    private long _frames;
    private double _seconds;

    public bool Unbounded => frames is null && seconds is null;

    public void Count(float delta)
    {
        _frames++;
        _seconds += delta;
    }

    public bool Reached =>
        (frames is { } f && _frames >= f) || (seconds is { } s && _seconds >= s - 1e-9);
}
