/*
 * Turns ads.json into an AdsSettings record, filling each missing key from the defaults. Load
 * reads the file and hands its text to Parse, which picks the values out through Section, Text,
 * Fill and Seconds. These helpers return null for a missing key and throw for a bad value; Load
 * catches that and drops the whole file, so one wrong entry also loses the good ones.
 */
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

    /// <summary>
    /// Throws on bad content, which a caller other than Load has to handle itself. Comments and
    /// trailing commas are accepted, and unknown keys are ignored.
    /// </summary>
    public static AdsSettings Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file must hold one JSON object");
        var d = AdsIdentifiers.Defaults;
        var ids = new AdsIdentifiers
        {
            BannerUnit = Text(root, "bannerUnit") ?? d.BannerUnit,
            InterstitialUnit = Text(root, "interstitialUnit") ?? d.InterstitialUnit,
            RewardedUnit = Text(root, "rewardedUnit") ?? d.RewardedUnit,
            RewardedInterstitialUnit = Text(root, "rewardedInterstitialUnit") ?? d.RewardedInterstitialUnit,
            TestDevice = Text(root, "testDevice") ?? d.TestDevice,
            MainGameId = Text(root, "mainGameId") ?? d.MainGameId,
            AltGameId = Text(root, "altGameId") ?? d.AltGameId,
        };
        // Checked after the merge, so the default identifier must pass too.
        if (ids.TestDevice.Length != 32 || !ids.TestDevice.All(char.IsAsciiHexDigit))
            throw new FormatException("testDevice must be 32 hexadecimal digits");

        var mobile = new HouseAdsOptions();
        if (Section(root, "mobileAds") is { } m)
            mobile = new HouseAdsOptions(Fill(m) ?? mobile.Fill, Seconds(m, "loadSeconds") ?? mobile.LoadSeconds,
                Seconds(m, "countdownSeconds") ?? mobile.CountdownSeconds);
        var video = new HouseVideoOptions();
        if (Section(root, "videoAds") is { } v)
            video = new HouseVideoOptions(Fill(v) ?? video.Fill, Seconds(v, "loadSeconds") ?? video.LoadSeconds,
                Seconds(v, "videoSeconds") ?? video.VideoSeconds);
        return new AdsSettings(ids, mobile, video);
    }

    /// <summary>
    /// Null only when the key is absent; a JSON null is not an object and throws.
    /// </summary>
    private static JsonElement? Section(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var e)) return null;
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{name} must be an object");
        return e;
    }

    /// <summary>
    /// Returns the trimmed text. GetString gives null for a JSON null, which is refused just as
    /// blank text is, so only leaving the key out selects the default.
    /// </summary>
    private static string? Text(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var e)) return null;
        string value = e.GetString() ?? throw new FormatException($"{name} must be text");
        return value.Trim().Length > 0 ? value.Trim() : throw new FormatException($"{name} must not be empty");
    }

    /// <summary>
    /// Case and outer spaces do not matter: " No Fill " is trimmed by Text, lowered to "no fill"
    /// and gives NoFill.
    /// </summary>
    private static AdFill? Fill(JsonElement o)
    {
        if (Text(o, "fill") is not { } name) return null;
        return Fills.TryGetValue(name.ToLowerInvariant(), out var fill)
            ? fill
            : throw new FormatException($"fill '{name}' is none of: {string.Join(", ", Fills.Keys)}");
    }

    /// <summary>
    /// 0 and 600 both pass; -1 or 600.5 throws instead of being clamped.
    /// </summary>
    private static double? Seconds(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var e)) return null;
        double s = e.GetDouble();
        return s is >= 0 and <= 600 ? s : throw new FormatException($"{name} must be between 0 and 600 seconds");
    }
}
