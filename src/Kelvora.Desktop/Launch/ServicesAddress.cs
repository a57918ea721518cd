using System.Text.Json;
using Kelvora.Engine.Diagnostics;

namespace Kelvora.Desktop.Launch;

/// <summary>
/// Where the game-services server is: the command line's address, else "servicesAddress" in
/// services.json in the data folder, else none (the store on this computer).
/// </summary>
internal static class ServicesAddress
{
    public const string SettingsFileName = "services.json";
    public const string SettingsKey = "servicesAddress";

    /// <summary>An absolute http or https address, or null.</summary>
    public static Uri? Parse(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri
            : null;

    public static Uri? Resolve(Uri? fromCommandLine, string dataDir, ILog log) => fromCommandLine ?? FromSettingsFile(dataDir, log);

    /// <summary>The address in the settings file; a missing file is none, an unreadable one is one log line and none.</summary>
    public static Uri? FromSettingsFile(string dataDir, ILog log)
    {
        string path = Path.Combine(dataDir, SettingsFileName);
        if (!File.Exists(path)) return null;
        string problem;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) problem = "it is not a JSON object";
            else if (!doc.RootElement.TryGetProperty(SettingsKey, out var value)) return null;
            else if (value.ValueKind == JsonValueKind.String && Parse(value.GetString()) is { } address) return address;
            else problem = $"\"{SettingsKey}\" is not an address like http://HOST:PORT";
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        log.Error($"{path} could not be used ({problem}); leaderboards stay on this computer");
        return null;
    }
}
