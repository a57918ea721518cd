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

    public static Hud Build(Runtime rt, bool online = false)
    {
        SceneKit.Sprite(rt, "ScoreBoard", online ? GameArt.Textures.ScoreBoardOnline : GameArt.Textures.ScoreBoard, new Vector3(0, Row, -1), new Vector2(5.6f, 1.05f));
        var playerGoals = SceneKit.Text(rt, "HUD-PlayerGoals", "0", new Vector3(-1.48f, Row, -1.1f), 0.62f, color: new Color(255, 230, 90));
        var cpuGoals = SceneKit.Text(rt, "HUD-CpuGoals", "0", new Vector3(1.48f, Row, -1.1f), 0.62f, color: new Color(255, 230, 90));
        var clock = SceneKit.Text(rt, "HUD-GameTime", "10:00", new Vector3(0, Row, -1.1f), 0.56f);
        var name1 = SceneKit.Text(rt, "UserName1", "", new Vector3(-6.1f, Row, -1.1f), 0.4f, color: new Color(200, 230, 255));
        var name2 = SceneKit.Text(rt, "UserName2", "", new Vector3(6.1f, Row, -1.1f), 0.4f, color: new Color(255, 210, 205));
        return new Hud(playerGoals.GameObject, cpuGoals.GameObject, clock.GameObject, name1, name2);
    }
}
