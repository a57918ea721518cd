using Raylib_cs;
using Kelvora.Engine.Input;
using RaylibPad = Raylib_cs.GamepadButton;

namespace Kelvora.Desktop.Window;

/// <summary>
/// Reads the gamepads Raylib sees into the frame's input. Raylib polls them every frame, so a pad
/// plugged in or pulled out shows up (or goes) in the next snapshot without a restart.
/// </summary>
internal static class PadReader
{
    public const int Slots = 4;

    private static readonly (RaylibPad Raylib, PadButton Game)[] Buttons =
    [
        (RaylibPad.RightFaceDown, PadButton.FaceDown), (RaylibPad.RightFaceRight, PadButton.FaceRight),
        (RaylibPad.RightFaceLeft, PadButton.FaceLeft), (RaylibPad.RightFaceUp, PadButton.FaceUp),
        (RaylibPad.LeftFaceUp, PadButton.DpadUp), (RaylibPad.LeftFaceDown, PadButton.DpadDown),
        (RaylibPad.LeftFaceLeft, PadButton.DpadLeft), (RaylibPad.LeftFaceRight, PadButton.DpadRight),
        (RaylibPad.MiddleRight, PadButton.Start), (RaylibPad.MiddleLeft, PadButton.Back),
        (RaylibPad.LeftTrigger1, PadButton.LeftShoulder), (RaylibPad.RightTrigger1, PadButton.RightShoulder),
        (RaylibPad.LeftTrigger2, PadButton.LeftTrigger), (RaylibPad.RightTrigger2, PadButton.RightTrigger),
        (RaylibPad.LeftThumb, PadButton.LeftStick), (RaylibPad.RightThumb, PadButton.RightStick),
    ];

    public static void Read(InputSnapshot into)
    {
        for (int slot = 0; slot < Slots; slot++)
        {
            if (!Raylib.IsGamepadAvailable(slot)) continue;
            var pad = new PadSnapshot { Name = Raylib.GetGamepadName_(slot) ?? "" };
            foreach (var (raylib, game) in Buttons)
                if (Raylib.IsGamepadButtonDown(slot, raylib)) pad.HeldButtons.Add(game);
            // Raylib's sticks point down for positive y; the game's screen has y up.
            pad[PadAxis.LeftX] = Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftX);
            pad[PadAxis.LeftY] = -Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftY);
            pad[PadAxis.RightX] = Raylib.GetGamepadAxisMovement(slot, GamepadAxis.RightX);
            pad[PadAxis.RightY] = -Raylib.GetGamepadAxisMovement(slot, GamepadAxis.RightY);
            // triggers rest at −1
            pad[PadAxis.LeftTrigger] = (Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftTrigger) + 1) / 2;
            pad[PadAxis.RightTrigger] = (Raylib.GetGamepadAxisMovement(slot, GamepadAxis.RightTrigger) + 1) / 2;
            into.Pads[slot] = pad;
        }
    }
}
