using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;

namespace Kelvora.Game.Match;

/// <summary>
/// The match's clock and score as the HUD shows them: the seconds left, the seconds played, the
/// two goal counts (kept in the game's context under the match controller's class-wide names) and
/// the finish panel's copy of the score.
/// </summary>
internal sealed class MatchClock
{
    public const int GoalsToWin = 20;

    private readonly MatchCounts _counts;
    private HudText _hudPlayer, _hudCpu, _hudClock, _finalPlayer, _finalCpu;

    public MatchClock(MatchCounts counts, GameObject? hudPlayerGoals, GameObject? hudCpuGoals, GameObject? hudGameTime,
        GameObject? finalPlayerGoals, GameObject? finalCpuGoals)
    {
        _counts = counts;
        _hudPlayer = new HudText(hudPlayerGoals);
        _hudCpu = new HudText(hudCpuGoals);
        _hudClock = new HudText(hudGameTime, static seconds => string.Format("{0}:{1:00}", seconds / 60, seconds % 60));
        _finalPlayer = new HudText(finalPlayerGoals);
        _finalCpu = new HudText(finalCpuGoals);
    }

    /// <summary>Whole seconds left.</summary>
    public int remainingTime;
    /// <summary>Seconds of play since the clock started.</summary>
    public float Timer;

    /// <summary>A full match on the clock (shown), nothing played.</summary>
    public void Wind()
    {
        remainingTime = _counts.gameTime;
        Timer = 0;
        _hudClock.Show(remainingTime);
    }

    public void ClearGoals()
    {
        _counts.playerGoals = 0;
        _counts.cpuGoals = 0;
        ShowGoals();
    }

    /// <summary>A frame of play; true when the clock has run out.</summary>
    public bool Run(float delta, bool running)
    {
        if (running)
        {
            Timer += delta;
            remainingTime = (int)(_counts.gameTime - Timer);
        }
        bool outOfTime = remainingTime <= 0;
        if (outOfTime) remainingTime = 0;
        ShowGoals();
        _hudClock.Show(remainingTime);
        return outOfTime;
    }

    /// <summary>Puts the clock at this many seconds of play.</summary>
    public void Follow(float played)
    {
        Timer = played;
        remainingTime = Math.Max(0, (int)(_counts.gameTime - Timer));
    }

    /// <summary>Shows the counts and the seconds left as they stand (the clock may be held meanwhile).</summary>
    public void Show()
    {
        ShowGoals();
        _hudClock.Show(remainingTime);
    }

    /// <summary>A side has reached 20 (goals that arrive by network can pass it between two frames).</summary>
    public bool GoalLimitReached => _counts.cpuGoals >= GoalsToWin || _counts.playerGoals >= GoalsToWin;

    public void ShowGoals()
    {
        _hudCpu.Show(_counts.cpuGoals);
        _hudPlayer.Show(_counts.playerGoals);
    }

    /// <summary>The after-match banner covers the HUD's scoreboard, so the finish panel carries the score.</summary>
    public void ShowFinalScore()
    {
        _finalPlayer.Show(_counts.playerGoals);
        _finalCpu.Show(_counts.cpuGoals);
    }

    /// <summary>A HUD text, reformatted only when its number changes or someone else wrote it.</summary>
    private struct HudText
    {
        private readonly TextMesh? _mesh;
        private readonly Func<int, string>? _format;
        private int _shown;
        private string? _written;

        public HudText(GameObject? owner, Func<int, string>? format = null)
        {
            _mesh = owner?.Get<TextMesh>();
            _format = format;
            _shown = 0;
            _written = null;
        }

        public void Show(int value)
        {
            if (_mesh == null) return;
            if (_written != null && value == _shown && ReferenceEquals(_mesh.Text, _written)) return;
            _written = _format?.Invoke(value) ?? value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _shown = value;
            _mesh.Text = _written;
        }
    }
}
