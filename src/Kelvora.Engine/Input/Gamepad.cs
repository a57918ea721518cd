namespace Kelvora.Engine.Input;

/// <summary>A gamepad's buttons by where they sit (the face buttons as on most pads: the lower one is "A").</summary>
public enum PadButton
{
    FaceDown, FaceRight, FaceLeft, FaceUp,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Start, Back,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    LeftStick, RightStick,
}

/// <summary>A gamepad's sticks and triggers; sticks read −1 … 1 with up and right positive, triggers 0 … 1.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>One gamepad as a host read it for one frame.</summary>
public sealed class PadSnapshot
{
    public const int AxisCount = 6;

    public string Name { get; set; } = "";
    public HashSet<PadButton> HeldButtons { get; } = new();
    public float[] Axes { get; } = new float[AxisCount];

    public float this[PadAxis axis]
    {
        get => Axes[(int)axis];
        set => Axes[(int)axis] = Math.Clamp(value, -1f, 1f);
    }
}
