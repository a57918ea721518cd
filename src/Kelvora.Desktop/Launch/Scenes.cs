using Kelvora.Game;
using Kelvora.Game.Scenes;
using Kelvora.Engine.Core;

namespace Kelvora.Desktop.Launch;

/// <summary>Where the host hands the runtime and the command line's choices to the game.</summary>
internal static class Scenes
{
    public const string Menu = "Menu";
    public const string Pitch = "Kelvora";

    public static void Register(Runtime runtime, GameChoices choices)
    {
        GameOptions.CpuLevel = choices.CpuLevel;
        GameOptions.Bot = choices.Bot;
        GameOptions.Level = choices.Level;
        if (choices.MatchSeconds is { } seconds) Kelvora.Game.Match.GameController.gameTime = seconds;
        GameScenes.Register(runtime);
    }

    /// <summary>The scene asked for, else the menu once the game has one, else the pitch.</summary>
    public static string StartScene(Runtime runtime, string? asked) =>
        asked ?? (runtime.Scenes.Has(Menu) ? Menu : Pitch);
}
