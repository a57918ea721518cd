using Kelvora.Engine.Core;
using Kelvora.Engine.Hosting;
using Kelvora.Engine.Input;
using Kelvora.Engine.Ui;

namespace Kelvora.Tests.Controls;

/// <summary>A person with a gamepad in a slot: presses go down for one frame and come up in the next.</summary>
internal sealed class PadScript(HeadlessHost host, int slot = 0)
{
    public void Plug(string name = "Test Pad")
    {
        host.Input.PlugPad(slot, name);
        host.Step();
    }

    public void Unplug()
    {
        host.Input.UnplugPad(slot);
        host.Step();
    }

    /// <summary>Presses a button and lets it go, a frame each.</summary>
    public void Tap(PadButton button)
    {
        host.Input.PressPad(slot, button);
        host.Step();
        host.Step();
    }

    public void Hold(PadButton button) => host.Input.HoldPad(slot, button);
    public void Release(PadButton button) => host.Input.ReleasePad(slot, button);
    public void Stick(float x, float y = 0) { host.Input.SetPadAxis(slot, PadAxis.LeftX, x); host.Input.SetPadAxis(slot, PadAxis.LeftY, y); }

    /// <summary>The name of the control the focus is on (a widget's or a world button's object).</summary>
    public static string? Focused(Runtime rt) => rt.Ui.Focus.Current switch
    {
        Component c => c.GameObject.Name,
        _ => null,
    };

    /// <summary>D-pad steps in one direction until the focus reaches the named control.</summary>
    public void FocusOn(string name, PadButton direction, int maxSteps = 12)
    {
        for (int i = 0; i < maxSteps && Focused(host.Runtime) != name; i++) Tap(direction);
        Assert.Equal(name, Focused(host.Runtime));
    }
}
