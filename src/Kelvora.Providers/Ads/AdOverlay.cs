using System.Numerics;
using Kelvora.Engine.Audio;
using Kelvora.Engine.Core;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Ui;
using Kelvora.Game.Art;
using Kelvora.Game.Services.Screens;

namespace Kelvora.Providers.Ads;

public enum OverlayKind
{
    /// <summary>Closable once its countdown is over.</summary>
    Interstitial,
    /// <summary>Skippable at any time; the reward comes when the countdown is over.</summary>
    Rewarded,
    /// <summary>A rewarded video: a moving picture, skippable at any time.</summary>
    Video,
    /// <summary>The page a banner opens: what it promotes and where to find it, closable at once.</summary>
    Page,
}

/// <summary>What one full-screen ad shows and whom it tells; every call happens on the main thread.</summary>
internal sealed record OverlayPlan(OverlayKind Kind, Promotion Promotion, double Seconds, bool TestAd)
{
    /// <summary>Set for the skip fill: the ad closes itself after this many seconds, before its end.</summary>
    public double? SkipsAfter { get; init; }
    public Action Shown { get; init; } = () => { };
    public Action Completed { get; init; } = () => { };
    /// <summary>Told whether the countdown had completed.</summary>
    public Action<bool> Closed { get; init; } = _ => { };
}

/// <summary>
/// A full-screen ad over whatever scene is loaded: a backdrop that takes every press, the promotion,
/// a countdown and a close or skip control. It counts real time, so a paused game does not stop it.
/// It is the top modal screen while it shows, so Back works its close control and nothing underneath.
/// </summary>
internal sealed class AdOverlay : ServicesScreen
{
    public const string ObjectName = "HouseAd";

    private OverlayPlan _plan = null!;
    private double _elapsed;
    private bool _completed, _silent;
    private UiText _countdown = null!;
    private UiButton _button = null!;
    private UiImage? _progress;
    private VideoScene? _video;
    private const float BarWidth = 560;

    public bool Completed => _completed;
    public OverlayKind Kind => _plan.Kind;

    public static AdOverlay Open(Runtime rt, OverlayPlan plan)
    {
        var root = UiRect.CreateObject(rt, ObjectName, AdWidgets.Centre, Vector2.Zero, new Vector2(6000, 2000), null, AdWidgets.OverlayOrder);
        var backdrop = root.Add<UiImage>();
        backdrop.Tint = new Color(8, 10, 24, 235);
        backdrop.BlocksPointer = true; // presses on the ad never reach the scene behind it
        root.Add<AudioSource>();
        var overlay = root.Add<AdOverlay>();
        overlay.Build(rt, root, plan);
        root.KeepAcrossSceneLoads();
        return overlay;
    }

    private void Build(Runtime rt, GameObject root, OverlayPlan plan)
    {
        _plan = plan;
        var promo = plan.Promotion;
        var card = UiRect.CreateObject(rt, "HouseAdCard", AdWidgets.Centre, Vector2.Zero, new Vector2(860, 560), root, 1);
        card.Add<UiImage>().Texture = GameArt.Textures.Panel;

        AdWidgets.Text(rt, "HouseAdBadge", card, new Vector2(-360, 240), new Vector2(120, 30), plan.TestAd ? "TEST AD" : "AD", 18,
            new Color(255, 214, 80), TextAnchor.Left);
        AdWidgets.Text(rt, "HouseAdHeadline", card, new Vector2(0, 178), new Vector2(760, 70), promo.Headline, 44);
        AdWidgets.Text(rt, "HouseAdLine", card, new Vector2(0, 135), new Vector2(760, 40), promo.Line, 24, new Color(210, 222, 245));

        if (plan.Kind == OverlayKind.Video) _video = VideoScene.Build(rt, card, promo);
        else Pictures(rt, card, promo);

        if (plan.Kind != OverlayKind.Page)
        {
            AdWidgets.Image(rt, "HouseAdBarTrack", card, new Vector2(0, -170), new Vector2(BarWidth, 14), GameArt.Textures.White, new Color(40, 48, 80));
            var fill = UiRect.CreateObject(rt, "HouseAdBar", AdWidgets.Centre, new Vector2(-BarWidth / 2, -170), new Vector2(0, 14), card, 2);
            _progress = fill.Add<UiImage>();
            _progress.Texture = GameArt.Textures.White;
            _progress.Tint = promo.Color;
        }
        _countdown = AdWidgets.Text(rt, "HouseAdCountdown", card, new Vector2(0, -215), new Vector2(760, 50), "", 30);

        var close = UiRect.CreateObject(rt, "HouseAdClose", AdWidgets.Centre, new Vector2(330, 244), new Vector2(140, 48), card, 3);
        _button = close.Add<UiButton>();
        _button.FontSize = 24;
        _button.Color = new Color(70, 78, 110);
        _button.Clicked += Press;
        Show();
    }

