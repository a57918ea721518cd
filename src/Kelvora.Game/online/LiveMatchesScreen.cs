using Kelvora.Engine.Core;
using Kelvora.Engine.Ui;
using Kelvora.Game.Platform;

namespace Kelvora.Game.Online;

/// <summary>
/// WATCH LIVE: the matches in progress at the level chosen on the connect screen, one button each ("ANN  vs  BOB");
/// pressing one watches it. The list is asked of the room service when the screen opens and on REFRESH; BACK (or
/// Escape) returns to the connect screen.
/// </summary>
public class LiveMatchesScreen : Behaviour
{
    public const int Shown = 5;
    public const string MatchButtonPrefix = "Btn-LiveMatch-";

    public GameObject screen = null!;
    public UiText statusLine = null!;
    public UiButton[] matchButtons = [];
    public UIManager uiManager = null!;

    private LiveMatchesAnswer? _shown;
    private IReadOnlyList<LiveMatchListing> _listed = [];
    private Level _level;
    private bool _asked;

    public bool IsOpen => screen.ActiveSelf;

    private IRoomService? Rooms => GamePlatform.Of(Runtime).Rooms as IRoomService;

    protected override void OnCreate() => screen.SetActive(false);

    public void Open(Level level)
    {
        Reset();
        _level = level;
        screen.SetActive(true);
        Refresh();
    }

    public void Close() => screen.SetActive(false);

    public void Refresh()
    {
        if (Rooms is not { } rooms) return;
        _shown = null;
        _asked = true;
        statusLine.Text = $"Looking for matches at {_level}…";
        foreach (var b in matchButtons) b.GameObject.SetActive(false);
        rooms.FindLiveMatches((int)_level);
    }

    public static string Label(LiveMatchListing m) =>
        $"{m.Master}  vs  {m.Other}" + (m.Spectators > 0 ? $"   ({m.Spectators} watching)" : "");

    protected override void OnFrame()
    {
        if (!IsOpen || !_asked || Rooms?.LiveMatches is not { } answer || answer == _shown) return;
        _shown = answer;
        _listed = answer.Matches;
        Log.Info($"Live matches at {(Level)answer.Level}: {_listed.Count}" + (answer.Failure is { } f ? " (" + f + ")" : ""));
        statusLine.Text = answer.Failure ?? (_listed.Count == 0 ? $"No match in progress at {(Level)answer.Level}: REFRESH in a moment." : "Choose a match to watch");
        for (int i = 0; i < matchButtons.Length; i++)
        {
            bool has = i < _listed.Count;
            matchButtons[i].GameObject.SetActive(has);
            if (has) matchButtons[i].Label = Label(_listed[i]);
        }
    }

    /// <summary>The match of the button at <paramref name="index"/>: watched, the screens making way for it once in the room.</summary>
    public void Choose(int index)
    {
        if (index >= _listed.Count || Rooms is not { } rooms) return;
        var match = _listed[index];
        Log.Info($"Watch chosen: '{match.Room}', {match.Master} vs {match.Other}");
        statusLine.Text = $"Joining {match.Master} vs {match.Other}…";
        foreach (var b in matchButtons) b.Usable = false;
        rooms.Watch(match);
    }

    /// <summary>The choice could not be watched: said on the screen, and the list may be asked again.</summary>
    public void Failed(string why)
    {
        statusLine.Text = why;
        foreach (var b in matchButtons) b.Usable = true;
    }

    public void Reset()
    {
        foreach (var b in matchButtons) b.Usable = true;
        _asked = false;
    }
}
