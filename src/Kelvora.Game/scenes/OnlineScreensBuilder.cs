using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Ui;
using Kelvora.Game.Art;
using Kelvora.Game.Online;
using Kelvora.Rooms;

namespace Kelvora.Game.Scenes;

/// <summary>
/// The online scene's screens over the pitch: connect (level list, connect, cancel, which server),
/// team selection (waiting line, the two colour buttons, cancel), mode selection and game over,
/// plus the status line and the problem line. Each screen dims the pitch and takes the presses.
/// </summary>
internal static class OnlineScreensBuilder
{
    private static readonly Color Dim = new(10, 20, 40, 190);
    private static readonly Vector2 ButtonSize = new(260, 64);

    public static void Build(Runtime rt, UIManager ui, GameObject gameScreen)
    {
        ui.GameScreen = gameScreen;

        var connect = Screen(rt, "ConnectScreen");
        Title(rt, connect, "PLAY ONLINE");
        Label(rt, connect, "LevelLabel", "Level", new Vector2(-190, 70), 26);
        var levelObject = SceneKit.Widget(rt, "LevelList", new Vector2(0.5f, 0.5f), new Vector2(40, 70), new Vector2(300, 56), connect, order: 3);
        ui.gameLevelSelection = levelObject.Add<UiDropdown>();
        ui.ConnectButton = Button(rt, connect, "Btn-Connect", "CONNECT", new Vector2(-150, -40), ui.OnConnect);
        ui.ConnectButton.FocusFirst = true;
        Button(rt, connect, "Btn-Cancel", "CANCEL", new Vector2(150, -40), ui.OnConnectX, new Color(150, 60, 60));
        var friend = ui.GameObject.Add<FriendMatch>();
        Button(rt, connect, FriendMatch.OpenButtonName, "PLAY A FRIEND", new Vector2(-150, -125), friend.Open, new Color(60, 150, 110));
        ui.serverLine = Label(rt, connect, "ServerLine", "", new Vector2(0, -200), 20);
        Button(rt, connect, "Btn-WatchLive", "WATCH LIVE", new Vector2(150, -125), ui.OnWatchLive, new Color(40, 140, 90));
        ui.ConnectScreen = connect;
        BuildFriendScreen(rt, ui, friend);

        ui.liveMatches = LiveMatches(rt, ui);

        var team = Screen(rt, "TeamSelectionScreen");
        ui.teamTitle = Title(rt, team, UIManager.FindingTitle);
        // the code on a dark plate of its own, over the stands' banners
        var plate = SceneKit.Widget(rt, "FriendCodePlate", new Vector2(0.5f, 0.5f), new Vector2(0, -212), new Vector2(760, 112), team, order: 1);
        plate.Add<UiImage>().Tint = new Color(10, 14, 30, 220);
        friend.CodePlate = plate;
        friend.CodeLine = Label(rt, plate, "FriendCodeLine", "", new Vector2(0, 20), 44);
        friend.CodeLine.Color = new Color(255, 215, 90);
        friend.CodeHint = Label(rt, plate, "FriendCodeHint", "", new Vector2(0, -30), 22);
        ui.TeamButton = Label(rt, team, "TeamWaiting", UIManager.WaitingTexts[0], new Vector2(0, 70), 34);
        ui.waitingLine = Label(rt, team, "WaitingLine", "", new Vector2(0, 124), 24);
        ui.whiteTeamButtonButton = Button(rt, team, "Btn-White", "WHITE", new Vector2(-150, -30), () => ui.SelectTeam(1), new Color(230, 230, 235), Color.Black);
        ui.blackTeamButtonButton = Button(rt, team, "Btn-Black", "BLACK", new Vector2(150, -30), () => ui.SelectTeam(0), new Color(30, 30, 35));
        Button(rt, team, "Btn-CancelWait", "CANCEL", new Vector2(0, -120), ui.OnConnectX, new Color(150, 60, 60));
        // the two colours are shown, not chosen: the room settles them, so the focus passes them by
        ui.whiteTeamButtonButton.Focusable = ui.blackTeamButtonButton.Focusable = false;
        ui.TeamSelectionScreen = team;

        var mode = Screen(rt, "GameModeSelectionScreen");
        Title(rt, mode, "ONLINE MATCH");
        Button(rt, mode, "Btn-Online", "PLAY ONLINE", new Vector2(0, 0), ui.OnMultiPlayerModeSelected);
        ui.GameModeSelectionScreen = mode;

        var over = Screen(rt, "GameOverScreen");
        Title(rt, over, "GAME OVER");
        ui.finishText = Label(rt, over, "FinishText", "", new Vector2(0, 40), 34);
        Button(rt, over, "Btn-Again", "PLAY AGAIN", new Vector2(0, -60), ui.OnMultiPlayerModeSelected);
        ui.GameOverScreen = over;

        ui.watchingMark = WatchingMark(rt, gameScreen);
        ui.playerControls = [.. new[] { "Button-Left", "Button-Right", "Button-Jump", "TouchPad-Base", "ControlsHint" }
            .Select(rt.Find).OfType<GameObject>()];

        var status = SceneKit.Widget(rt, "ConnectionStatus", new Vector2(0.5f, 0), new Vector2(0, 75), new Vector2(900, 30), order: 40); // above a banner at the bottom
        ui.connectionStatus = status.Add<UiText>();
        ui.connectionStatus.FontSize = 22;
        ui.connectionStatus.Color = new Color(200, 230, 255);

        var problem = SceneKit.Widget(rt, "ProblemLine", new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(1100, 34), order: 40);
        ui.problemLine = problem.Add<UiText>();
        ui.problemLine.FontSize = 24;
        ui.problemLine.Color = new Color(255, 200, 120);
        problem.SetActive(false);

        // the round trip and the connection's mark on a dark plate, under the pause button while the match is on
        var markObject = SceneKit.Widget(rt, "ConnectionMark", new Vector2(1, 1), new Vector2(-112, -100), new Vector2(200, 38), order: 20);
        markObject.Add<UiImage>().Tint = new Color(20, 24, 48, 190);
        var markText = SceneKit.Widget(rt, "ConnectionMark-Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(184, 34), markObject, order: 1)
            .Add<UiText>();
        markText.FontSize = 24;
        var mark = rt.CreateObject("ConnectionMarker").Add<ConnectionMark>();
        mark.Text = markText;
        mark.Plate = markObject;
        mark.GameScreen = gameScreen;
        markObject.SetActive(false);
    }

    /// <summary>WATCH LIVE's screen: a line, a button for each match in progress, REFRESH and BACK.</summary>
    private static LiveMatchesScreen LiveMatches(Runtime rt, UIManager ui)
    {
        var screen = Screen(rt, "LiveMatchesScreen");
        var live = screen.Add<LiveMatchesScreen>();
        live.screen = screen;
        live.uiManager = ui;
        Label(rt, screen, "Title", "WATCH LIVE", new Vector2(0, 205), 52);
        live.statusLine = Label(rt, screen, "LiveStatus", "", new Vector2(0, 150), 24);
        live.matchButtons = [.. Enumerable.Range(0, LiveMatchesScreen.Shown).Select(i =>
        {
            var o = SceneKit.Widget(rt, LiveMatchesScreen.MatchButtonPrefix + (i + 1), new Vector2(0.5f, 0.5f), new Vector2(0, 95 - 55 * i),
                new Vector2(620, 48), screen, order: 2);
            var b = o.Add<UiButton>();
            b.FontSize = 24;
            b.Color = new Color(40, 140, 90);
            int index = i;
            b.Clicked += () => live.Choose(index);
            o.SetActive(false);
            return b;
        })];
        live.matchButtons[0].FocusFirst = true;
        Button(rt, screen, "Btn-RefreshLive", "REFRESH", new Vector2(-150, -205), live.Refresh);
        Button(rt, screen, "Btn-BackLive", "BACK", new Vector2(150, -205), ui.OnWatchBack, new Color(150, 60, 60));
        return live;
    }

    /// <summary>The plate over a watched match that says this device is a spectator.</summary>
    private static GameObject WatchingMark(Runtime rt, GameObject gameScreen)
    {
        var plate = SceneKit.Widget(rt, "WatchingMark", new Vector2(0.5f, 1), new Vector2(0, -168), new Vector2(260, 44), gameScreen, order: 20);
        plate.Add<UiImage>().Tint = new Color(170, 30, 40, 220);
        var text = SceneKit.Widget(rt, "WatchingMark-Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(250, 40), plate, order: 1).Add<UiText>();
        text.Text = "WATCHING";
        text.FontSize = 30;
        var leave = SceneKit.Widget(rt, "WatchingMark-Leave", new Vector2(0.5f, 0), new Vector2(0, -16), new Vector2(260, 24), plate, order: 1).Add<UiText>();
        leave.Text = "ESC LEAVES";
        leave.FontSize = 18;
        leave.Color = new Color(255, 255, 255, 200);
        plate.SetActive(false);
        return plate;
    }

    /// <summary>Make a private match, or type the friend's code (with letter keys for a pad).</summary>
    private static void BuildFriendScreen(Runtime rt, UIManager ui, FriendMatch friend)
    {
        var screen = Screen(rt, "FriendScreen");
        Title(rt, screen, FriendMatch.ScreenTitle);
        friend.MakeButton = Button(rt, screen, FriendMatch.MakeButtonName, "MAKE A CODE", new Vector2(-150, 100), friend.Make, new Color(60, 150, 110));
        Button(rt, screen, "Btn-FriendBack", "BACK", new Vector2(150, 100), ui.OnConnectX, new Color(150, 60, 60));
        Label(rt, screen, "FriendJoinLabel", "or type the code your friend made:", new Vector2(0, 40), 24);
        var field = SceneKit.Widget(rt, "FriendCodeField", new Vector2(0.5f, 0.5f), new Vector2(-70, -15), new Vector2(320, 60), screen, order: 2).Add<UiTextField>();
        field.FontSize = 32;
        field.MaxLength = FriendCode.Length + 2; // room for a blank or a dash between the halves
        field.Placeholder = "KM7 RXA";
        friend.CodeField = field;
        friend.JoinButton = Button(rt, screen, FriendMatch.JoinButtonName, "JOIN", new Vector2(190, -15), friend.Join, size: new Vector2(150, 60));
        var keys = SceneKit.Widget(rt, "FriendPadKeys", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 220), screen, order: 2);
        Services.Screens.PadLetters.Build(rt, keys, field, top: -80);
        friend.PadKeys = keys;
        friend.Screen = screen;
        friend.ui = ui;
        friend.network = ui.networkManager;
        ui.FriendScreen = screen;
    }

    private static GameObject Screen(Runtime rt, string name)
    {
        // Much wider than the 1280 px layout, so the dimming still reaches both sides on a display
        // wider than 16:9. At 720 px tall, a width of 2400 covers proportions up to 10:3.
        var screen = SceneKit.Widget(rt, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2400, 720), order: 30);
        var image = screen.Add<UiImage>();
        image.Texture = GameArt.Textures.White;
        image.Tint = Dim;
        // Makes the dimmed area itself take presses, so a tap beside a button does not reach the
        // controls or pitch behind.
        image.BlocksPointer = true;
        return screen;
    }

    private static UiText Title(Runtime rt, GameObject screen, string text, float y = 180) =>
        Label(rt, screen, "Title", text, new Vector2(0, y), 52);

    private static UiText Label(Runtime rt, GameObject screen, string name, string text, Vector2 offset, float size)
    {
        // The box height follows the font, 1.4 times its size: a 52 px title gets 72.8 px. The
        // offset is measured from the centre of the screen widget.
        var o = SceneKit.Widget(rt, name, new Vector2(0.5f, 0.5f), offset, new Vector2(1000, size * 1.4f), screen, order: 1);
        var t = o.Add<UiText>();
        t.Text = text;
        t.FontSize = size;
        return t;
    }

    private static UiButton Button(Runtime rt, GameObject screen, string name, string label, Vector2 offset, Action clicked,
        Color? color = null, Color? labelColor = null, Vector2? size = null)
    {
        var o = SceneKit.Widget(rt, name, new Vector2(0.5f, 0.5f), offset, size ?? ButtonSize, screen, order: 2);
        var b = o.Add<UiButton>();
        b.Label = label;
        if (color is { } c) b.Color = c;
        if (labelColor is { } l) b.LabelColor = l;
        b.Clicked += clicked;
        return b;
    }
}
