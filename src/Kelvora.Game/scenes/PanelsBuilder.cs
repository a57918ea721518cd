using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Ui;
using Kelvora.Game.Art;
using Kelvora.Game.Match;
using Kelvora.Game.Solo;

namespace Kelvora.Game.Scenes;

/// <summary>
/// The panels that stand in front of the pitch: finish (result picture and final score), pause and
/// game over. Each blocks presses to what is behind it; its buttons are found by their names. The
/// buttons stand above or below the band of the screen where letting go of the pointer jumps.
/// </summary>
internal static class PanelsBuilder
{
    public sealed record Panels(GameObject Finish, GameObject ResultImage, GameObject Pause, GameObject GameOver,
        GameObject FinalPlayerGoals, GameObject FinalCpuGoals, TextMesh Winner, TextMesh Figures);

    private static readonly Vector3 Centre = new(0, 2.55f, 0);
    private static readonly Vector2 ButtonSize = new(3.0f, 0.9f);
    private static readonly Vector2 FinishButtonSize = new(2.8f, 0.84f);
    public const string WatchReplayButton = "Btn-WatchReplay";

    /// <param name="replays">The finish panel offers the match's replay (a solo pitch; its replay shows the button but never presses it).</param>
    public static Panels Build(Runtime rt, bool replays = false)
    {
        var tex = GameArt.Textures;

        var finish = Panel(rt, "GameFinishPlane", -2f, new Vector2(9.2f, 6.9f));
        var result = SceneKit.Sprite(rt, "GameFinishStatusImage", tex.ResultDraw, new Vector3(0, 1.55f, -0.1f), new Vector2(7.2f, 2.7f), finish, order: 1);
        var (playerGoals, cpuGoals) = FinalScore(rt, finish);
        var trophy = SceneKit.Sprite(rt, "Trophy", tex.Trophy, new Vector3(3.3f, 0.55f, -0.3f), new Vector2(1.1f, 1.1f), finish, order: 2);
        trophy.Add<HeartBeatAnimationEffect>();
        var badge = trophy.Add<ResultBadge>();
        badge.result = result.Require<SpriteRenderer>();
        badge.shownWith = tex.ResultWin;
        // who won, when two play on this machine (the result picture speaks for a player alone)
        var winner = SceneKit.Text(rt, "FinishWinner", "", new Vector3(0, 1.55f, -0.3f), 0.9f, finish, color: new Color(255, 230, 90));
        // the player's figures of the match, between the score and the buttons (a solo match writes them)
        var figures = SceneKit.Text(rt, "FinishFigures", "", new Vector3(0, -1.55f, -0.3f), 0.3f, finish, color: new Color(230, 238, 255));
        figures.MaxWidth = 8.4f;
        if (replays)
        {
            // the match again from its replay, between the two ways on
            Button(rt, "Btn-Restart", tex.BtnRestart, new Vector3(-3.0f, -2.3f, -0.2f), finish, focusFirst: true, size: FinishButtonSize);
            Button(rt, WatchReplayButton, tex.BtnWatchReplay, new Vector3(0, -2.3f, -0.2f), finish, size: FinishButtonSize);
            Button(rt, "Btn-Menu", tex.BtnMenu, new Vector3(3.0f, -2.3f, -0.2f), finish, size: FinishButtonSize);
        }
        else
        {
            Button(rt, "Btn-Restart", tex.BtnRestart, new Vector3(-1.8f, -2.3f, -0.2f), finish, focusFirst: true);
            Button(rt, "Btn-Menu", tex.BtnMenu, new Vector3(1.8f, -2.3f, -0.2f), finish);
        }

        var pause = Panel(rt, "PausePlane", -3f, new Vector2(7.6f, 7.2f));
        SceneKit.Text(rt, "PausedTitle", "PAUSED", new Vector3(0, 2.95f, -0.1f), 0.75f, pause);
        Button(rt, "Btn-Resume", tex.BtnResume, new Vector3(-1.75f, 1.95f, -0.2f), pause, focusFirst: true);
        Button(rt, PauseManager.SettingsButton, tex.BtnSettings, new Vector3(1.75f, 1.95f, -0.2f), pause);
        SceneKit.Text(rt, "PausedKeys", "P  RESUME     R  RESTART", new Vector3(0, -0.3f, -0.1f), 0.32f, pause,
            color: new Color(255, 255, 255, 190));
        Button(rt, "Btn-Restart", tex.BtnRestart, new Vector3(-1.75f, -2.5f, -0.2f), pause);
        Button(rt, "Btn-Menu", tex.BtnMenu, new Vector3(1.75f, -2.5f, -0.2f), pause);

        var gameOver = Panel(rt, "GameoverPlane", -2.5f, new Vector2(9.2f, 6.2f));
        SceneKit.Sprite(rt, "GameOverBanner", tex.GameOverBanner, new Vector3(0, 1.2f, -0.1f), new Vector2(7.2f, 2.25f), gameOver, order: 1);
        Button(rt, "Btn-Menu", tex.BtnMenu, new Vector3(0, -2.3f, -0.2f), gameOver, focusFirst: true);
        gameOver.SetActive(false);

        return new Panels(finish, result, pause, gameOver, playerGoals.GameObject, cpuGoals.GameObject, winner, figures);
    }

    // A panel's button: pressed by the pointer through a ray, or by the keyboard and pad focus.
    private static void Button(Runtime rt, string name, Texture2D texture, Vector3 position, GameObject panel, bool focusFirst = false,
        Vector2? size = null)
    {
        var button = SceneKit.WorldButton(rt, name, texture, position, size ?? ButtonSize, panel);
        var focus = button.Add<Focusable>();
        focus.Size = size ?? ButtonSize;
        focus.FocusFirst = focusFirst;
    }

    /// <summary>
    /// The final score between the result picture and the buttons, the HUD's scoreboard drawn larger
    /// (the banner shown after a match covers the HUD's). It takes the scene's own plate, so it
    /// carries the same side labels as the HUD; a scene without one gets the solo plate.
    /// </summary>
    private static (TextMesh PlayerGoals, TextMesh CpuGoals) FinalScore(Runtime rt, GameObject finish)
    {
        const float scale = 1.1f;
        var at = new Vector3(0, -0.6f, -0.1f);
        var plate = rt.Find(HudBuilder.BoardName)?.Get<SpriteRenderer>()?.Material.MainTexture ?? GameArt.Textures.ScoreBoard;
        SceneKit.Sprite(rt, "FinalScoreBoard", plate, at, HudBuilder.BoardSize * scale, finish, order: 1);
        // the plate's clock slot: the match is over
        SceneKit.Text(rt, "FinalScore-FullTime", "FULL TIME", at with { Z = at.Z - 0.1f }, 0.26f * scale, finish, color: new Color(255, 230, 90));
        return HudBuilder.GoalCounts(rt, "FinalScore-PlayerGoals", "FinalScore-CpuGoals", at, scale, finish);
    }

    private static GameObject Panel(Runtime rt, string name, float z, Vector2 size)
    {
        var panel = SceneKit.Sprite(rt, name, GameArt.Textures.Panel, Centre with { Z = z }, size, order: 0);
        var blocker = panel.Add<BoxCollider>();
        blocker.Size = size;
        blocker.QueryOnly = true;
        return panel;
    }
}
