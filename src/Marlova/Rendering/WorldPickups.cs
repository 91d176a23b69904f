using Marlova.Simulation.Saves;
using System.Runtime.InteropServices;
using Engine.Context;
using Engine.Core;
using Engine.Rendering;
using Marlova.Core;
using Marlova.Display;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Rendering;

/// <summary>
/// The world view's coins, gems and power-ups: instanced draws from reused lists, never scene objects.
/// </summary>
public sealed class WorldPickups
{
    /// <summary>Pickups are drawn from this far behind the runner ...</summary>
    public const float PickupsBehind = 8f;

    /// <summary>... to this far ahead, the length of track the world keeps generated.</summary>
    public const float PickupsAhead = World.AheadDistance;

    /// <summary>Coins farther ahead of the runner than this are drawn with the far mesh (set by the graphics quality).</summary>
    public float CoinDetailDistance { get; set; } = GraphicsQuality.FullDetailDistance;

    private EngineContext _context = null!;
    private World _world = null!;
    private Material _worldMat = null!;
    private Mesh _coinMesh = null!, _farCoinMesh = null!;
    private readonly Dictionary<PickupKind, Mesh> _powerMeshes = [];
    private float _aoBottom;
    private readonly List<Mat4> _coinMatrices = new(1024);
    private readonly List<Mat4> _farCoinMatrices = new(1024);
    private readonly List<Mat4> _powerMatrices = new(16);
    // Room for every pickup of the busiest stretch seen with five lanes (about 1 000, on every floor) and more.
    private readonly List<Pickup> _pickupBuf = new(2048);

    /// <summary>
    /// Culling box of the instanced pickups: the stretch ahead of the runner, tall and wide enough for the bend.
    /// </summary>
    internal Bounds CullBounds { get; private set; }

    /// <summary>
    /// Coins pulled in by the magnet: (x, y, z) and their age in seconds in w. The run simulation adds, ages,
    /// moves and removes them; the view only draws them.
    /// </summary>
    public readonly List<Vec4> FlyingCoins = new(64);

    /// <summary>Binds the game, its world and the material the pickups are drawn with, and builds their meshes.</summary>
    /// <param name="aoBottom">The darkening at the foot of walls of this game's look.</param>
    internal void Init(EngineContext context, World world, Material worldMat, float aoBottom)
    {
        _aoBottom = aoBottom;
        _context = context;
        _world = world;
        _worldMat = worldMat;
        _coinMesh = GameSettings.Of(context).Riviera ? RivieraRamps.DropMesh() : ClassicStyle.CoinMesh();
        _coinMesh.Name = "Coin";
        // The classic coin is light already: it is its own far mesh.
        _farCoinMesh = _coinMesh;
        if (GameSettings.Of(context).Riviera)
        {
            _farCoinMesh = RivieraRamps.FarDropMesh();
            _farCoinMesh.Name = "CoinFar";
        }
        foreach (var kind in Enum.GetValues<PickupKind>())
            if (kind != PickupKind.Coin) _powerMeshes[kind] = PowerMesh(kind, aoBottom, GameSettings.Of(context).Vision);
    }

    /// <summary>A power-up's icon, its walls darkened at the foot as the game's look wants.</summary>
    private static Mesh PowerMesh(PickupKind kind, float aoBottom, ColourVision vision)
    {
        var k = new MeshKit { AoBottom = aoBottom, Vision = vision };
        PickupMeshes.Build(k, kind);
        return k.ToMesh(null, kind.ToString());
    }

    /// <summary>The icon mesh a power-up or the gem is drawn with.</summary>
    internal Mesh PowerMesh(PickupKind kind) => _powerMeshes[kind];

    /// <summary>Builds the power-ups' icons again in the palette of the game's colour vision, which has changed.</summary>
    public void RecolourPickups()
    {
        foreach (var kind in Enum.GetValues<PickupKind>())
        {
            if (kind == PickupKind.Coin) continue;
            if (_powerMeshes.TryGetValue(kind, out var old)) old.Release();
            _powerMeshes[kind] = PowerMesh(kind, _aoBottom, GameSettings.Of(_context).Vision);
        }
    }

    /// <summary>Draws every pickup near the runner's floors, then the coins flying to the runner.</summary>
    public void Draw(float playerZ, int playerFloor, float time)
    {
        _world.GatherPickups(playerZ - PickupsBehind, playerZ + PickupsAhead, _pickupBuf);
        _coinMatrices.Clear();
        _farCoinMatrices.Clear();
        // Nothing is drawn past the end of the fog, where a coin would only be fog colour.
        var fog = _context.RenderSettings;
        var end = fog.FogEnabled ? Math.Min(PickupsAhead, fog.FogEnd) : PickupsAhead;
        CullBounds = Bounds.FromCenterSize(new Vec3(0f, Tuning.FloorY(playerFloor), playerZ + 100f), new Vec3(200f, 200f, 400f));

        var spin = Quat.CreateFromAxisAngle(Vec3.UnitY, time * 180f * MathX.Deg2Rad);
        var powerSpin = Quat.CreateFromAxisAngle(Vec3.UnitY, time * 120f * MathX.Deg2Rad);
        var lo = Math.Max(playerFloor - WorldView.FloorsBelow, 0);
        var hi = playerFloor + WorldView.FloorsAbove;
        for (var i = 0; i < _pickupBuf.Count; i++)
        {
            var p = _pickupBuf[i];
            if (p.Z > playerZ + end) continue;
            var floor = Tuning.FloorFromHeight(p.Y - 0.9f);
            if (floor < lo || floor > hi) continue;
            var pos = new Vec3(_world.Lanes.X(p.Lane), p.Y, p.Z);
            if (p.Kind == PickupKind.Coin)
            {
                if (p.Z > playerZ + CoinDetailDistance) AddCoin(_farCoinMesh, _farCoinMatrices, MathX.TRS(pos, spin, Vec3.One));
                else AddCoin(_coinMesh, _coinMatrices, MathX.TRS(pos, spin, Vec3.One));
            }
            else if (_powerMeshes.TryGetValue(p.Kind, out var mesh))
            {
                // The bob's phase follows the position, so neighbouring icons do not move in step.
                pos.Y += 0.15f * MathF.Sin(3f * time + p.Z);
                _powerMatrices.Clear();
                _powerMatrices.Add(MathX.TRS(pos, powerSpin, new Vec3(1.3f)));
                Draw(mesh, _powerMatrices);
            }
        }

        for (var i = 0; i < FlyingCoins.Count; i++)
        {
            var c = FlyingCoins[i];
            // A caught coin shrinks to 0.4 within a quarter of a second.
            var scale = 1f - 0.6f * Math.Clamp(4f * c.W, 0f, 1f);
            AddCoin(_coinMesh, _coinMatrices, MathX.TRS(new Vec3(c.X, c.Y, c.Z), spin, new Vec3(scale)));
        }
        Draw(_coinMesh, _coinMatrices);
        Draw(_farCoinMesh, _farCoinMatrices);
    }

    private void AddCoin(Mesh mesh, List<Mat4> matrices, Mat4 m)
    {
        matrices.Add(m);
        if (matrices.Count >= DrawQueue.MaxInstancesPerCall) Draw(mesh, matrices);
    }

    private void Draw(Mesh mesh, List<Mat4> matrices)
    {
        if (matrices.Count == 0) return;
        _context.Graphics.DrawMeshInstanced(mesh, _worldMat, CollectionsMarshal.AsSpan(matrices), false);
        matrices.Clear();
    }
}
