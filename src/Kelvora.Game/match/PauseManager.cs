using Kelvora.Engine.Core;
using Kelvora.Engine.Input;
using Kelvora.Game.Online;
using Kelvora.Game.Platform;

namespace Kelvora.Game.Match;

public enum Status { PLAY = 0, PAUSE = 1 }

/// <summary>Pause, resume, restart and back-to-menu, from the scene's buttons and from keys.</summary>
public class PauseManager : Behaviour
{
    public const string MenuScene = "Menu";

    internal bool isPaused;
    public GameObject? pausePlane;
    public GameObject Canvas = null!;
    private Status currentStatus = Status.PLAY;
    private static PauseManager? m_Instance;

    public static PauseManager? GetI
    {
        get
        {
            if (m_Instance.Exists()) return m_Instance;
            m_Instance = Runtime.Current.FindObjectOfType<PauseManager>();
            if (m_Instance == null) Runtime.Current.Log.Error("PauseManager  Null Val : ");
            return m_Instance;
        }
    }

    public bool IsPaused => isPaused;

    protected override void OnCreate()
    {
        isPaused = false;
        Time.TimeScale = 1;
        Time.FixedDeltaTime = 0.02f;
        if (pausePlane.Exists()) pausePlane!.SetActive(false);
    }

    protected override void OnFrame()
    {
        touchManager();
        if (Input.WentDown(Key.P) || Input.WentUp(Key.Escape)) TogglePause();
        if (Input.WentDown(Key.R)) ReloadScene();
    }

    private void touchManager()
    {
        if (!Input.PointerWentDown) return;
        var cam = Runtime.MainCamera;
        if (cam == null || !Runtime.Raycast(cam.ScreenPointToRay(Input.PointerPosition), out var hit)) return;
        var gc = GameController.GetI;
        switch (hit.Name)
        {
            case "Button-Pause":
                if (gc is { isGameOver: true }) return;
                TogglePause();
                break;
            case "Btn-Resume":
                TogglePause();
                break;
            case "Btn-Restart":
                UnPauseGame();
                if (gc is { isNetwork: true, isRestart: false })
                {
                    if (NetworkManager.GetI?.IsRoomFull() == true)
                    {
                        gc.isRestart = true;
                        gc.OnPlayerObject()?.Get<IMatchRestarter>()?.GameRestart();
                        gc.Restart();
                    }
                }
                else
                {
                    ReloadScene();
                }
                break;
            case "Btn-Menu":
                UnPauseGame();
                if (GamePlatform.Rooms is { IsConnected: true } rooms) rooms.Disconnect();
                Runtime.Scenes.Load(MenuScene);
                break;
        }
    }

    private void TogglePause()
    {
        if (currentStatus == Status.PAUSE) UnPauseGame();
        else PauseGame();
    }

    private void PauseGame()
    {
        Log.Info("Game is Paused...");
        if (GameController.GetI is { gameIsFinished: true }) return;
        Canvas.SetActive(false);
        isPaused = true;
        if (pausePlane.Exists()) pausePlane!.SetActive(true);
        currentStatus = Status.PAUSE;
    }

    public void UnPauseGame()
    {
        Log.Info("Unpause");
        isPaused = false;
        Canvas.SetActive(true);
        if (pausePlane.Exists()) pausePlane!.SetActive(false);
        currentStatus = Status.PLAY;
    }

    private void ReloadScene() => Runtime.Scenes.Load(Runtime.Scenes.ActiveSceneName);
}
