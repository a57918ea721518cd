namespace Kelvora.Tests;

/// <summary>Tests that run scenes share the process-wide runtime, so they never run in parallel.</summary>
[CollectionDefinition("Scenes", DisableParallelization = true)]
public class ScenesCollection { }
