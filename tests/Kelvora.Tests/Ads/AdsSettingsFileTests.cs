using Kelvora.Engine.Diagnostics;
using Kelvora.Game.Ads;
using Kelvora.Providers.Ads;
using Kelvora.Tests.Engine.Storage;

namespace Kelvora.Tests.Ads;

/// <summary>ads.json: the identifiers and the house networks' behaviour, with the defaults when it is missing or malformed.</summary>
public sealed class AdsSettingsFileTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly Log _log = new(record: true, toStderr: false);

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    private AdsSettings Load(string? json)
    {
        // Null writes nothing, which is how a test asks for the missing-file case; an empty string
        // would still create a file.
        if (json != null) File.WriteAllText(_dir.File(AdsSettingsFile.FileName), json);
        return AdsSettingsFile.Load(_dir.Path, _log);
    }

    [Fact]
    public void AMissingFileGivesTheDefaultsAndOneLine()
    {
        Assert.Same(AdsSettings.Defaults, Load(null));
        Assert.Single(_log.Lines);
    }

    /// <summary>
    /// The cases cover text cut short, a root that is not an object, wrong value types, a bad
    /// device string, an unknown fill word and a negative duration. One bad value discards the
    /// whole file: Assert.Same demands the shared Defaults instance, not a partly filled copy.
    /// </summary>
    [Theory]
    [InlineData("{ \"bannerUnit\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"bannerUnit\": 7 }")]
    [InlineData("{ \"testDevice\": \"not hex\" }")]
    [InlineData("{ \"mobileAds\": { \"fill\": \"sometimes\" } }")]
    [InlineData("{ \"videoAds\": { \"videoSeconds\": -3 } }")]
    [InlineData("{ \"videoAds\": \"skip\" }")]
    public void AMalformedFileGivesTheDefaultsAndOneErrorLine(string json)
    {
        Assert.Same(AdsSettings.Defaults, Load(json));
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("ads.json", line.Text);
    }

    [Fact]
    public void EveryKeyIsReadAndMissingOnesKeepTheirDefaults()
    {
        // The text also holds a comment and trailing commas, so the empty log proves that the
        // loader accepts both.
        var s = Load("""
            {
              // the publisher's own units
              "bannerUnit": "ca-app-pub-1111111111111111/2222222222",
              "testDevice": "00112233445566778899AABBCCDDEEFF",
              "mainGameId": "7654321",
              "mobileAds": { "fill": "No Fill", "loadSeconds": 0.1 },
              "videoAds": { "fill": "skip", "videoSeconds": 4 },
            }
            """);
        Assert.Empty(_log.Lines);
        Assert.Equal("ca-app-pub-1111111111111111/2222222222", s.Ids.BannerUnit);
        Assert.Equal(AdsIdentifiers.Defaults.RewardedUnit, s.Ids.RewardedUnit);
        Assert.Equal("00112233445566778899AABBCCDDEEFF", s.Ids.TestDevice);
        Assert.Equal(("7654321", AdsIdentifiers.Defaults.AltGameId), (s.Ids.MainGameId, s.Ids.AltGameId));
        // "No Fill" is matched to NoFill despite the space. The 5 here and the 1 below are not in
        // the JSON, so they must come from the defaults of their sections.
        Assert.Equal(new HouseAdsOptions(AdFill.NoFill, 0.1, 5), s.MobileAds);
        Assert.Equal(new HouseVideoOptions(AdFill.Skip, 1, 4), s.VideoAds);
    }

    [Theory]
    [InlineData("interstitialUnit")]
    [InlineData("rewardedUnit")]
    [InlineData("rewardedInterstitialUnit")]
    [InlineData("mainGameId")]
    [InlineData("altGameId")]
    public void EachIdentifierKeyIsRead(string key)
    {
        var ids = Load($$"""{ "{{key}}": "  set-{{key}}  " }""").Ids;
        string value = key switch
        {
            "interstitialUnit" => ids.InterstitialUnit,
            "rewardedUnit" => ids.RewardedUnit,
            "rewardedInterstitialUnit" => ids.RewardedInterstitialUnit,
            "mainGameId" => ids.MainGameId,
            _ => ids.AltGameId,
        };
        Assert.Equal("set-" + key, value);
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData("fill", AdFill.Fill)]
    [InlineData("no fill", AdFill.NoFill)]
    [InlineData("fail to load", AdFill.FailToLoad)]
    [InlineData("Fail To Present", AdFill.FailToPresent)]
    [InlineData("skip", AdFill.Skip)]
    public void EachAnswerOfBothNetworksIsRead(string answer, AdFill fill)
    {
        var s = Load($$"""{ "mobileAds": { "fill": "{{answer}}", "countdownSeconds": 2 }, "videoAds": { "fill": "{{answer}}", "loadSeconds": 0.5 } }""");
        Assert.Equal(new HouseAdsOptions(fill, 0.6, 2), s.MobileAds);
        Assert.Equal(new HouseVideoOptions(fill, 0.5, 10), s.VideoAds);
    }
}
