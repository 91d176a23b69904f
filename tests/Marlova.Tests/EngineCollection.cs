// Test classes run side by side: every headless host owns its own engine context (scene, clock, input, the game's
// language and look), so games in different tests never see each other. What stays shared by the whole process
// (the log hub and what subscribes to it, the session reports, device facts, the one GL window, and allocation
// counts, which a collection started by another thread's allocations disturbs) is kept to the collection below.

namespace Marlova.Tests;

/// <summary>
/// Tests that touch process-wide state (the log hub, session reports, device facts, the GL window) or count
/// allocations join this collection: it runs on its own, after the others.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
