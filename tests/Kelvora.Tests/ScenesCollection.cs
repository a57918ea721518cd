namespace Kelvora.Tests;

/// <summary>Tests that run scenes share the game's class-wide state, so they never run side by side.</summary>
[CollectionDefinition("Scenes", DisableParallelization = true)]
public sealed class ScenesCollection { }
