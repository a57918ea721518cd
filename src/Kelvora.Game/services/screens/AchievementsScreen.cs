/*
 * Builds a modal list from a snapshot of achievement states; Open does all the work and nothing is
 * refreshed afterwards. It lays out up to PageRows entries from the top down and sums up the rest
 * in one line. Rows keeps the labels in the order of the given list, so index i in both is the
 * same achievement.
 */
using System.Globalization;
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Ui;
using Kelvora.Game.Platform;

namespace Kelvora.Game.Services.Screens;

/// <summary>The player's achievements: each with its title, description and how far it has come.</summary>
public sealed class AchievementsScreen : ServicesScreen
{
    public const int PageRows = 6;
    public const string EmptyText = "No achievements yet";

    public UiText State = null!;
    public UiButton CloseButton = null!;
    public List<(UiText Title, UiText Description, UiText Progress)> Rows = new();

    internal static AchievementsScreen Open(Runtime rt, IReadOnlyList<AchievementState> achievements)
    {
        var (root, panel) = ScreenKit.Modal(rt, "AchievementsScreen", new Vector2(900, 650));
        var screen = root.Add<AchievementsScreen>();
        ScreenKit.Label(rt, panel, "Achievements-Title", "ACHIEVEMENTS", new Vector2(0, 268), new Vector2(700, 48), 36);
        screen.CloseButton = ScreenKit.Button(rt, panel, "Achievements-Close", "X", new Vector2(398, 272), new Vector2(72, 72), ScreenKit.Close, 32);
        screen.CloseButton.Clicked += screen.Close;
        screen.State = ScreenKit.Label(rt, panel, "Achievements-State", achievements.Count == 0 ? EmptyText : "",
            new Vector2(0, 40), new Vector2(700, 40), 30);
        // The smaller count is the limit: 4 achievements make 4 rows, 8 make 6 rows and the line
        // "and 2 more".
        for (int i = 0; i < Math.Min(PageRows, achievements.Count); i++)
        {
            var a = achievements[i];
            // Rows are 82 apart: the first title is at 190, the sixth at -220. The 74 high band of
            // a completed one therefore leaves 8 free before the next.
            float y = 190 - i * 82;
            if (a.Completed) ScreenKit.Band(rt, panel, $"Achievement-{i}-Done", new Vector2(0, y - 12), new Vector2(800, 74), ScreenKit.Highlight);
            screen.Rows.Add((
                ScreenKit.Label(rt, panel, $"Achievement-{i}-Title", a.Title, new Vector2(-110, y), new Vector2(580, 34), 26, TextAnchor.Left),
                ScreenKit.Label(rt, panel, $"Achievement-{i}-Description", a.Description, new Vector2(-110, y - 30), new Vector2(580, 26), 18,
                    TextAnchor.Left, ScreenKit.Muted),
                ScreenKit.Label(rt, panel, $"Achievement-{i}-Progress", Progress(a), new Vector2(290, y - 12), new Vector2(180, 34), 24,
                    TextAnchor.Right, a.Completed ? new Color(255, 220, 90) : ScreenKit.Text)));
        }
        if (achievements.Count > PageRows)
            ScreenKit.Label(rt, panel, "Achievements-More", $"and {achievements.Count - PageRows} more", new Vector2(0, -290),
                new Vector2(400, 26), 18, color: ScreenKit.Muted);
        return screen;
    }

    /// <summary>
    /// Completed wins over the percentage. Otherwise the value is held to 0 to 100, so 150 reads
    /// "100%", and the invariant culture keeps the digits the same on every machine.
    /// </summary>
    private static string Progress(AchievementState a) =>
        a.Completed ? "UNLOCKED" : Math.Clamp(a.PercentCompleted, 0, 100).ToString("0", CultureInfo.InvariantCulture) + "%";
}
