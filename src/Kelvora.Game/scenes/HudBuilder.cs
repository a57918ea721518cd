using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;
using Kelvora.Game.Art;

namespace Kelvora.Game.Scenes;

/// <summary>The scoreboard across the top: goal counts, the clock and the two name labels.</summary>
internal static class HudBuilder
{
    public sealed record Hud(GameObject PlayerGoals, GameObject CpuGoals, GameObject Clock, TextMesh Name1, TextMesh Name2);

    public const float Row = 7.12f;
    public const float NameWidth = 6.2f;
    /// <summary>The plate's object; its picture carries the two sides' labels.</summary>
    public const string BoardName = "ScoreBoard";
    public static readonly Vector2 BoardSize = new(5.6f, 1.05f);

    public static Hud Build(Runtime rt, bool numberedSides = false)
    {
        SceneKit.Sprite(rt, BoardName, numberedSides ? GameArt.Textures.ScoreBoardOnline : GameArt.Textures.ScoreBoard, new Vector3(0, Row, -1), BoardSize);
        var (playerGoals, cpuGoals) = GoalCounts(rt, "HUD-PlayerGoals", "HUD-CpuGoals", new Vector3(0, Row, -1), 1f);
        var clock = SceneKit.Text(rt, "HUD-GameTime", "10:00", new Vector3(0, Row, -1.1f), 0.56f);
        var name1 = SceneKit.Text(rt, "UserName1", "", new Vector3(-6.1f, Row, -1.1f), 0.4f, color: new Color(200, 230, 255));
        var name2 = SceneKit.Text(rt, "UserName2", "", new Vector3(6.1f, Row, -1.1f), 0.4f, color: new Color(255, 210, 205));
        // between the board and the screen's edge; a long name gets smaller letters
        name1.MaxWidth = name2.MaxWidth = NameWidth;
        return new Hud(playerGoals.GameObject, cpuGoals.GameObject, clock.GameObject, name1, name2);
    }

    public const string CpuLevelName = "HUD-CpuLevel";

    /// <summary>The computer's level under its name, so the player knows what they are playing.</summary>
    public static TextMesh CpuLevelLabel(Runtime rt, Solo.cpuLevels level) =>
        SceneKit.Text(rt, CpuLevelName, "CPU LEVEL: " + Solo.CpuLevels.Shown(level), new Vector3(6.1f, Row - 0.5f, -1.1f), 0.3f,
            color: new Color(255, 236, 200));

    /// <summary>
    /// The two goal counts on a plate centred at <paramref name="board"/> and drawn <paramref name="scale"/>
    /// times the HUD's size: gold numbers on its blue and red slots, just in front of it.
    /// </summary>
    public static (TextMesh Left, TextMesh Right) GoalCounts(Runtime rt, string leftName, string rightName, Vector3 board, float scale,
        GameObject? parent = null)
    {
        var gold = new Color(255, 230, 90);
        var left = SceneKit.Text(rt, leftName, "0", board + new Vector3(-1.48f * scale, 0, -0.1f), 0.62f * scale, parent, color: gold);
        var right = SceneKit.Text(rt, rightName, "0", board + new Vector3(1.48f * scale, 0, -0.1f), 0.62f * scale, parent, color: gold);
        return (left, right);
    }
}
