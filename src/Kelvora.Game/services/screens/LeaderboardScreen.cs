using System.Globalization;
using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Ui;
using Kelvora.Game.Platform;

namespace Kelvora.Game.Services.Screens;

/// <summary>
/// A leaderboard: the board's title, a tab per board when there are several, the daily / weekly /
/// all-time tabs, the top rows with rank, name and score, and the player's own row highlighted,
/// shown under the page when it is not on it. It says so while the page loads and when a board
/// has no scores yet.
/// </summary>
public sealed class LeaderboardScreen : ServicesScreen
{
    public const int PageRows = 8;
    public const string LoadingText = "Loading scores...";
    public const string EmptyText = "No scores yet";
    public const string FailedText = "The scores could not be loaded";

    public static readonly (LeaderboardTimeSpan Span, string Label)[] Spans =
        [(LeaderboardTimeSpan.Daily, "TODAY"), (LeaderboardTimeSpan.Weekly, "THIS WEEK"), (LeaderboardTimeSpan.AllTime, "ALL TIME")];

    public sealed class Row
    {
        public required UiImage Highlight { get; init; }
        public required UiText Rank { get; init; }
        public required UiText Name { get; init; }
        public required UiText Score { get; init; }

        /// <summary>
        /// Derived from the rank text, so a row counts as shown exactly when Show last gave it a
        /// score.
        /// </summary>
        public bool Shown => Rank.Text.Length > 0;
        public bool Highlighted => Highlight.GameObject.ActiveSelf;

        internal void Show(LeaderboardScore? score, bool own)
        {
            Rank.Text = score == null ? "" : score.rank.ToString(CultureInfo.InvariantCulture);
            Name.Text = score?.userName ?? "";
            Score.Text = score == null ? "" : score.value.ToString("N0", CultureInfo.InvariantCulture);
            // Without a score the band stays off even when own is true, which lets ShowPage pass
            // true for OwnRow in both cases.
            Highlight.GameObject.SetActive(score != null && own);
        }
    }

    public UiText Title = null!;
    public UiText State = null!;
    public UiText Gap = null!;
    /// <summary>One line under the table on what the rating is and how a match moves it.</summary>
    public UiText Help = null!;

    public const string SoloHelp = "Rating: +2 for a win, +1 for a draw or a loss, -1 for each match you start; your best stands";
    public const string OnlineHelp = "Rating: +2 for a win, +1 for a draw, a loss or a quick win, -1 for each match you start; your best stands";
    public const string OtherHelp = "Rating: your best result on this board";

    /// <summary>The help line of a board.</summary>
    public static string HelpFor(string boardId) => boardId switch
    {
        GameServicesIds.leaderboard_rank_single => SoloHelp,
        GameServicesIds.leaderboard_rank_online => OnlineHelp,
        _ => OtherHelp,
    };
    public UiButton CloseButton = null!;
    public List<UiButton> BoardTabs = new();
    public List<UiButton> SpanTabs = new();
    public Row[] Rows = [];
    /// <summary>The player's own row when it is below the page.</summary>
    public Row OwnRow = null!;

    private IReadOnlyList<LeaderboardInfo> _boards = [];
    private LeaderboardPageLoader _load = null!;
    private string _localUserId = "";
    private int _board;
    /// <summary>
    /// Starts at the last entry of Spans, the all-time one; reordering Spans changes the default.
    /// </summary>
    private int _span = Spans.Length - 1;
    /// <summary>
    /// Number of the latest accepted Pick; an answer carrying a lower number is out of date.
    /// </summary>
    private int _request;

    /// <summary>
    /// Needs at least one board, as it indexes the list directly.
    /// </summary>
    public LeaderboardInfo Board => _boards[_board];
    public LeaderboardTimeSpan Span => Spans[_span].Span;

