using System.Text.Json;
using Kelvora.Engine.Diagnostics;
using Kelvora.Game.Ads;

namespace Kelvora.Providers.Ads;

/// <summary>Everything ads.json may set: the identifiers and how each house network behaves.</summary>
public sealed record AdsSettings(AdsIdentifiers Ids, HouseAdsOptions MobileAds, HouseVideoOptions VideoAds)
{
    public static readonly AdsSettings Defaults = new(AdsIdentifiers.Defaults, new HouseAdsOptions(), new HouseVideoOptions());
}

/// <summary>
/// Reads ads.json from the data folder. Every key is optional; a missing file, or one that is not the
/// expected JSON, gives the defaults and one log line.
/// </summary>
public static class AdsSettingsFile
{
    public const string FileName = "ads.json";

    /// <summary>
    /// Keys must stay lower case, because Fill lowers the name before looking it up.
    /// </summary>
    private static readonly Dictionary<string, AdFill> Fills = new()
    {
        ["fill"] = AdFill.Fill,
        ["no fill"] = AdFill.NoFill,
        ["fail to load"] = AdFill.FailToLoad,
        ["fail to present"] = AdFill.FailToPresent,
        ["skip"] = AdFill.Skip,
    };

    public static AdsSettings Load(string dataDir, ILog log)
    {
        string path = Path.Combine(dataDir, FileName);
        string text;
        try
        {
            // A missing file is normal and logged as information. Its exceptions derive from
            // IOException, so they must be caught before the general read failures, which are
            // logged as errors.
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            log.Info($"No {FileName} in {dataDir}: the default ad settings are used");
            return AdsSettings.Defaults;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"{path} could not be read ({e.Message}): the default ad settings are used");
            return AdsSettings.Defaults;
        }
        try
        {
            // The JSON getters throw InvalidOperationException on a value of the wrong kind, such
            // as a number where text belongs, so that counts as bad settings too.
            return Parse(text);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            log.Error($"{path} is not valid ad settings ({e.Message}): the default ad settings are used");
            return AdsSettings.Defaults;
        }
    }

    // What ads.json may hold, key for key; a key left out is null and keeps its default.
    private sealed record FileShape(string? BannerUnit, string? InterstitialUnit, string? RewardedUnit,
        string? RewardedInterstitialUnit, string? TestDevice, string? MainGameId, string? AltGameId,
        NetworkShape? MobileAds, NetworkShape? VideoAds);

    private sealed record NetworkShape(string? Fill, double? LoadSeconds, double? CountdownSeconds, double? VideoSeconds);

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static AdsSettings Parse(string json)
    {
        var file = JsonSerializer.Deserialize<FileShape>(json, Json) ?? throw new FormatException("the file must hold one JSON object");
        var d = AdsIdentifiers.Defaults;
        var ids = new AdsIdentifiers
        {
            BannerUnit = Text(file.BannerUnit, "bannerUnit") ?? d.BannerUnit,
            InterstitialUnit = Text(file.InterstitialUnit, "interstitialUnit") ?? d.InterstitialUnit,
            RewardedUnit = Text(file.RewardedUnit, "rewardedUnit") ?? d.RewardedUnit,
            RewardedInterstitialUnit = Text(file.RewardedInterstitialUnit, "rewardedInterstitialUnit") ?? d.RewardedInterstitialUnit,
            TestDevice = Text(file.TestDevice, "testDevice") ?? d.TestDevice,
            MainGameId = Text(file.MainGameId, "mainGameId") ?? d.MainGameId,
            AltGameId = Text(file.AltGameId, "altGameId") ?? d.AltGameId,
        };
        if (ids.TestDevice.Length != 32 || !ids.TestDevice.All(char.IsAsciiHexDigit))
            throw new FormatException("testDevice must be 32 hexadecimal digits");

        var mobile = new HouseAdsOptions();
        if (file.MobileAds is { } m)
            mobile = new HouseAdsOptions(Fill(m.Fill) ?? mobile.Fill, Seconds(m.LoadSeconds, "loadSeconds") ?? mobile.LoadSeconds,
                Seconds(m.CountdownSeconds, "countdownSeconds") ?? mobile.CountdownSeconds);
        var video = new HouseVideoOptions();
        if (file.VideoAds is { } v)
            video = new HouseVideoOptions(Fill(v.Fill) ?? video.Fill, Seconds(v.LoadSeconds, "loadSeconds") ?? video.LoadSeconds,
                Seconds(v.VideoSeconds, "videoSeconds") ?? video.VideoSeconds);
        return new AdsSettings(ids, mobile, video);
    }

    private static string? Text(string? value, string name) =>
        value is null ? null : value.Trim().Length > 0 ? value.Trim() : throw new FormatException($"{name} must not be empty");

    private static AdFill? Fill(string? value)
    {
        if (Text(value, "fill") is not { } name) return null;
        return Fills.TryGetValue(name.ToLowerInvariant(), out var fill)
            ? fill
            : throw new FormatException($"fill '{name}' is none of: {string.Join(", ", Fills.Keys)}");
    }

    private static double? Seconds(double? value, string name) =>
        value is not { } s ? null : s is >= 0 and <= 600 ? s : throw new FormatException($"{name} must be between 0 and 600 seconds");
}
