using System.Globalization;
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Ui;

namespace Kelvora.Game.Replay;

/// <summary>The viewer's controls, on its strip and on keys.</summary>
public enum ReplayControl { PreviousGoal, Pause, Speed, NextGoal, Back }

/// <summary>
/// The viewer's strip over a replay's own HUD: what it shows (REPLAY, the time, the speed, the goals)
/// and its buttons. Only drawn: presses reach it through the viewer, never through the replayed
/// match (whose recorded presses must land where they landed), so nothing of it takes a press.
/// </summary>
internal sealed class ReplayBar
{
    public const int Order = 900;
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 ButtonSize = new(128, 48);

    private readonly Dictionary<ReplayControl, (UiRect Rect, UiText Label)> _buttons = new();
    private readonly UiText _status;
    private readonly UiText _keys;

    private ReplayBar(Runtime rt)
    {
        // made before the replayed scene, and kept across its load
        // under the scoreboard and the name labels, over the sky
        var strip = Widget(rt, "ReplayBar", new Vector2(0, -172), new Vector2(760, 132), null);
        strip.GameObject.Add<UiImage>().Tint = new Color(12, 16, 40, 190);
        strip.GameObject.KeepAcrossSceneLoads();
        _status = Text(rt, "ReplayBar-Status", strip, new Vector2(0, 42), new Vector2(720, 34), 24, new Color(255, 230, 90));
        var controls = new (ReplayControl, string, float)[]
        {
            (ReplayControl.PreviousGoal, "<< GOAL", -292), (ReplayControl.Pause, "PAUSE", -146), (ReplayControl.Speed, "2×", 0),
            (ReplayControl.NextGoal, "GOAL >>", 146), (ReplayControl.Back, "BACK", 292),
        };
        foreach (var (control, label, x) in controls)
        {
            var rect = Widget(rt, "ReplayBar-" + control, new Vector2(x, 2), ButtonSize, strip);
            rect.GameObject.Add<UiImage>().Tint = control == ReplayControl.Back ? new Color(200, 70, 60) : new Color(70, 90, 150);
            var text = Text(rt, "ReplayBar-" + control + "-Label", rect, Vector2.Zero, ButtonSize, 22, Color.White);
            text.Text = label;
            _buttons[control] = (rect, text);
        }
        _keys = Text(rt, "ReplayBar-Keys", strip, new Vector2(0, -44), new Vector2(720, 24), 16, new Color(200, 210, 240));
        _keys.Text = "SPACE PAUSE    F SPEED    LEFT / RIGHT GOALS    ESC BACK";
    }

    public static ReplayBar Build(Runtime rt) => new(rt);

    /// <summary>The control under a screen point, if any.</summary>
    public ReplayControl? At(Vector2 point)
    {
        foreach (var (control, (rect, _)) in _buttons)
            if (rect.GameObject.ActiveInHierarchy && rect.Contains(point)) return control;
        return null;
    }

    public void Show(double played, double length, bool paused, bool fast, bool over, int goalsSeen, int goals)
    {
        string clock = $"{Clock(played)} / {Clock(length)}";
        string state = over ? "REPLAY OVER" : paused ? "PAUSED" : fast ? "REPLAY 2×" : "REPLAY";
        _status.Text = goals == 0 ? $"{state}    {clock}" : $"{state}    {clock}    GOAL {goalsSeen} OF {goals}";
        _buttons[ReplayControl.Pause].Label.Text = paused || over ? "PLAY" : "PAUSE";
        _buttons[ReplayControl.Speed].Label.Text = fast ? "1×" : "2×";
    }

    private static string Clock(double seconds)
    {
        int s = (int)seconds;
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }

    private static UiRect Widget(Runtime rt, string name, Vector2 offset, Vector2 size, UiRect? parent)
    {
        var o = UiRect.CreateObject(rt, name, parent == null ? Top : new Vector2(0.5f, 0.5f), offset, size, parent?.GameObject, parent == null ? Order : 1);
        return o.Get<UiRect>()!;
    }

    private static UiText Text(Runtime rt, string name, UiRect parent, Vector2 offset, Vector2 size, float fontSize, Color color)
    {
        var text = Widget(rt, name, offset, size, parent).GameObject.Add<UiText>();
        text.FontSize = fontSize;
        text.Color = color;
        return text;
    }
}
