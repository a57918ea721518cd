namespace Kelvora.Game.Platform;

/// <summary>The second ad network's video service. Every result comes back on the main thread.</summary>
public interface IVideoAds
{
    void Initialize(string gameId, bool testMode);

    bool IsReady(string placementId);

    void Show(string placementId, ShowOptions options);
}

public enum ShowResult { Failed, Skipped, Finished }

/// <summary>How one show reports its end.</summary>
public sealed record ShowOptions(Action<ShowResult> resultCallback);
