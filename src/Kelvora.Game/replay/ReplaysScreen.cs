using System.Globalization;
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Ui;
using Kelvora.Game.Platform;
using Kelvora.Game.Services.Screens;

namespace Kelvora.Game.Replay;

/// <summary>
/// The menu's REPLAYS: the kept replays, newest first, a page at a time, each with when it was played,
/// against whom, the score, and PLAY and DELETE. A replay of another build says so in place of PLAY.
/// </summary>
public sealed class ReplaysScreen : ServicesScreen
{
    public const int PageRows = 6;
    public const string EmptyText = "No replays yet: the last 20 matches you play are kept here";
    public const string OtherBuild = "OTHER VERSION";
    /// <summary>An online match's replay is kept (this device's view: its input and what the room sent it) but not played here.</summary>
    public const string OnlineKept = "ONLINE";

    public sealed class Row
    {
        public required GameObject Root { get; init; }
        public required UiText When { get; init; }
        public required UiText Opponent { get; init; }
        public required UiText Score { get; init; }
        public required UiButton Play { get; init; }
        public required UiButton Delete { get; init; }
    }

    public UiText State = null!;
    public UiText Page = null!;
    public UiButton CloseButton = null!, Previous = null!, Next = null!;
    public readonly List<Row> Rows = new();

    private IReadOnlyList<KeptReplay> _kept = [];
    private int _page;
    private GameBuild _build = null!;

    public IReadOnlyList<KeptReplay> Kept => _kept;

    public static ReplaysScreen Open(Runtime rt)
    {
        var (root, panel) = ScreenKit.Modal(rt, "ReplaysScreen", new Vector2(1040, 660));
        var screen = root.Add<ReplaysScreen>();
        screen._build = ReplayPlayback.CurrentBuild(GamePlatform.Of(rt).Package);
        ScreenKit.Title(rt, panel, "Replays-Title", "REPLAYS", 270, 1040);
        screen.CloseButton = ScreenKit.Button(rt, panel, "Replays-Close", "X", new Vector2(448, 272), new Vector2(72, 72), ScreenKit.Close, 32);
        screen.CloseButton.Clicked += screen.Close;
        screen.State = ScreenKit.Label(rt, panel, "Replays-State", "", new Vector2(0, 40), new Vector2(900, 40), 26, color: ScreenKit.Muted);
        for (int i = 0; i < PageRows; i++)
        {
            float y = 190 - i * 72;
            var rowRoot = SceneKit(rt, panel, $"Replay-{i}", new Vector2(0, y), new Vector2(960, 64));
            int index = i;
            var row = new Row
            {
                Root = rowRoot,
                When = ScreenKit.Label(rt, rowRoot, $"Replay-{i}-When", "", new Vector2(-360, 0), new Vector2(220, 40), 24, TextAnchor.Left),
                Opponent = ScreenKit.Label(rt, rowRoot, $"Replay-{i}-Opponent", "", new Vector2(-90, 0), new Vector2(320, 40), 24, TextAnchor.Left),
                Score = ScreenKit.Label(rt, rowRoot, $"Replay-{i}-Score", "", new Vector2(125, 0), new Vector2(110, 40), 28, color: new Color(255, 230, 90)),
                Play = ScreenKit.Button(rt, rowRoot, $"Replay-{i}-Play", "PLAY", new Vector2(275, 0), new Vector2(170, 56), ScreenKit.Confirm, 22),
                Delete = ScreenKit.Button(rt, rowRoot, $"Replay-{i}-Delete", "DELETE", new Vector2(415, 0), new Vector2(100, 56), ScreenKit.Close, 18),
            };
            row.Play.Clicked += () => screen.PlayRow(index);
            row.Delete.Clicked += () => screen.DeleteRow(index);
            screen.Rows.Add(row);
        }
        screen.Previous = ScreenKit.Button(rt, panel, "Replays-Previous", "<", new Vector2(-120, -272), new Vector2(80, 56), ScreenKit.ButtonColor, 28);
        screen.Next = ScreenKit.Button(rt, panel, "Replays-Next", ">", new Vector2(120, -272), new Vector2(80, 56), ScreenKit.ButtonColor, 28);
        screen.Page = ScreenKit.Label(rt, panel, "Replays-Page", "", new Vector2(0, -272), new Vector2(140, 40), 24, color: ScreenKit.Muted);
        screen.Previous.Clicked += () => screen.TurnTo(screen._page - 1);
        screen.Next.Clicked += () => screen.TurnTo(screen._page + 1);
        screen.Refresh();
        return screen;
    }

    private static GameObject SceneKit(Runtime rt, GameObject parent, string name, Vector2 offset, Vector2 size)
    {
        var band = ScreenKit.Band(rt, parent, name, offset, size, new Color(255, 255, 255, 14));
        return band.GameObject;
    }

    private int Pages => Math.Max(1, (_kept.Count + PageRows - 1) / PageRows);

    /// <summary>Reads the folder again and shows the page (the last one, when the page it was on has gone).</summary>
    public void Refresh()
    {
        _kept = ReplayLibrary.List(Runtime.DataDir);
        _page = Math.Clamp(_page, 0, Pages - 1);
        State.Text = _kept.Count == 0 ? EmptyText : "";
        for (int i = 0; i < PageRows; i++)
        {
            var row = Rows[i];
            int at = _page * PageRows + i;
            row.Root.SetActive(at < _kept.Count);
            if (at >= _kept.Count) continue;
            var info = _kept[at].Info;
            row.When.Text = info.RecordedAt.ToLocalTime().ToString("d MMM HH:mm", CultureInfo.InvariantCulture).ToUpperInvariant();
            row.Opponent.Text = info.Kind == MatchKind.TwoPlayers ? "P1 vs P2" : "vs " + info.Opponent;
            var o = info.Outcome;
            row.Score.Text = string.Create(CultureInfo.InvariantCulture, $"{o.Left} - {o.Right}");
            bool playable = info.Build == _build && info.Scene == Scenes.GameScenes.SoloMatch;
            row.Play.Usable = playable;
            row.Play.Label = playable ? "PLAY" : info.Build != _build ? OtherBuild : OnlineKept;
        }
        Page.Text = string.Create(CultureInfo.InvariantCulture, $"{_page + 1} / {Pages}");
        Previous.GameObject.SetActive(Pages > 1);
        Next.GameObject.SetActive(Pages > 1);
        Page.GameObject.SetActive(Pages > 1);
    }

    private void TurnTo(int page)
    {
        _page = (page % Pages + Pages) % Pages;
        Refresh();
    }

    private KeptReplay? RowReplay(int row)
    {
        int at = _page * PageRows + row;
        return at < _kept.Count ? _kept[at] : null;
    }

    /// <summary>PLAY on a row: the host shows the replay; back from it comes back here.</summary>
    public void PlayRow(int row)
    {
        if (RowReplay(row) is not { } replay || !Rows[row].Play.Usable) return;
        if (GamePlatform.Of(Runtime).Replays is not { } watch)
        {
            Log.Info("Replays cannot be watched here");
            return;
        }
        Log.Info($"Watching the replay {Path.GetFileName(replay.Path)}");
        watch.Watch(replay.Path);
    }

    public void DeleteRow(int row)
    {
        if (RowReplay(row) is not { } replay) return;
        if (ReplayLibrary.Delete(Runtime.DataDir, replay.Path)) Log.Info($"Replay {Path.GetFileName(replay.Path)} deleted");
        Refresh();
    }
}