    internal static LeaderboardScreen Open(Runtime rt, IReadOnlyList<LeaderboardInfo> boards, LeaderboardPageLoader load, string localUserId)
    {
        var (root, panel) = ScreenKit.Modal(rt, "LeaderboardScreen", new Vector2(900, 650));
        var screen = root.Add<LeaderboardScreen>();
        screen._boards = boards;
        screen._load = load;
        screen._localUserId = localUserId;
        screen.Title = ScreenKit.Label(rt, panel, "Leaderboard-Title", "", new Vector2(0, 268), new Vector2(700, 48), 36);
        screen.CloseButton = ScreenKit.Button(rt, panel, "Leaderboard-Close", "X", new Vector2(398, 272), new Vector2(72, 72), ScreenKit.Close, 32);
        screen.CloseButton.Clicked += screen.Close;

        float tabsY = 210;
        if (boards.Count > 1)
        {
            float width = Math.Min(260, 800f / boards.Count);
            for (int i = 0; i < boards.Count; i++)
            {
                int board = i;
                var tab = ScreenKit.Button(rt, panel, "Leaderboard-Board-" + i, boards[i].Title.ToUpperInvariant(),
                    new Vector2((i - (boards.Count - 1) / 2f) * width, tabsY), new Vector2(width - 12, 54), ScreenKit.ButtonColor, 22);
                tab.Clicked += () => screen.Pick(board, screen._span);
                screen.BoardTabs.Add(tab);
            }
            tabsY -= 64;
        }
        for (int i = 0; i < Spans.Length; i++)
        {
            int span = i;
            var tab = ScreenKit.Button(rt, panel, "Leaderboard-Span-" + Spans[i].Span, Spans[i].Label,
                new Vector2((i - 1) * 210, tabsY), new Vector2(196, 54), ScreenKit.ButtonColor, 22);
            tab.Clicked += () => screen.Pick(screen._board, span);
            screen.SpanTabs.Add(tab);
        }

        float top = tabsY - 56;
        ScreenKit.Label(rt, panel, "Leaderboard-Head-Rank", "RANK", new Vector2(-350, top), new Vector2(90, 30), 18, TextAnchor.Left, ScreenKit.Muted);
        ScreenKit.Label(rt, panel, "Leaderboard-Head-Name", "NAME", new Vector2(-80, top), new Vector2(420, 30), 18, TextAnchor.Left, ScreenKit.Muted);
        ScreenKit.Label(rt, panel, "Leaderboard-Head-Score", "RATING", new Vector2(260, top), new Vector2(200, 30), 18, TextAnchor.Right, ScreenKit.Muted);
        float step = (top + 250) / (PageRows + 1.6f);
        screen.Rows = new Row[PageRows];
        for (int i = 0; i < PageRows; i++) screen.Rows[i] = MakeRow(rt, panel, "Leaderboard-Row-" + i, top - step * (i + 1), step);
        screen.Gap = ScreenKit.Label(rt, panel, "Leaderboard-Gap", "", new Vector2(0, top - step * (PageRows + 0.8f)), new Vector2(200, 24), 20, color: ScreenKit.Muted);
        screen.OwnRow = MakeRow(rt, panel, "Leaderboard-Own", top - step * (PageRows + 1.6f), step);
        screen.State = ScreenKit.Label(rt, panel, "Leaderboard-State", "", new Vector2(0, top - step * 3), new Vector2(700, 40), 30);
        screen.Help = ScreenKit.Label(rt, panel, "Leaderboard-Help", "", new Vector2(0, -296), new Vector2(840, 26), 17, color: ScreenKit.Muted);
        screen.Pick(0, screen._span);
        return screen;
    }

    private static Row MakeRow(Runtime rt, GameObject panel, string name, float y, float height)
    {
        var highlight = ScreenKit.Band(rt, panel, name + "-Highlight", new Vector2(0, y), new Vector2(800, height - 4), ScreenKit.Highlight);
        var row = new Row
        {
            Highlight = highlight,
            Rank = ScreenKit.Label(rt, panel, name + "-Rank", "", new Vector2(-350, y), new Vector2(90, height), 26, TextAnchor.Left),
            Name = ScreenKit.Label(rt, panel, name + "-Name", "", new Vector2(-80, y), new Vector2(420, height), 26, TextAnchor.Left),
            Score = ScreenKit.Label(rt, panel, name + "-Score", "", new Vector2(260, y), new Vector2(200, height), 26, TextAnchor.Right),
        };
        row.Show(null, false);
        return row;
    }

    /// <summary>Shows a board over a span, asking the loader for the page; an answer to an older ask is dropped.</summary>
    public void Pick(int board, int span)
    {
        if (!IsOpen || board < 0 || board >= _boards.Count || span < 0 || span >= Spans.Length) return;
        _board = board;
        _span = span;
        int request = ++_request;
        Title.Text = Board.Title;
        Help.Text = HelpFor(Board.Id);
        for (int i = 0; i < BoardTabs.Count; i++) BoardTabs[i].Color = i == board ? ScreenKit.Selected : ScreenKit.ButtonColor;
        for (int i = 0; i < SpanTabs.Count; i++) SpanTabs[i].Color = i == span ? ScreenKit.Selected : ScreenKit.ButtonColor;
        ShowPage(null, LoadingText);
        _load(Board.Id, Span, page =>
        {
            if (request != _request || !IsOpen) return;
            if (!page.Valid) ShowPage(null, FailedText);
            else ShowPage(page, page.Scores.Count == 0 ? EmptyText : "");
        });
    }

    private void ShowPage(LeaderboardScoreData? page, string state)
    {
        State.Text = state;
        var scores = page?.Scores ?? [];
        bool ownOnPage = false;
        for (int i = 0; i < Rows.Length; i++)
        {
            var score = i < scores.Count ? scores[i] : null;
            bool own = score != null && IsOwn(score);
            ownOnPage |= own;
            Rows[i].Show(score, own);
        }
        // Prefers the player's score sent with the page, else looks among scores past the visible
        // rows: with ten scores, the ninth and tenth are searched.
        var mine = page?.PlayerScore ?? scores.Skip(Rows.Length).FirstOrDefault(IsOwn);
        // The own row is for a player not already on the page, and the score must carry the local
        // id even when it came as PlayerScore.
        bool below = !ownOnPage && mine != null && IsOwn(mine);
        OwnRow.Show(below ? mine : null, true);
        Gap.Text = below ? "..." : "";
    }

    /// <summary>
    /// The length check keeps an empty local id from matching a score whose user id is empty too.
    /// </summary>
    private bool IsOwn(LeaderboardScore score) => _localUserId.Length > 0 && score.userID == _localUserId;
}
