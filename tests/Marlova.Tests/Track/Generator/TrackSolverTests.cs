/*
 * Looks for a playable line through each seed's track by trying inputs on copies of the motor. The
 * theory runs one Solver per seed in parallel; each has its own world, and they share the failure
 * bag and the climb counter. Run keeps snapshots on a stack, clones one for each input, advances
 * the clone by one decision and falls back to an earlier snapshot when that fails. The world must
 * be streamed ahead of a motor before it is advanced.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Marlova.Simulation.Motor;
using Marlova.Simulation.Rules;
using GameWorld = global::Marlova.Simulation.Track.World;

namespace Marlova.Tests.Track.Generator;

/// <summary>
/// A depth-first search over swipes drives the real motor through the real streamed world and must find a
/// run without a crash through the first 3000 units of every seed, both staying on the ground floor and
/// climbing onto the pads it meets.
/// </summary>
[Trait("Category", "Sweep")]
public sealed class TrackSolverTests
{
    private const float Target = 3000f;
    private const int Seeds = 50;

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 3)]
    [InlineData(false, 5)]
    [InlineData(true, 5)]
    public void EverySeedHasACrashFreeRun(bool climb, int lanes)
    {
        var failures = new ConcurrentBag<string>();
        var climbed = 0;
        Parallel.For(0, Seeds, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            var seed = 31 + i * 6151;
            var solver = new Solver(seed, climb, lanes);
            if (solver.GroundLanes != lanes) failures.Add($"seed {seed}: a ground of {solver.GroundLanes} lanes");
            if (!solver.Run(out var reason)) failures.Add($"seed {seed}: {reason}");
            else if (solver.TopFloor > 0) Interlocked.Increment(ref climbed);
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
        // Integer arithmetic: 50 * 3 / 4 is 37, so up to 13 seeds may finish without leaving the
        // ground.
        if (climb) Assert.True(climbed >= Seeds * 3 / 4, $"only {climbed} of {Seeds} climbing runs left the ground");
    }

    private enum Act { None, Jump, Slide, Left, Right }

    /// <summary>One seed's search. The world is streamed ahead as the search advances, never dropped behind.</summary>
    private sealed class Solver
    {
        private const float Frame = 1f / 60f;
        /// <summary>
        /// Six frames of 1/60 s make one decision, so the search can change its input every 0.1 s.
        /// </summary>
        private const int FramesPerDecision = 6;
        /// <summary>
        /// Counts turns of the search loop, including those that find a snapshot with no input
        /// left, so a hopeless seed ends with a reason instead of running on.
        /// </summary>
        private const int MaxNodes = 400_000;

        /// <summary>
        /// MemberwiseClone is protected, hence the reflection. The copy is shallow: objects the
        /// motor refers to are shared by its clones, so mutable state held by reference would leak
        /// between branches.
        /// </summary>
        private static readonly MethodInfo CloneMethod =
            typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

        private readonly GameWorld _world;
        private readonly bool _climb;
        /// <summary>
        /// States from which each of the five inputs has failed; reaching one again by another path
        /// is cut short.
        /// </summary>
        private readonly HashSet<(int Step, int Lane, int Y, bool Grounded, int Slide)> _dead = [];
        private float _streamedTo;
        private int _nodes;
        public int TopFloor;

        public Solver(int seed, bool climb, int lanes)
        {
            _world = new GameWorld(seed, false, new LaneLayout(lanes));
            _climb = climb;
            _world.Stream(0f, 0, GameWorld.MenuBehindDistance);
        }

        /// <summary>Ground slabs of the first generated section: one per lane.</summary>
        public int GroundLanes => _world.Sections.First(s => s.Index == 0).Slabs.Count(sl => sl.Floor == 0);

        public bool Run(out string reason)
        {
            var start = new PlayerMotor();
            start.Reset(_world, 0f);
            Stream(start);
            var farthest = 0f;
            var stack = new Stack<(PlayerMotor M, int Step, int Next)>();
            stack.Push((start, 0, 0));
            while (stack.Count > 0)
            {
                if (++_nodes > MaxNodes)
                {
                    reason = $"search gave up at {farthest:0.0}";
                    return false;
                }
                var (m, step, next) = stack.Pop();
                var order = Order(m);
                if (next >= order.Length)
                {
                    _dead.Add(Key(m, step));
                    continue;
                }
                // The parent goes back with its next input before the child is pushed, so the
                // child is explored first and the parent resumes only when the child's branch is
                // used up.
                stack.Push((m, step, next + 1));

                var child = Clone(m);
                Apply(child, order[next]);
                if (!Advance(child)) continue;
                if (_dead.Contains(Key(child, step + 1))) continue;
                farthest = Math.Max(farthest, child.Z);
                TopFloor = Math.Max(TopFloor, child.Floor);
                if (child.Z >= Target)
                {
                    reason = "";
                    return true;
                }
                Stream(child);
                stack.Push((child, step + 1, 0));
            }
            reason = $"no crash-free way past {farthest:0.0}";
            return false;
        }

        /// <summary>
        /// Height is rounded to half units, so 1.3 gives 3 and 1.2 gives 2. Z and speed are left
        /// out; the step number stands in for the distance run.
        /// </summary>
        private static (int, int, int, bool, int) Key(PlayerMotor m, int step) =>
            (step, m.TargetLane, (int)MathF.Round(m.Y * 2f), m.Grounded, m.Sliding ? 1 : 0);

        /// <summary>Runs one decision's frames the way the run simulation does; false on a crash or a climb not wanted.</summary>
        private bool Advance(PlayerMotor m)
        {
            for (var f = 0; f < FramesPerDecision; f++)
            {
                m.Speed = Tuning.EaseSpeed(m.Speed, Tuning.SpeedAt(m.Z, m.Floor), Frame);
                m.Step(Frame);
                if (m.Crashed) return false;
            }
            // Without climbing, a motor that ends the decision on an upper floor counts as failed,
            // which keeps the found run on the ground.
            return _climb || m.Floor == 0;
        }

        private void Stream(PlayerMotor m)
        {
            // Streams again only after 12 more units; a motor resumed further back needs nothing
            // new. The huge keep-behind distance below preserves the sections that backtracking
            // returns to.
            if (m.Z < _streamedTo) return;
            _world.Stream(m.Z, m.Floor, 1e6f);
            _streamedTo = m.Z + 12f;
        }

        private static void Apply(PlayerMotor m, Act a)
        {
            switch (a)
            {
                case Act.Jump: m.Jump(); break;
                case Act.Slide: m.Slide(); break;
                case Act.Left: m.MoveLeft(); break;
                case Act.Right: m.MoveRight(); break;
            }
        }

        /// <summary>
        /// Each order holds all five inputs, so it changes which run is found first but excludes
        /// none.
        /// </summary>
        private static readonly Act[] Plain = [Act.None, Act.Jump, Act.Slide, Act.Left, Act.Right];
        private static readonly Act[] ToLeft = [Act.Left, Act.None, Act.Jump, Act.Slide, Act.Right];
        private static readonly Act[] ToRight = [Act.Right, Act.None, Act.Jump, Act.Slide, Act.Left];

        /// <summary>A climbing runner heads for the lane of the next pad of its floor first; otherwise it runs on.</summary>
        private Act[] Order(PlayerMotor m)
        {
            if (!_climb || !m.Grounded) return Plain;
            var floor = m.Floor;
            foreach (var s in _world.Sections)
            {
                if (s.Z1 < m.Z || s.Z0 > m.Z + 60f) continue;
                foreach (var p in s.Pads)
                {
                    // The first pad of this floor between 2 and 60 units ahead decides; one
                    // already in the target lane leaves the plain order.
                    if (p.Floor != floor || p.Z < m.Z + 2f || p.Z > m.Z + 60f) continue;
                    if (p.Lane < m.TargetLane) return ToLeft;
                    if (p.Lane > m.TargetLane) return ToRight;
                    return Plain;
                }
            }
            return Plain;
        }

        private static PlayerMotor Clone(PlayerMotor m) => (PlayerMotor)CloneMethod.Invoke(m, null)!;
    }
}
