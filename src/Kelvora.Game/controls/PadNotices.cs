using Kelvora.Engine.Core;
using Kelvora.Game.Services.Screens;

namespace Kelvora.Game.Controls;

/// <summary>
/// Says when a gamepad is plugged in or pulled out, in whatever scene (a match goes on: the pad
/// plays from the next frame, or its player falls back to the keys).
/// </summary>
public static class PadNotices
{
    public static void Watch(Runtime runtime) => runtime.AddFramePump(() => Tell(runtime));

    private static void Tell(Runtime rt)
    {
        var input = rt.Input;
        foreach (int slot in input.PadsPlugged)
            Show(rt, $"Gamepad {slot + 1} connected: {Name(input.PadName(slot))}");
        foreach (int slot in input.PadsUnplugged)
            Show(rt, $"Gamepad {slot + 1} unplugged");
    }

    private static string Name(string name) => name.Length == 0 ? "a pad" : name.Length > 40 ? name[..40] : name;

    private static void Show(Runtime rt, string text)
    {
        rt.Log.Info(text);
        MessageNotice.Open(rt, text);
    }
}
