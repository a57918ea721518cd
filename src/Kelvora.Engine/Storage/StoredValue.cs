using System.Text.Json.Serialization;

namespace Kelvora.Engine.Storage;

/// <summary>One value of the plain store, in memory and in its file: exactly one of the fields is set.</summary>
internal sealed record StoredValue
{
    public int? Int { get; init; }
    public float? Float { get; init; }
    public string? Text { get; init; }

    public bool HoldsOneValue() => (Int.HasValue ? 1 : 0) + (Float.HasValue ? 1 : 0) + (Text != null ? 1 : 0) == 1;
}

// NaN and the infinities have no plain JSON form; without named literals saving them would throw.
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, StoredValue>))]
internal sealed partial class StoredValuesJson : JsonSerializerContext;
