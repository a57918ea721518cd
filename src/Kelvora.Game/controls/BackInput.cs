using Kelvora.Engine.Input;

namespace Kelvora.Game.Controls;

/// <summary>
/// "Back one step": Escape, or a pad's back button or its right face button ("B"). Whoever acts on
/// it takes it, so one press closes one thing.
/// </summary>
public static class BackInput
{
    public static bool WentDown(InputState input)
    {
        if (input.WentDown(Key.Escape)) return true;
        foreach (int slot in input.PadSlots)
            if (input.WentDown(slot, PadButton.Back) || input.WentDown(slot, PadButton.FaceRight)) return true;
        return false;
    }

    public static void Take(InputState input)
    {
        input.TakeKey(Key.Escape);
        foreach (int slot in input.PadSlots)
        {
            input.TakePadButton(slot, PadButton.Back);
            input.TakePadButton(slot, PadButton.FaceRight);
        }
    }
}
