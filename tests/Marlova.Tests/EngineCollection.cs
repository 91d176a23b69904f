namespace Marlova.Tests;

/// <summary>
/// Tests that touch process-wide engine state (the log hub, preferences, time, the scene, the host)
/// join this collection so that they never run at the same time as each other.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
