using Kelvora.Engine.Core;
using Kelvora.Engine.Input;

namespace Kelvora.Game.Controls;

/// <summary>
/// One seat's actions read from this frame's keys and pads, through the bindings of the moment (a
/// change on the Controls screen acts at once). The left stick runs as well as the bound buttons.
/// </summary>
public sealed class SeatInput(Runtime runtime, ControlSeat seat)
{
    public const float StickRuns = 0.5f;

    public ControlSeat Seat => seat;

    private InputState Input => runtime.Input;
    private ControlBindings Bindings => ControlBindings.For(runtime);

    public bool Held(PlayerAction action)
    {
        foreach (int set in KeySets())
            if (Input.IsHeld(Bindings.KeyOf(set, action))) return true;
        if (seat == ControlSeat.Alone)
        {
            foreach (int slot in Input.PadSlots)
                if (PadHeld(slot, action)) return true;
            return false;
        }
        return PadSlot is int own && PadHeld(own, action);
    }

    private bool PadHeld(int slot, PlayerAction action)
    {
        if (Input.IsHeld(slot, Bindings.PadOf(PadSet, action))) return true;
        float x = Input.Axis(slot, PadAxis.LeftX);
        return (action == PlayerAction.Left && x < -StickRuns) || (action == PlayerAction.Right && x > StickRuns);
    }

    public bool WentDown(PlayerAction action)
    {
        foreach (int set in KeySets())
            if (Input.WentDown(Bindings.KeyOf(set, action))) return true;
        var button = Bindings.PadOf(PadSet, action);
        if (seat == ControlSeat.Alone) return Input.AnyPadWentDown(button);
        return PadSlot is int own && Input.WentDown(own, button);
    }

    /// <summary>The pad slot this seat plays with, if any (every pad for a player alone).</summary>
    public int? PadSlot
    {
        get
        {
            var slots = Input.PadSlots;
            return seat switch
            {
                ControlSeat.Left => slots.Count > 0 ? slots[0] : null,
                ControlSeat.Right => slots.Count > 1 ? slots[1] : null,
                _ => slots.Count > 0 ? slots[0] : null,
            };
        }
    }

    private int PadSet => seat == ControlSeat.Right ? 1 : 0;

    private static readonly int[] Both = [0, 1], First = [0], Second = [1];

    private int[] KeySets() => seat switch
    {
        ControlSeat.Left => First,
        ControlSeat.Right => Second,
        _ => Both,
    };
}
