using System.Globalization;

namespace Kelvora.Game.Platform;

/// <summary>What an ad request carries: targeting keywords and nothing else.</summary>
public sealed class AdRequest
{
    public List<string> Keywords { get; } = new();
}

/// <summary>A banner's size in pixels at the 720-pixel reference height.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The network's standard banner.</summary>
    public static readonly AdSize Banner = new(320, 50);

}

public enum AdPosition { Top, Bottom }

/// <summary>Why a load or a show did not happen.</summary>
public sealed record AdError(int Code, string Message)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Code: {Code}, Message: {Message}");
}

/// <summary>What a rewarded format grants when it was watched to the end.</summary>
public sealed record Reward(string Type, double Amount);

public enum TagForChildDirectedTreatment { Unspecified, True, False }

/// <summary>Settings applied to every request the SDK makes from then on.</summary>
public sealed record RequestConfiguration(TagForChildDirectedTreatment ChildDirected, IReadOnlyList<string> TestDeviceIds);

/// <summary>How the SDK's start-up went, adapter by adapter.</summary>
public sealed record InitializationStatus(IReadOnlyDictionary<string, bool> AdapterReady);
