using Engine.Context;
using Marlova.Game;

namespace Marlova.Tests.Engine.Context;

/// <summary>An engine context named as the game names its own, for engine tests that read the game's log lines.</summary>
public static class GameContext
{
    /// <summary>Makes a fresh context with the game's host options the test's own, and returns it.</summary>
    public static EngineContext Enter()
    {
        var context = new EngineContext(GameHost.Options);
        context.MakeCurrent();
        return context;
    }
}