    private static void Pictures(Runtime rt, GameObject card, Promotion promo)
    {
        var pictures = promo.Pictures();
        AdWidgets.Image(rt, "HouseAdPicture", card, new Vector2(-200, -10), new Vector2(150, 150), pictures[0]);
        AdWidgets.Image(rt, "HouseAdPicture", card, new Vector2(0, -10), new Vector2(190, 190), pictures[1], order: 2);
        AdWidgets.Image(rt, "HouseAdPicture", card, new Vector2(200, -10), new Vector2(150, 150), pictures[2]);
    }

    protected override void OnStart() => _plan.Shown();

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!IsOpen || _plan.Kind == OverlayKind.Page) return;
        _elapsed += Time.UnscaledDeltaTime;
        if (!_completed && _elapsed >= _plan.Seconds)
        {
            _completed = true;
            GameObject.Get<AudioSource>()!.PlayUnlessPlaying(GameArt.Sounds.FinalBeep);
            _plan.Completed();
        }
        _video?.Animate((float)_elapsed);
        Show();
        if (!_completed && _plan.SkipsAfter is { } skip && _elapsed >= skip) Close();
    }

    private void Show()
    {
        if (_plan.Kind == OverlayKind.Page)
        {
            _countdown.Text = _plan.Promotion.Where;
            _button.Label = "CLOSE X";
            _button.Color = new Color(46, 170, 86);
            return;
        }
        double left = Math.Max(0, _plan.Seconds - _elapsed);
        int seconds = (int)Math.Ceiling(left);
        float done = _plan.Seconds <= 0 ? 1 : (float)Math.Clamp(_elapsed / _plan.Seconds, 0, 1);
        _progress!.Rect.Size = new Vector2(BarWidth * done, 14);
        _progress.Rect.Offset = new Vector2(-BarWidth / 2 + BarWidth * done / 2, -170);
        _countdown.Text = (_plan.Kind, _completed) switch
        {
            (OverlayKind.Interstitial, false) => $"Ad closes in {seconds}",
            (OverlayKind.Interstitial, true) => "Thanks for watching",
            (OverlayKind.Rewarded, false) => $"Reward in {seconds}",
            (OverlayKind.Video, false) => $"Reward in 0:{seconds:00}",
            _ => "Reward earned!",
        };
        bool closable = _completed || _plan.Kind != OverlayKind.Interstitial;
        _button.Usable = closable;
        _button.Label = _completed ? "CLOSE X" : closable ? "SKIP >>" : $"{seconds}";
        _button.Color = _completed ? new Color(46, 170, 86) : new Color(70, 78, 110);
    }

    private void Press()
    {
        if (!_completed && _plan.Kind == OverlayKind.Interstitial) return;
        GameObject.Get<AudioSource>()!.PlayUnlessPlaying(GameArt.Sounds.Tap);
        Close();
    }

    protected override void OnEscape() => Press();

    /// <summary>Closing tells whether the ad ran to its end.</summary>
    protected override void OnClosed()
    {
        if (!_silent) _plan.Closed(_completed);
    }

    /// <summary>Takes the ad away without a word to anyone (its ad was destroyed).</summary>
    public void Remove()
    {
        _silent = true;
        Close();
    }
}
