using Kelvora.Engine.Core;
using Kelvora.Engine.Input;
using Kelvora.Engine.Ui;
using Kelvora.Game.Controls;
using Kelvora.Game.Frontend.Settings;
using Kelvora.Game.Online;
using Kelvora.Game.Platform;

namespace Kelvora.Game.Match;

/// <summary>
/// The in-match buttons that are not the player's controls: pause, resume, restart and
/// back to the menu, pressed as scene objects (a ray from the camera through the pointer) or with
/// keys. Online, pausing only swaps the in-match canvas for the pause panel (the other device plays
/// on); solo it also stops the match's time, so the clock, the physics and the CPU wait for the
/// resume. In both, the local player's controls do nothing while the panel shows.
/// </summary>
public class PauseManager : Behaviour
{
    public enum Status { PLAY = 0, PAUSE = 1 }

    public const string MenuScene = "Menu";

    internal bool isPaused;
    /// <summary>The pause panel (optional).</summary>
    public GameObject? pausePlane;
    /// <summary>The in-match canvas, hidden while paused.</summary>
    public GameObject Canvas = null!;
    private Status currentStatus = Status.PLAY;

    public static PauseManager? GetI => SceneInstance.Get<PauseManager>("PauseManager  Null Val : ");

    /// <summary>The pause state, for code outside the game (tests).</summary>
    public Status CurrentStatus => currentStatus;

    public bool IsPaused => isPaused;

    /// <summary>Whether the pause panel of the runtime's match shows (a scene without a pause manager never pauses).</summary>
    public static bool PausedIn(Runtime runtime, ref PauseManager? cached)
    {
        if (!cached.Exists()) cached = runtime.FindObjectOfType<PauseManager>();
        return cached is { isPaused: true };
    }

    protected override void OnCreate()
    {
        isPaused = false;
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = 0.02f;
        if (pausePlane.Exists()) pausePlane!.SetActive(false);
    }

    protected override void OnFrame()
    {
        touchManager();
        // a dialog over the match (the settings) has the keys until it closes
        if (Services.Screens.ServicesScreen.AnyOpen(Runtime)) return;
        // Watching, back leaves the match: there is nothing of the spectator's to pause or restart.
        if (GameController.GetI is { IsWatching: true } && (Input.WentUp(Key.Escape) || PausePressed() || PadBack()))
        {
            PressButton("Btn-Menu");
            return;
        }
        if (GameController.GetI is { gameIsFinished: true } && (Input.WentUp(Key.Escape) || PadBack()))
        {
            // After the whistle there is nothing to pause: back goes where the panel's MENU button does.
            // A pause the match ended in (the end of the match hid its panel, a dialog over it or not)
            // is over with the match, so it holds no Escape back.
            PressButton("Btn-Menu");
            return;
        }
        if (Input.WentUp(Key.Escape) || PausePressed() || PadBack()) TogglePause();
        // Online, a reload would drop this device out of the match and leave the other side playing
        // on alone, never told: R restarts as the RESTART button does, on both devices.
        if (Input.WentDown(Key.R) && GameController.GetI is not { IsWatching: true })
        {
            if (GameController.GetI is { isNetwork: true }) RestartMatch();
            else ReloadActiveScene();
        }
    }

    // The Pause action of either set of keys or pads (Start, unless chosen otherwise).
    private bool PausePressed()
    {
        var bindings = ControlBindings.For(Runtime);
        for (int set = 0; set < ControlBindings.Sets; set++)
        {
            if (Input.WentDown(bindings.KeyOf(set, PlayerAction.Pause))) return true;
            foreach (int slot in Input.PadSlots)
                if (Input.WentDown(slot, bindings.PadOf(set, PlayerAction.Pause))) return true;
        }
        return false;
    }

    // A pad's back button always; its "B" too while a panel is up (back out of it), not in play.
    private bool PadBack()
    {
        bool panel = isPaused || GameController.GetI is { gameIsFinished: true };
        foreach (int slot in Input.PadSlots)
            if (Input.WentDown(slot, PadButton.Back) || (panel && Input.WentDown(slot, PadButton.FaceRight))) return true;
        return false;
    }

    private void TogglePause()
    {
        if (currentStatus == Status.PAUSE) UnPauseGame();
        else PauseGame();
    }

