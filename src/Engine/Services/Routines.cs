/*
 * Forwards routine calls to a runner: Start and StopAll use the one in the owner's context, while
 * Count and Stop use the current context's.
 */
using System.Collections;

namespace Engine;

/// <summary>The current game's waiting routines (see <see cref="RoutineRunner"/>).</summary>
public static class Routines
{
    private static RoutineRunner R => EngineContext.Current.Routines;

    public static int Count => R.Count;
    public static Routine Start(Component owner, IEnumerator body) => owner.Context.Routines.Start(owner, body);
    public static void Stop(Routine? routine) => R.Stop(routine);
    public static void StopAll(Component owner) => owner.Context.Routines.StopAll(owner);
}
