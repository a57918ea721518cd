using System.Numerics;
using Kelvora.Engine.Audio;
using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Ui;
using Kelvora.Game.Art;
using Kelvora.Game.Frontend;

namespace Kelvora.Game.Scenes;

/// <summary>
/// The title menu: the game's name over the stadium with its two players, the start (alone, two at
/// this machine, online), leaderboard, ad-offer, settings and quit buttons, the sound switch, and the start screen's user and version lines.
/// Widgets are laid out for a 1280 × 720 screen; every control is at least 52 px tall for fingers.
/// </summary>
internal static class MenuScene
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>
    /// Anchors are fractions of the screen with y pointing up, so widgets hung from a top corner
    /// take a negative y offset, and those on the right a negative x offset as well.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 BottomLeft = new(0f, 0f);
    private static readonly Vector2 BigButton = new(360, 108);
    private static readonly Vector2 SmallButton = new(240, 72);

    public static void Build(Runtime rt)
    {
        rt.CreateObject("ConfigData").Add<ConfigData>();
        AdsBuilder.Build(rt);
        MenuBackdrop.Build(rt);

        var art = MenuTextures.All;
        var title = SceneKit.Widget(rt, "Title", Centre, new Vector2(0, 214), new Vector2(600, 175)).Add<UiImage>();
        title.Texture = art.Title;

        var solo = PictureButton(rt, "Btn-Solo", art.PlaySolo, new Vector2(0, 58), BigButton);
        var online = PictureButton(rt, "Btn-Online", art.PlayOnline, new Vector2(0, -56), BigButton);
        // beside PLAY SOLO: the computer's level for the next solo match; a press steps to the next one
        var cpuLevel = SceneKit.Widget(rt, MenuController.CpuLevelButton, Centre, new Vector2(292, 58), new Vector2(196, 92)).Add<UiButton>();
        cpuLevel.FontSize = 24;
        cpuLevel.Color = new Color(34, 140, 70);
        // across from it: the kept replays
        var replays = SceneKit.Widget(rt, MenuController.ReplaysButton, Centre, new Vector2(-292, 58), new Vector2(196, 92)).Add<UiButton>();
        replays.FontSize = 24;
        replays.Color = new Color(138, 79, 196);
        replays.Label = "REPLAYS";
        var rankSolo = PictureButton(rt, "Btn-RankSolo", art.RankSolo, new Vector2(-124, -156), SmallButton);
        var rankOnline = PictureButton(rt, "Btn-RankOnline", art.RankOnline, new Vector2(124, -156), SmallButton);
        var noAds = PictureButton(rt, "Btn-NoAds", art.NoAds, new Vector2(-124, -236), SmallButton);
        var quit = PictureButton(rt, "Btn-Quit", art.Quit, new Vector2(124, -236), SmallButton);
        var twoPlayers = PictureButton(rt, "Btn-TwoPlayers", art.TwoPlayers, new Vector2(-124, -314), SmallButton);
        var settings = PictureButton(rt, "Btn-Settings", art.Settings, new Vector2(124, -314), SmallButton);
        solo.FocusFirst = true;
        // without the ad offer (earned this run) the grid closes up: no hole where it stood
        var grid = rt.CreateObject("MenuGrid").Add<MenuGrid>();
        grid.Offer = noAds.GameObject;
        grid.WithOffer = [rankSolo, rankOnline, noAds, quit, twoPlayers, settings];
        grid.WithoutOffer = [rankSolo, rankOnline, twoPlayers, settings, quit];

        // The player's corner: who is signed in, and the account button.
        var plate = SceneKit.Widget(rt, "UserPlate", TopLeft, new Vector2(200, -64), new Vector2(380, 116)).Add<UiImage>();
        plate.Tint = new Color(20, 24, 48, 170);
        var user = Label(rt, "Text-User", TopLeft, new Vector2(200, -30), new Vector2(350, 40), 28);
        var account = SceneKit.Widget(rt, "Btn-Account", TopLeft, new Vector2(110, -88), new Vector2(180, 52)).Add<UiButton>();
        account.FontSize = 20;
        account.Color = new Color(90, 104, 150);
        account.Label = "SIGN IN";

        var soundPlate = SceneKit.Widget(rt, "SoundPlate", TopRight, new Vector2(-120, -40), new Vector2(200, 64)).Add<UiImage>();
        soundPlate.Tint = new Color(20, 24, 48, 170);
        var sound = SceneKit.Widget(rt, "Toggle-Sound", TopRight, new Vector2(-122, -40), new Vector2(164, 56)).Add<UiToggle>();
        sound.Label = "SOUND";
        sound.SetWithoutNotify(true);

        var version = Label(rt, "Text-Version", BottomLeft, new Vector2(130, 22), new Vector2(240, 30), 20);

        var holder = rt.CreateObject("Login").Add<Login>();
        holder.UserText = user;
        holder.VersionText = version;
        holder.Online = online;
        holder.Ads = noAds.GameObject;
        holder.Account = account;

        var menuObject = rt.CreateObject("MenuController");
        menuObject.Add<AudioSource>();
        var menu = menuObject.Add<MenuController>();
        menu.tapSfx = GameArt.Sounds.Tap;
        menu.m_Sound = sound;
        menu.m_CpuLevel = cpuLevel;
        menu.PlayerAvatar = rt.Find("Mascot-Player");
        menu.availableAvatars = [GameArt.Textures.PlayerHead];

        solo.Clicked += menu.Solo_Start;
        cpuLevel.Clicked += menu.OnCpuLevel;
        online.Clicked += menu.Online_Start;
        rankSolo.Clicked += menu.OnRankSolo;
        rankOnline.Clicked += menu.OnRankOnline;
        noAds.Clicked += menu.OnBanner;
        quit.Clicked += menu.GameQuit;
        twoPlayers.Clicked += menu.TwoPlayers_Start;
        settings.Clicked += menu.OnSettings;
        replays.Clicked += menu.OnReplays;
        account.Clicked += menu.OnAccount;
        sound.Changed += _ => menu.GameSound();

        rt.CreateObject("ServicesLogin").Add<ServicesLogin>();
    }

    private static UiButton PictureButton(Runtime rt, string name, Texture2D picture, Vector2 offset, Vector2 size)
    {
        var button = SceneKit.Widget(rt, name, Centre, offset, size).Add<UiButton>();
        button.Texture = picture;
        return button;
    }

    /// <summary>
    /// Left-aligned text for the corner lines, so that a longer user name or version grows to the
    /// right from a fixed start.
    /// </summary>
    private static UiText Label(Runtime rt, string name, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize)
    {
        var text = SceneKit.Widget(rt, name, anchor, offset, size).Add<UiText>();
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.Left;
        return text;
    }
}
