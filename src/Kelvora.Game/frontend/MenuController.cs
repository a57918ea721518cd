using Kelvora.Engine.Audio;
using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Ui;
using Kelvora.Game.Ads;
using Kelvora.Game.Frontend.Settings;
using Kelvora.Game.Services;
using Kelvora.Game.Services.Screens;

namespace Kelvora.Game.Frontend;

/// <summary>
/// The main menu: starts the solo or the online match, opens the leaderboards, switches the sound
/// (kept under "Sound" across launches), offers the ad removal and quits. At creation it fixes the
/// physics step for the whole app and shows or removes the banner as the ads switch says.
/// </summary>
public class MenuController : Behaviour
{
    private GameServicesBinder Binder => GameContext.Of(Runtime).Binder;

    public const string SoundKey = "Sound";
    public const string SoloScene = "Kelvora";
    public const string OnlineScene = "KelvoraOn";

    public GameObject? PlayerAvatar;
    /// <summary>Configuration only: no menu button pulses.</summary>
    public float buttonAnimationSpeed = 9f;
    private bool canTap = true;
    public AudioClip? tapSfx;
    public Texture2D[] availableAvatars = [];
    public int selectedAvatarIndex;
    public UiToggle? m_Sound;
    /// <summary>The computer's level beside PLAY SOLO.</summary>
    public UiButton? m_CpuLevel;
    public const string CpuLevelButton = "Btn-CpuLevel";
    public const string ReplaysButton = "Btn-Replays";


    public static MenuController? GetI => SceneInstance.Get<MenuController>("MenuController  Null Val : ");

    /// <summary>Cleared once a match scene is being loaded.</summary>
    public bool CanTap => canTap;

    protected override void OnCreate()
    {
        Time.FixedDeltaTime = 0.02f;

        if (Runtime.Settings?.HasKey(SoundKey) == true)
        {
            bool on = GetBool(Runtime, SoundKey);
            m_Sound?.SetWithoutNotify(on);
            Runtime.Audio.ListenerVolume = on ? GameSettings.Level(Runtime, GameSettings.MasterKey) : 0f;
        }

        ShowCpuLevel();

        if (ConfigData.GetI is { config_Ads: 1 })
        {
            if (Login.GetI?.Ads is { } offer) offer.SetActive(false);
            AdsController.GetI?.DestroyBannerAd();
        }
        else
        {
            AdsController.GetI?.RequestBannerAd();
        }
    }

    /// <summary>The next level up, round to the gentlest after the hardest; kept for the next solo matches and launches.</summary>
    public void OnCpuLevel()
    {
        var levels = Solo.CpuLevels.Gentlest;
        int at = Array.IndexOf(levels, CpuLevel);
        GameOptions.Of(Runtime).CpuLevel = null; // the player's choice here wins over the command line's
        GameSettings.SetCpuLevel(Runtime, levels[(at + 1) % levels.Length]);
        ShowCpuLevel();
    }

    /// <summary>The level the next solo match is played at: the command line's for this run, else the one chosen here.</summary>
    public Solo.cpuLevels CpuLevel => GameOptions.Of(Runtime).CpuLevel ?? GameSettings.CpuLevel(Runtime);

    private void ShowCpuLevel()
    {
        if (m_CpuLevel != null) m_CpuLevel.Label = "CPU: " + Solo.CpuLevels.Shown(CpuLevel);
    }

    /// <summary>NO ADS: first what watching earns, then the ad if the player wants it.</summary>
    public void OnBanner() => NoAdsDialog.Open(Runtime);

    public void Solo_Start() => StartLocalMatch(twoPlayers: false);

    /// <summary>The solo match with the CPU's side played by a second person at this machine.</summary>
    public void TwoPlayers_Start() => StartLocalMatch(twoPlayers: true);

    private void StartLocalMatch(bool twoPlayers)
    {
        if (ConfigData.GetI is { } config) config.twoPlayers = twoPlayers;
        StartMatch(SoloScene);
    }

    public void OnSettings() => SettingsScreen.Open(Runtime);

    /// <summary>REPLAYS: the kept replays, each to watch or delete.</summary>
    public void OnReplays() => Replay.ReplaysScreen.Open(Runtime);

    /// <summary>Back with nothing open over the menu asks before quitting.</summary>
    protected override void OnFrame()
    {
        if (!Controls.BackInput.WentDown(Input) || Services.Screens.ServicesScreen.AnyOpen(Runtime)) return;
        Controls.BackInput.Take(Input);
        QuitDialog.Open(Runtime);
    }

    public void Online_Start() => StartMatch(OnlineScene);

    private void StartMatch(string scene)
    {
        if (tapSfx != null) playSfx(tapSfx);
        canTap = false;
        Runtime.Scenes.Load(scene);
    }

    public const string SignInForRanks = "Sign in (top left) to see the leaderboards.";

    public void OnRankSolo()
    {
        Log.Info("RankSolo");
        if (Binder.Connected) Binder.ShowTargetLeaderboardUI(GameServicesIds.leaderboard_rank_single);
        else MessageNotice.Open(Runtime, SignInForRanks);
    }

    public void OnRankOnline()
    {
        Log.Info("RankOnline");
        if (Binder.Connected) Binder.ShowTargetLeaderboardUI(GameServicesIds.leaderboard_rank_online);
        else MessageNotice.Open(Runtime, SignInForRanks);
    }

    /// <summary>The account button: signs out, or signs in again once signed out.</summary>
    public void OnAccount()
    {
        if (Binder.Connected) Binder.Logout();
        else Runtime.FindObjectOfType<ServicesLogin>()?.SignInAgain();
    }

    public void GameQuit() => Runtime.Application.Quit();

    public void GameSound()
    {
        bool on = m_Sound?.IsOn ?? false;
        SetBool(Runtime, SoundKey, on);
        Runtime.Audio.ListenerVolume = on ? GameSettings.Level(Runtime, GameSettings.MasterKey) : 0f;
    }

    public static void SetBool(string name, bool booleanValue)
    {
        if (Runtime.Current is { } game) SetBool(game, name, booleanValue);
    }

    private static void SetBool(Runtime game, string name, bool booleanValue)
    {
        var store = game.Settings;
        if (store == null) return;
        store.SetInt(name, booleanValue ? 1 : 0);
        store.Save();
    }

    /// <summary>True exactly when the key holds 1; absent or any other number reads as false.</summary>
    public static bool GetBool(string name) => Runtime.Current is { } game && GetBool(game, name);

    private static bool GetBool(Runtime game, string name) => (game.Settings?.GetInt(name, 0) ?? 0) == 1;

    private void playSfx(AudioClip _clip) => GameObject.Get<AudioSource>()?.PlayUnlessPlaying(_clip);
}
