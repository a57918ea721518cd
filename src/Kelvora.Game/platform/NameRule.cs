namespace Kelvora.Game.Platform;

/// <summary>The provider's check of a typed profile name: the name as it will be kept, or null with the reason to show.</summary>
public delegate string? NameCheck(string? typed, out string? problem);

/// <summary>
/// The characters of a text that the screen has no font for, each once: empty when it draws them all,
/// null while that is still being found out (ask again next frame).
/// </summary>
public delegate IReadOnlyList<string>? UndrawnCharacters(string text);

/// <summary>
/// The provider's profile-name rule, handed to the name prompt so the prompt refuses exactly what the
/// provider and the server would, and keeps the typed name in the field while it does. Only the game
/// knows which characters its screen can draw, so that part of the rule is the prompt's alone
/// (<see cref="Undrawn"/>; none for a run without a screen).
/// </summary>
public sealed record NameRule(int MaxLength, NameCheck Check, UndrawnCharacters? Undrawn = null);
