// Test classes run one after another. Allocation counts are per thread but a collection started by another
// thread's allocations disturbs them, and the game keeps a few process-wide settings (theme, language, the scene);
// heavy tests spread their own work over the cores with Parallel.For instead.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Marlova.Tests;

/// <summary>
/// Tests that touch process-wide engine state (the log hub, preferences, time, the scene, the host)
/// join this collection so that they never run at the same time as each other.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
