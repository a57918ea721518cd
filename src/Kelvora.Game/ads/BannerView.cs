namespace Kelvora.Game.Ads;

/// <summary>
/// One banner of the first ad network: created for an ad unit at the top of the screen, loaded,
/// shown once loaded, destroyed on request. The ads issue gives it its network and its drawing.
/// </summary>
public sealed class BannerView
{
    public BannerView(string adUnitId) => AdUnitId = adUnitId;

    public string AdUnitId { get; }
    public bool IsLoaded { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Shown while loaded and not destroyed.</summary>
    public bool IsShown => IsLoaded && !IsDestroyed;

    public event Action? OnBannerAdLoaded;

    public void LoadAd()
    {
        if (IsDestroyed) return;
        IsLoaded = true;
        OnBannerAdLoaded?.Invoke();
    }

    public void Destroy() => IsDestroyed = true;
}
