namespace Kelvora.Tests;

/// <summary>Tests that run scenes share the process-wide runtime, so they never run side by side.</summary>
[CollectionDefinition("Scenes", DisableParallelization = true)]
public class ScenesCollection { }
