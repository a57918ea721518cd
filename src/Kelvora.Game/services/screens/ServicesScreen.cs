using Kelvora.Engine.Core;
using Kelvora.Engine.Input;

namespace Kelvora.Game.Services.Screens;

/// <summary>One of the provider's modal screens: Escape or its close control closes it.</summary>
public abstract class ServicesScreen : Behaviour
{
    public bool IsOpen => !GameObject.IsDestroyed && !GameObject.IsDestroyPending;

    public void Close()
    {
        if (!IsOpen) return;
        GameObject.Destroy();
        OnClosed();
    }

    /// <summary>Escape: closing, unless the screen means something else by it.</summary>
    protected virtual void OnEscape() => Close();

    protected virtual void OnClosed() { }

    protected override void OnFrame()
    {
        if (IsOpen && Input.WentDown(Key.Escape)) OnEscape();
    }
}
