using Kelvora.Engine.Core;

namespace Kelvora.Game.Scenes;

/// <summary>Registers every scene of the game with the engine.</summary>
public static class GameScenes
{
    public const string Menu = "Menu";
    public const string SoloMatch = "Kelvora";
    public const string OnlineMatch = "KelvoraOn";

    public static void Register(Runtime runtime)
    {
        // the saved sound levels hold from the first scene on, whichever it is
        Frontend.Settings.GameSettings.ApplyAudio(runtime);
        Controls.PadNotices.Watch(runtime);
        runtime.Scenes.Register(Menu, MenuScene.Build);
        runtime.Scenes.Register(SoloMatch, SoloMatchScene.Build);
        runtime.Scenes.Register(OnlineMatch, OnlineMatchScene.Build);
    }
}
