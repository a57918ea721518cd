namespace Kelvora.Game.Online;

public enum ConnectionGrade { Good, Fair, Poor }

/// <summary>
/// How the connection plays, from the round trip and the packets lost: good under 100 ms with
/// under 2 % lost, fair under 200 ms with under 8 %, poor otherwise (a ball copy that lags or jumps).
/// </summary>
public static class ConnectionQuality
{
    public static ConnectionGrade Grade(int roundTripMs, float lossPercent) =>
        roundTripMs < 100 && lossPercent < 2 ? ConnectionGrade.Good
        : roundTripMs < 200 && lossPercent < 8 ? ConnectionGrade.Fair
        : ConnectionGrade.Poor;

    /// <summary>The mark while nothing is heard: no round trip to show, and poor.</summary>
    public const string SilentText = "--- ms  POOR";

    /// <summary>The mark while this device's link is down and it tries to get back into its match.</summary>
    public const string ReconnectingText = "RECONNECTING";

    public static string Text(int roundTripMs, float lossPercent) =>
        $"{roundTripMs} ms  {Grade(roundTripMs, lossPercent).ToString().ToUpperInvariant()}";
}
