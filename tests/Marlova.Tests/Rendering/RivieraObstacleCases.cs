/*
 * Supplies the table of obstacles that drives the parameterised obstacle tests. All lists the
 * cases, Rows wraps them for xUnit, and each test calls Build on its row to get a real Obstacle.
 * Build has to search for a position, since the variant a builder picks follows from where the
 * obstacle stands and cannot be set directly. The limits in a row are measured from the lane
 * centre, the floor and the obstacle's own ends, so they hold wherever that search stops.
 */
using Marlova.Rendering;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Rendering;

/// <summary>
/// One obstacle for every builder the town can choose, with the space its mesh may take: x as offsets from
/// the lane centre (mirrored for a piece that comes from the right edge), heights above the floor, how far it
/// may reach before Z0 and after Z1, and how high its silhouette must at least reach.
/// </summary>
public sealed record ObstacleCase(
    string Name, ObstacleKind Kind, ObstacleLook Look, Zone Zone, int Variant, float Length,
    float XLo, float XHi, float YLo, float YHi, float Before, float After, float MinTop,
    int Side = 0, bool End = false, int Index = 0, bool Moving = false, float Height = Tuning.StandingColumnTop)
{
    /// <summary>
    /// Replaces the text a record would generate from its members, so a failing row shows up under
    /// its short name.
    /// </summary>
    public override string ToString() => Name;

    /// <summary>The obstacle on lane 1, floor 1, in its zone at a place whose hash picks the variant.</summary>
    public Obstacle Build()
    {
        // Takes the fourth section of the zone's first stretch. This relies on the Zone values
        // being numbered in the order in which the zones follow each other along the track.
        var section = (int)Zone * Zones.SectionsPerZone + 3;
        var o = new Obstacle
        {
            Lane = 1,
            Floor = 1,
            Kind = Kind,
            Look = Look,
            LookSide = Side,
            LookEnd = End,
            LookIndex = Index,
            Moving = Moving,
            Height = Height,
            Length = Length,
        };
        // The number of looks to choose from for each kind. It has to agree with the number the
        // builders pass to the same hash, or the search settles on a place that gives another
        // variant. With 1, the first place tried fits at once.
        var n = Kind switch
        {
            ObstacleKind.Barrier => 2,
            ObstacleKind.Hurdle => 2,
            ObstacleKind.Overhead => 3,
            ObstacleKind.Wall => 3,
            _ => 1,
        };
        // Moves the obstacle forward a quarter unit at a time, starting 2 units into the section,
        // and stops at the first place whose hash gives the wanted variant. Z1 moves along with
        // Z0, so the length stays as the row states.
        for (var step = 0; step < 400; step++)
        {
            o.Z0 = section * Tuning.SectionLength + 2f + step * 0.25f;
            o.Z1 = o.Z0 + Length;
            if (RivieraStyle.Variant(o, n) == Variant % n) break;
        }
        // Movers are built at their meeting point, so setting it to Z0 lets the same limits serve
        // moving and standing pieces. It has to follow the search, which changes Z0.
        o.MeetZ = o.Z0;
        return o;
    }

    /// <summary>
    /// Half the width allowed to pieces that keep within their lane, measured from the lane centre.
    /// </summary>
    private const float Lane = 1.3f;

    /// <summary>
    /// The unnamed numbers in a row run: variant, length, lowest and highest x, lowest and highest
    /// y, reach before and after, least top. A new row should be as tight as its mesh allows,
    /// because loose limits let a builder grow unnoticed.
    /// </summary>
    public static IEnumerable<ObstacleCase> All()
    {
        // Jump-over barriers: solid to about 1.0, with pots and flowers a little above.
        yield return new("bench", ObstacleKind.Barrier, ObstacleLook.Auto, Zone.Marble, 0, 0.5f, -Lane, Lane, 0f, 1.2f, 0.15f, 0.15f, 0.95f);
        yield return new("low wall", ObstacleKind.Barrier, ObstacleLook.Auto, Zone.Harbor, 1, 0.5f, -Lane, Lane, 0f, 1.2f, 0.2f, 0.2f, 0.95f);
        yield return new("barrels", ObstacleKind.Barrier, ObstacleLook.Auto, Zone.Harbor, 0, 0.5f, -Lane, Lane, 0f, 1.2f, 0.2f, 0.2f, 0.95f);
        yield return new("planter", ObstacleKind.Barrier, ObstacleLook.Auto, Zone.Gardens, 0, 0.5f, -Lane, Lane, 0f, 1.2f, 0.2f, 0.2f, 0.95f);
        // Ruins may sink up to 0.2 below the floor and scatter rubble up to a unit before and
        // behind, hence the wider limits than for the tidy barriers.
        yield return new("stump", ObstacleKind.Barrier, ObstacleLook.Stump, Zone.Marble, 0, 0.5f, -1.6f, 1.6f, -0.2f, 1.0f, 1f, 1f, 0.7f);
        // Side -1 mirrors x in the bounds test, so the 3.0 allowed here lies to the left of the
        // lane in the world.
        yield return new("fallen base left", ObstacleKind.Barrier, ObstacleLook.FallenColumn, Zone.Marble, 0, 0.5f, -1.3f, 3.0f, -0.2f, 1.01f, 1f, 1f, 0.95f, Side: -1);
        yield return new("fallen middle", ObstacleKind.Barrier, ObstacleLook.FallenColumn, Zone.Marble, 0, 0.5f, -1.3f, 1.3f, -0.2f, 1.01f, 1f, 1f, 0.95f, Side: 1, Index: 1);
        yield return new("fallen head right", ObstacleKind.Barrier, ObstacleLook.FallenColumn, Zone.Marble, 0, 0.5f, -2.3f, 1.3f, -0.2f, 1.06f, 1f, 1f, 0.99f, Side: 1, End: true, Index: 2);
        // A column lying whole in one lane has both its base and its head, so its range joins that
        // of the base piece, up to 3.0, with that of the head piece, down to -2.3.
        yield return new("fallen whole", ObstacleKind.Barrier, ObstacleLook.FallenColumn, Zone.Gardens, 0, 0.5f, -2.3f, 3.0f, -0.2f, 1.06f, 1f, 1f, 0.99f, Side: 1, End: true);

        // Overheads: the block between 1.15 and 2.9 on posts at the sides, finials above.
        yield return new("gate", ObstacleKind.Overhead, ObstacleLook.Auto, Zone.Marble, 0, 0.5f, -Lane, Lane, 0f, 3.5f, 0.25f, 0.25f, 2.9f);
        yield return new("pergola", ObstacleKind.Overhead, ObstacleLook.Auto, Zone.Gardens, 0, 0.5f, -Lane, Lane, 0f, 3.5f, 0.3f, 0.3f, 2.9f);
        yield return new("sail", ObstacleKind.Overhead, ObstacleLook.Auto, Zone.Harbor, 0, 0.5f, -Lane, Lane, 0f, 3.5f, 0.3f, 0.3f, 2.9f);
        yield return new("banner", ObstacleKind.Overhead, ObstacleLook.Auto, Zone.Marble, 1, 0.5f, -Lane, Lane, 0f, 3.5f, 0.3f, 0.3f, 2.9f);
        // Needs more room behind than in front, 0.65 against 0.3, unlike the other overheads of
        // this group.
        yield return new("awning", ObstacleKind.Overhead, ObstacleLook.Auto, Zone.Harbor, 2, 0.5f, -Lane, Lane, 0f, 3.5f, 0.3f, 0.65f, 2.9f);
        yield return new("leaning shaft from the right", ObstacleKind.Overhead, ObstacleLook.LeaningShaft, Zone.Marble, 0, 0.5f, -2.6f, 3.3f, -0.2f, 3.0f, 0.15f, 1.7f, 2.4f, Side: 1);
        // Has the same limits as the row before: mirroring turns the two sides into one shape, so
        // a difference between them fails one of the rows.
        yield return new("leaning shaft from the left", ObstacleKind.Overhead, ObstacleLook.LeaningShaft, Zone.Marble, 0, 0.5f, -2.6f, 3.3f, -0.2f, 3.0f, 0.15f, 1.7f, 2.4f, Side: -1);

        // Hurdles: a bar from 0.9 to 1.25 between two posts.
        yield return new("sawhorse", ObstacleKind.Hurdle, ObstacleLook.Auto, Zone.Marble, 0, 0.5f, -Lane, Lane, 0f, 1.4f, 0.1f, 0.1f, 1.25f);
        yield return new("rope", ObstacleKind.Hurdle, ObstacleLook.Auto, Zone.Harbor, 1, 0.5f, -Lane, Lane, 0f, 1.45f, 0.1f, 0.1f, 1.25f);
        yield return new("garland", ObstacleKind.Hurdle, ObstacleLook.Auto, Zone.Gardens, 1, 0.5f, -Lane, Lane, 0f, 1.45f, 0.1f, 0.1f, 1.25f);

        // Walls up to 3.2: market stalls standing, trams and vans oncoming.
        yield return new("one stall", ObstacleKind.Wall, ObstacleLook.Auto, Zone.Marble, 0, 4f, -Lane, Lane, 0f, 3.2f, 0.01f, 0.01f, 3.19f);
        // Ten units make two stalls and the twelve of the next row make three, so rows between
        // stalls are covered as well as a single one.
        yield return new("garden stalls", ObstacleKind.Wall, ObstacleLook.Auto, Zone.Gardens, 1, 10f, -Lane, Lane, 0f, 3.2f, 0.01f, 0.01f, 3.19f);
        yield return new("fish stalls", ObstacleKind.Wall, ObstacleLook.Auto, Zone.Harbor, 2, 12f, -Lane, Lane, 0f, 3.2f, 0.01f, 0.01f, 3.19f);
        yield return new("tram", ObstacleKind.Wall, ObstacleLook.Auto, Zone.Harbor, 0, 17.5f, -Lane, Lane, 0f, 3.2f, 0.07f, 0.05f, 3.19f, Moving: true);
        // Vans may dip 0.07 below the floor and reach 0.16 ahead of their nose, more than the
        // tram's 0.07.
        yield return new("vans", ObstacleKind.Wall, ObstacleLook.Triporteur, Zone.Marble, 0, 10f, -Lane, Lane, -0.07f, 3.2f, 0.16f, 0.01f, 3.19f, Moving: true);

        // Run-on pieces and pillars.
        yield return new("flatcar", ObstacleKind.Flatcar, ObstacleLook.Auto, Zone.Marble, 0, 8f, -Lane, Lane, -0.04f, 1.47f, 0.03f, 0.03f, 1.1f);
        // The least and the greatest top are both 0.8, so the height is fixed exactly and not just
        // bounded. That is the surface the player runs on.
        yield return new("terrace", ObstacleKind.Terrace, ObstacleLook.Auto, Zone.Gardens, 0, 10f, -Lane, Lane, 0f, 0.8f, 0.01f, 0.01f, 0.8f);
        yield return new("pillar", ObstacleKind.Pillar, ObstacleLook.Auto, Zone.Marble, 0, 0.9f, -Lane, Lane, 0f, 7.4f, 0.4f, 0.4f, 7.4f);
        yield return new("ivy pillar", ObstacleKind.Pillar, ObstacleLook.Auto, Zone.Gardens, 0, 0.9f, -Lane, Lane, 0f, 7.4f, 0.6f, 0.6f, 7.4f);
        yield return new("cracked pillar", ObstacleKind.Pillar, ObstacleLook.Cracked, Zone.Harbor, 0, 0.9f, -1.7f, 1.7f, -0.2f, 7.4f, 0.8f, 0.8f, 7.4f);
        yield return new("fractured pillar", ObstacleKind.Pillar, ObstacleLook.Fractured, Zone.Marble, 0, 0.9f, -1.7f, 1.7f, -0.2f, 7.4f, 0.8f, 0.8f, 7.4f);

        // Standing columns of the marble quarter.
        yield return new("column", ObstacleKind.Column, ObstacleLook.Auto, Zone.Marble, 0, 0.9f, -Lane, Lane, 0f, 6.2f, 0.45f, 0.45f, 6.2f);
        yield return new("cracked column", ObstacleKind.Column, ObstacleLook.Cracked, Zone.Marble, 0, 0.9f, -1.6f, 1.6f, -0.2f, 6.2f, 0.8f, 0.8f, 6.2f);
        yield return new("fractured column", ObstacleKind.Column, ObstacleLook.Fractured, Zone.Gardens, 0, 0.9f, -1.6f, 1.6f, -0.2f, 6.2f, 0.8f, 0.8f, 6.2f);
        // The jagged break may take up to 0.7 off the height of 4.4, so the top has to lie between
        // 3.7 and 4.4.
        yield return new("broken column", ObstacleKind.Column, ObstacleLook.Broken, Zone.Marble, 0, 0.9f, -1.6f, 1.6f, -0.2f, 4.4f, 0.8f, 0.8f, 3.7f, Height: 4.4f);
        // The top lies between 1.05 and 1.4. With side -1 mirrored, the reach of -2.2 falls to the
        // right in the world, opposite to the side named.
        yield return new("broken stump pointing left", ObstacleKind.Column, ObstacleLook.Broken, Zone.Marble, 0, 0.9f, -2.2f, 1.3f, -0.2f, 1.4f, 0.8f, 0.8f, 1.05f, Side: -1, Height: Tuning.LeanStumpTop);
    }

    /// <summary>
    /// xUnit takes each row of member data as an array of arguments, here with the case as its
    /// single one.
    /// </summary>
    public static IEnumerable<object[]> Rows() => All().Select(c => new object[] { c });
}