    private void touchManager()
    {
        if (!Input.PointerWentDown || Input.PointerTaken) return;
        var camera = Runtime.MainCamera;
        if (camera == null) return;
        if (!Runtime.Raycast(camera.ScreenPointToRay(Input.PointerPosition), out var hit)) return;
        // a button's press is the button's: the player neither slides to it nor jumps on its release
        if (hit.Name is "Button-Pause" or "Btn-Resume" or "Btn-Restart" or "Btn-Menu" or SettingsButton or Scenes.PanelsBuilder.WatchReplayButton
            or RestartOffer.AcceptButton or RestartOffer.DeclineButton) Input.Take(Input.PointerPress);
        PressButton(hit.Name);
    }

    public const string SettingsButton = "Btn-Settings";

    /// <summary>What one of the match's buttons does, pressed by the pointer or by the keyboard and pad focus.</summary>
    public void PressButton(string name)
    {
        switch (name)
        {
            case "Button-Pause":
                if (GameController.GetI is { isGameOver: true }) return;
                if (GameController.GetI is { IsWatching: true })
                {
                    PressButton("Btn-Menu");
                    return;
                }
                TogglePause();
                break;
            case "Btn-Resume":
                TogglePause();
                break;
            case "Btn-Restart":
                RestartMatch();
                break;
            case "Btn-Menu":
                UnPauseGame();
                if (GamePlatform.Of(Runtime).Rooms is { IsConnected: true } rooms) rooms.Disconnect();
                Runtime.Scenes.Load(MenuScene);
                break;
            case SettingsButton:
                SettingsScreen.Open(Runtime);
                break;
            case Scenes.PanelsBuilder.WatchReplayButton:
                Replay.WatchReplay.OfThisMatch(Runtime);
                break;
            case RestartOffer.AcceptButton:
                RestartOffer.GetI?.Answer(true);
                break;
            case RestartOffer.DeclineButton:
                RestartOffer.GetI?.Answer(false);
                break;
        }
    }

    /// <summary>Lets the keyboard and pad focus press the buttons of the panels by their names.</summary>
    public void WireFocus(params GameObject?[] panels)
    {
        foreach (var panel in panels)
        {
            if (!panel.Exists()) continue;
            foreach (var child in panel!.Transform.Children)
                if (child.GameObject.Get<Focusable>() is { } f)
                {
                    string name = child.GameObject.Name;
                    f.Pressed += () => PressButton(name);
                }
        }
    }

    /// <summary>
    /// Solo: the scene again. Online: a "restart?" offer to the other player (or the acceptance of theirs),
    /// only with two in the room; the match restarts in place on both devices once the offer is accepted.
    /// </summary>
    private void RestartMatch()
    {
        if (SetUpCoversPitch) return; // no match to restart yet; unpausing would show its controls under the set-up
        UnPauseGame();
        var gc = GameController.GetI;
        // after an online match's whistle, the finish panel's button asks for a rematch
        if (gc is { isNetwork: true, gameFinishFlag: true })
        {
            Online.Rematch.GetI?.Press();
            return;
        }
        if (gc != null && gc.isNetwork && !gc.isRestart)
        {
            if (NetworkManager.GetI is { } nm && nm.IsRoomFull()) RestartOffer.GetI?.Ask();
            return;
        }
        ReloadActiveScene();
    }

    private void PauseGame()
    {
        // Online, the set-up screens cover the pitch until the match begins: a pause panel would open
        // under them, out of reach, and still stand over the pitch when the match starts.
        if (SetUpCoversPitch) return;
        Log.Info("Game is Paused...");
        if (GameController.GetI is { gameIsFinished: true }) return;
        Canvas.SetActive(false);
        isPaused = true;
        // Solo nothing else plays on: the match waits with its clock, its ball and the CPU.
        if (GameController.GetI is { isNetwork: false }) Time.TimeScale = 0f;
        if (pausePlane.Exists()) pausePlane!.SetActive(true);
        currentStatus = Status.PAUSE;
    }

    private static bool SetUpCoversPitch => GameController.GetI is { isNetwork: true } && UIManager.GetI is { CoversPitch: true };

    /// <summary>Leaves the pause state, from any state.</summary>
    public void UnPauseGame()
    {
        Log.Info("Unpause");
        isPaused = false;
        Time.TimeScale = 1f;
        Canvas.SetActive(true);
        if (pausePlane.Exists()) pausePlane!.SetActive(false);
        currentStatus = Status.PLAY;
    }

    private void ReloadActiveScene() => Runtime.Scenes.Load(Runtime.Scenes.ActiveSceneName);
}
