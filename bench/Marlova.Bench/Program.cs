/*
 * Chooses by the first argument between four measurements that run without the benchmark harness
 * and the harness itself, which gets every other command line unchanged.
 */
using BenchmarkDotNet.Running;

namespace Marlova.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // Needs to be the sole argument; `streaming 5` falls through to the switcher.
        if (args is ["streaming"])
        {
            StreamingBench.RunAlone();
            return;
        }
        if (args is ["frames", ..])
        {
            ControllerFrames.Run(args);
            return;
        }
        if (args is ["planner", ..])
        {
            PlannerBench.RunAlone(args);
            return;
        }
        if (args is ["bare", ..])
        {
            BareRendererBench.Run(args);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
