namespace Marlova;

// Narrow entry points into the chunk placement on the ground surface of a fresh generator, for tests and
// tools that check a single rule without generating a whole track.
public sealed partial class LevelGenerator
{
    internal Surface GroundSurface => _surfaces[0];

    internal Obstacle? PlaceOnGround(ObstacleKind kind, int lane, float z, float len)
    {
        BeginChunk(GroundSurface);
        return Place(GroundSurface, kind, lane, z, len);
    }

    internal bool TrainOnGround(int lane, float z, float len, bool ramp)
    {
        BeginChunk(GroundSurface);
        return Train(GroundSurface, lane, z, len, ramp);
    }

    /// <summary>Lays one chunk of the given kind on the ground at z with the given limit; returns its end.</summary>
    internal float LayOnGround(ChunkKind kind, float z, float limit)
    {
        var sf = GroundSurface;
        BeginChunk(sf);
        var d = Tuning.DifficultyAt(z, sf.Floor);
        return kind switch
        {
            ChunkKind.Rows => ChunkRows(sf, z, limit, d),
            ChunkKind.TrainWall => ChunkTrainWall(sf, z, limit, d),
            ChunkKind.Corridor => ChunkCorridor(sf, z, limit, d),
            ChunkKind.ColumnTrap => ChunkColumnTrap(sf, z, limit, d),
            ChunkKind.Ruins => ChunkRuins(sf, z, limit, d),
            ChunkKind.RoofHop => ChunkRoofHop(sf, z, limit, d),
            ChunkKind.Oncoming => ChunkOncoming(sf, z, limit, d),
            ChunkKind.Terrace => ChunkTerrace(sf, z, limit, d),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    private void BeginChunk(Surface sf)
    {
        _chunkFloor = sf.Floor;
        _pressure = Tuning.FloorPressure(sf.Floor);
    }
}
