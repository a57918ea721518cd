using System.Numerics;
using Kelvora.Engine.Core;
using Kelvora.Engine.Ui;

namespace Kelvora.Game.Frontend;

/// <summary>
/// The menu's grid of small buttons, two a row from the top: with the ad offer, or, once the offer has
/// gone (ads earned away), the rest closed up with a last odd one in the middle, so no gap shows.
/// </summary>
public sealed class MenuGrid : Behaviour
{
    public static readonly Vector2 FirstRow = new(0, -156);
    public const float Column = 124, RowStep = 79;

    public GameObject? Offer;
    public UiButton[] WithOffer = [];
    public UiButton[] WithoutOffer = [];
    private bool? _laidOutWithOffer;

    protected override void OnStart() => LayOut();

    protected override void OnFrame() => LayOut();

    private void LayOut()
    {
        bool offer = Offer.Exists() && Offer!.ActiveSelf;
        if (_laidOutWithOffer == offer) return;
        _laidOutWithOffer = offer;
        var buttons = offer ? WithOffer : WithoutOffer;
        for (int i = 0; i < buttons.Length; i++)
        {
            bool alone = i == buttons.Length - 1 && i % 2 == 0;
            float x = alone ? 0 : (i % 2 == 0 ? -Column : Column);
            buttons[i].Rect.Offset = FirstRow + new Vector2(x, -RowStep * (i / 2));
        }
    }
}
