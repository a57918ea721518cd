/*
 * Asks before quitting: Open builds a modal panel with two buttons, wires STAY to the inherited
 * Close and QUIT to the application's Quit, and hands back the finished dialog.
 */
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Ui;
using Kelvora.Game.Services.Screens;

namespace Kelvora.Game.Frontend;

/// <summary>"Quit Kelvora?" with QUIT and STAY, opened by Back on the menu; Back again stays.</summary>
public sealed class QuitDialog : ServicesScreen
{
    public UiButton QuitButton = null!;
    public UiButton StayButton = null!;

    public static QuitDialog Open(Runtime rt)
    {
        var (root, panel) = ScreenKit.Modal(rt, "QuitDialog", new Vector2(600, 300));
        var dialog = root.Add<QuitDialog>();
        ScreenKit.Label(rt, panel, "QuitDialog-Title", "QUIT KELVORA?", new Vector2(0, 70), new Vector2(520, 50), 38);
        dialog.StayButton = ScreenKit.Button(rt, panel, "QuitDialog-Stay", "STAY", new Vector2(-130, -60), new Vector2(220, 72), ScreenKit.Confirm);
        // The first focus is on STAY, so a confirm press straight after Back keeps the game
        // running; quitting takes a deliberate move to QUIT.
        dialog.StayButton.FocusFirst = true;
        dialog.StayButton.Clicked += dialog.Close;
        dialog.QuitButton = ScreenKit.Button(rt, panel, "QuitDialog-Quit", "QUIT", new Vector2(130, -60), new Vector2(220, 72), ScreenKit.Close);
        dialog.QuitButton.Clicked += () => rt.Application.Quit();
        return dialog;
    }
}
