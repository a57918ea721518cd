namespace Kelvora.Game.Platform;

/// <summary>The provider's check of a typed profile name: the name as it will be kept, or null with the reason to show.</summary>
public delegate string? NameCheck(string? typed, out string? problem);

/// <summary>
/// The provider's profile-name rule, handed to the name prompt so the prompt refuses exactly what the
/// provider and the server would, and keeps the typed name in the field while it does.
/// </summary>
public sealed record NameRule(int MaxLength, NameCheck Check);
