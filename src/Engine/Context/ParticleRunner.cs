/*
 * Subscribes to the context's late frame on construction, then hands that frame's delta time to
 * the added systems that are live, in order of adding.
 */
using Engine.Particles;

namespace Engine.Context;

/// <summary>Advances a context's particle systems once per frame, after the components' own frames.</summary>
internal sealed class ParticleRunner
{
    private readonly EngineContext _ctx;
    private readonly List<ParticleSystem> _live = [];

    internal ParticleRunner(EngineContext ctx)
    {
        _ctx = ctx;
        ctx.LateFrame += SimulateAll;
    }

    internal void Add(ParticleSystem system) => _live.Add(system);

    internal void Remove(ParticleSystem system) => _live.Remove(system);

    private void SimulateAll()
    {
        var dt = _ctx.Time.DeltaTime;
        // Count is re-read each turn, so a system added during Simulate runs this same frame; a
        // foreach would throw.
        for (var i = 0; i < _live.Count; i++)
        {
            var s = _live[i];
            if (s.IsLive) s.Simulate(dt);
        }
    }
}
