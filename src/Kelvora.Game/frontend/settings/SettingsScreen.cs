using System.Numerics;
using Kelvora.Engine.Audio;
using Kelvora.Engine.Core;
using Kelvora.Engine.Ui;
using Kelvora.Game.Art;
using Kelvora.Game.Scenes;
using Kelvora.Game.Services.Screens;

namespace Kelvora.Game.Frontend.Settings;

/// <summary>
/// The settings, from the menu and from the pause panel: master, crowd and effects levels (each
/// plays a sample at its new level), full screen or a window, and the way to the Controls screen.
/// Every change is kept at once.
/// </summary>
public sealed class SettingsScreen : ServicesScreen
{
    public UiSlider Master = null!;
    public UiSlider Crowd = null!;
    public UiSlider Effects = null!;
    public UiToggle FullScreen = null!;
    public UiButton ControlsButton = null!;
    public UiButton BackButton = null!;

    private AudioSource _sample = null!;

    public static SettingsScreen Open(Runtime rt)
    {
        var (root, panel) = ScreenKit.Modal(rt, "SettingsScreen", new Vector2(760, 560));
        var screen = root.Add<SettingsScreen>();
        screen._sample = root.Add<AudioSource>();
        ScreenKit.Title(rt, panel, "Settings-Title", "SETTINGS", 222, 760);
        screen.Master = screen.Level(panel, "Settings-Master", "MASTER", GameSettings.MasterKey, 140, GameArt.Sounds.Tap);
        screen.Master.FocusFirst = true;
        screen.Crowd = screen.Level(panel, "Settings-Crowd", "CROWD", GameSettings.CrowdKey, 70, GameArt.Sounds.GoalCheers[0]);
        screen.Effects = screen.Level(panel, "Settings-Effects", "EFFECTS", GameSettings.EffectsKey, 0, GameArt.Sounds.HeadHits[0]);

        var full = SceneKit.Widget(rt, "Settings-FullScreen", new Vector2(0.5f, 0.5f), new Vector2(-60, -74), new Vector2(440, 56), panel, order: 2)
            .Add<UiToggle>();
        full.Label = "FULL SCREEN";
        full.SetWithoutNotify(GameSettings.FullScreen(rt));
        full.Changed += on => GameSettings.SetFullScreen(rt, on);
        screen.FullScreen = full;
        rt.Application.Quitting += screen.Save;

        screen.ControlsButton = ScreenKit.Button(rt, panel, "Settings-Controls", "CONTROLS", new Vector2(-140, -186), new Vector2(240, 68), ScreenKit.ButtonColor);
        screen.ControlsButton.Clicked += () => ControlsScreen.Open(rt);
        screen.BackButton = ScreenKit.Button(rt, panel, "Settings-Back", "BACK", new Vector2(140, -186), new Vector2(240, 68), ScreenKit.Confirm);
        screen.BackButton.Clicked += screen.Close;
        ScreenKit.Label(rt, panel, "Settings-Hint", "The menu's SOUND switch mutes everything", new Vector2(0, -246), new Vector2(640, 26), 18,
            color: ScreenKit.Muted);
        return screen;
    }

    // the levels are written once, as the screen closes, or as the game quits with the screen still open
    protected override void OnClosed()
    {
        Runtime.Application.Quitting -= Save;
        Save();
    }

    private void Save() => GameSettings.Save(Runtime);

    /// <summary>
    /// Builds one slider and ties it to the store key it shows and changes; a key not stored yet
    /// reads as 1, full level.
    /// </summary>
    private UiSlider Level(GameObject panel, string name, string label, string key, float y, AudioClip sample)
    {
        var slider = SceneKit.Widget(Runtime, name, new Vector2(0.5f, 0.5f), new Vector2(-40, y), new Vector2(520, 52), panel, order: 2)
            .Add<UiSlider>();
        slider.Label = label;
        slider.SetWithoutNotify(GameSettings.Level(Runtime, key));
        slider.Changed += level =>
        {
            // The level is applied before the sample plays, so the player hears the new volume. A
            // drag raises this many times a second, which is why nothing is saved here.
            GameSettings.SetLevel(Runtime, key, level);
            _sample.PlayUnlessPlaying(sample);
        };
        return slider;
    }
}
