using Kelvora.Engine.Core;
using Kelvora.Engine.Ui;
using Kelvora.Game.Controls;

namespace Kelvora.Game.Services.Screens;

/// <summary>
/// One of the game's modal screens (the provider's, and the settings): Back (Escape, or a pad's
/// back button) or its close control closes it. Only the screen on top answers Back.
/// </summary>
public abstract class ServicesScreen : Behaviour
{
    public bool IsOpen => !GameObject.IsDestroyed && !GameObject.IsDestroyPending;

    public void Close()
    {
        if (!IsOpen) return;
        GameObject.Destroy();
        OnClosed();
    }

    /// <summary>Back: closing, unless the screen means something else by it.</summary>
    protected virtual void OnEscape() => Close();

    protected virtual void OnClosed() { }

    /// <summary>Whether any modal screen is open over the game.</summary>
    public static bool AnyOpen(Runtime runtime) => Top(runtime) != null;

    /// <summary>The open modal screen drawn over the others.</summary>
    public static ServicesScreen? Top(Runtime runtime)
    {
        // asked every frame by the match and the menus: the screens made in this runtime, not a walk of every object
        var screens = Made(runtime).Screens;
        screens.RemoveAll(static s => !s.IsOpen);
        ServicesScreen? top = null;
        foreach (var s in screens)
        {
            if (!s.GameObject.ActiveInHierarchy) continue;
            if (top == null || Order(s) >= Order(top)) top = s;
        }
        return top;
    }

    private sealed class MadeScreens
    {
        public readonly List<ServicesScreen> Screens = new();
    }

    private static MadeScreens Made(Runtime runtime) => runtime.Context(static _ => new MadeScreens());

    protected sealed override void OnCreate() => Made(Runtime).Screens.Add(this);

    private static int Order(ServicesScreen s) => s.GameObject.Get<UiRect>()?.EffectiveOrder ?? 0;

    protected override void OnFrame()
    {
        if (!IsOpen || !BackInput.WentDown(Input) || Top(Runtime) != this) return;
        BackInput.Take(Input);
        OnEscape();
    }
}
