using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Platform;
using Tankline.Packages;

namespace Tankline.Game.Tests.Packages;

public class RoadGraphTests
{
    private static RoadPiece P(float ax, float az, float bx, float bz, float w = 10) => new(new Vector2(ax, az), new Vector2(bx, bz), w);
    private static Vector3 G(float x, float z) => new(x, 0, z);

    /// <summary>A square ring of 200 m with a cross through the middle: nine junctions, twelve roads.</summary>
    private static RoadGraph Grid() => RoadGraph.FromPieces(
    [
        P(-100, -100, -100, 100), P(0, -100, 0, 100), P(100, -100, 100, 100),
        P(-100, -100, 100, -100), P(-100, 0, 100, 0), P(-100, 100, 100, 100),
    ]);

    private static float PolylineLength(IReadOnlyList<Vector3> pts)
    {
        float len = 0;
        for (int i = 1; i < pts.Count; i++) len += Vector3.Distance(pts[i - 1], pts[i]);
        return len;
    }

    [Fact]
    public void Crossing_roads_are_split_into_junctions_and_the_path_turns_at_them()
    {
        var g = Grid();
        Assert.Equal(9, g.Nodes.Count);
        Assert.Equal(12 * 2, g.Edges.Count);

        // From the west road to the north road: 300 m whichever way it goes, turning only at junctions.
        var path = g.FindPath(G(-100, -50), G(50, 100));
        Assert.True(path.AlongRoads);
        Assert.Equal(G(-100, -50), path.Points[0]);
        Assert.Equal(G(50, 100), path.Points[^1]);
        Assert.Equal(300f, path.Length, 2);
        Assert.Equal(path.Length, PolylineLength(path.Points), 2);
        // Every corner of the line is a junction (or one of its two ends).
        foreach (var p in path.Points.Skip(1).SkipLast(1))
            Assert.Contains(g.Nodes, n => Vector2.Distance(n, new Vector2(p.X, p.Z)) < 0.01f);
    }

    [Fact]
    public void A_side_road_that_stops_at_the_kerb_still_joins_the_road()
    {
        // A lane ending 6 m short of a 12 m road's centre line, as a yard gateway does.
        var g = RoadGraph.FromPieces([P(-100, 0, 100, 0, 12), P(30, 6, 30, 80, 8)]);
        var path = g.FindPath(G(-90, 0), G(30, 70));
        Assert.True(path.AlongRoads);
        Assert.Equal(120f + 70f, path.Length, 2);
        Assert.Contains(path.Points, p => Vector3.Distance(p, G(30, 0)) < 0.01f);

        // Further off than half the road's width and a metre of slack, it stays apart.
        var apart = RoadGraph.FromPieces([P(-100, 0, 100, 0, 12), P(30, 9, 30, 80, 8)]);
        Assert.False(apart.FindPath(G(-90, 0), G(30, 70)).AlongRoads);
    }

    public static TheoryData<string, Vector3, Vector3, Vector3?, float, float> Paths => new()
    {
        // Start and goal on the same road: straight along it, no detour through a junction.
        { "same road", G(0, -80), G(0, -20), null, 0f, 60f },
        // Starting 20 m off the road (a yard spot): the first leg runs across to the nearest road point.
        { "off the road", G(-120, -50), G(-100, 50), null, 0f, 120f },
        // The goal is 40 m behind a truck heading north; a small turn-around cost keeps the short way back...
        { "back the short way", G(0, -40), G(0, -80), Vector3.UnitZ, 60f, 40f + 60f },
        // ...a large one sends it round the block instead (north, west, south, east, north: 360 m), not out to the
        // junction and straight back, which is the same turn.
        { "round the block", G(0, -40), G(0, -80), Vector3.UnitZ, 500f, 40f + 100f + 100f + 100f + 20f },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Shortest_paths_on_a_grid(string why, Vector3 from, Vector3 to, Vector3? heading, float turnAround, float cost)
    {
        var path = Grid().FindPath(from, to, heading, turnAround);
        Assert.True(path.AlongRoads, why);
        float extra = heading is { } h && Vector3.Dot(path.Points[1] - path.Points[0], h) < 0 ? turnAround : 0;
        Assert.Equal(cost, path.Length + extra, 1);
        Assert.Equal(to, path.Points[^1]);
    }

    [Fact]
    public void Without_roads_or_between_roads_that_never_meet_the_path_is_a_straight_line()
    {
        var none = RoadGraph.FromPieces([]).FindPath(G(0, 0), G(30, 40));
        Assert.False(none.AlongRoads);
        Assert.Equal([G(0, 0), G(30, 40)], none.Points);
        Assert.Equal(50f, none.Length, 3);

        var islands = RoadGraph.FromPieces([P(0, 0, 100, 0), P(0, 50, 100, 50)]);
        Assert.False(islands.FindPath(G(10, 0), G(90, 50)).AlongRoads);
    }

    // ---- the route component ------------------------------------------------------------------

    private sealed class Rig : IDisposable
    {
        public readonly GameHost Host = new(new HeadlessPlatform());
        public readonly Transform Truck, Goal;
        public readonly MinimapRoute Route;

        public Rig(Vector3 truck, Vector3 goal)
        {
            Truck = new SceneObject(Host, "Truck").Transform;
            Truck.Position = truck;
            Goal = new SceneObject(Host, "Goal").Transform;
            Goal.Position = goal;
            Route = new SceneObject(Host, "Route").AddComponent(new MinimapRoute { StartPoint = Truck, Destination = Goal, Roads = Grid() });
            Host.Frames(1);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_route_follows_the_roads_and_counts_down_as_the_truck_drives_it()
    {
        using var rig = new Rig(G(0, -90), G(100, 50));
        var r = rig.Route;
        Assert.True(r.HasRoute);
        Assert.Equal(90f + 100f + 50f, r.RemainingDistance, 1);
        // The minimap line starts at the truck and turns at the junction (0, 0), then (100, 0).
        var corners = r.Line.Points.Select(p => new Vector2(p.X, p.Z)).ToList();
        Assert.Equal([new Vector2(0, -90), new Vector2(0, 0), new Vector2(100, 0), new Vector2(100, 50)], corners);
        Assert.All(r.Line.Points, p => Assert.Equal(r.RaiseBy, p.Y, 3));
        // The ribbon on the road runs in the right-hand lane ahead of the truck.
        Assert.True(r.RoadLine.Enabled);
        Assert.All(r.RoadLine.Points.Where(p => p.Z < -5), p => Assert.Equal(r.RibbonLane, p.X, 2));
        Assert.NotEqual(MinimapRoute.MinimapLayer, r.RoadLine.Object.Layer);

        // Driving on past the first junction: that corner drops off and the distance counts down.
        rig.Truck.Position = G(20, 0);
        rig.Host.Frames(1);
        Assert.Equal(80f + 50f, r.RemainingDistance, 1);
        Assert.Equal(G(100, 0), r.NextPoint);
        Assert.Equal(1, r.Plans);
        Assert.Equal(G(20 + 22, 0), r.PointAhead(22));
    }

    [Fact]
    public void A_start_point_taken_away_between_frames_leaves_the_look_ahead_on_the_destination()
    {
        // The game may drop the truck's point (the truck swapped or gone) before the route's own frame has run;
        // the look-ahead asked in between aims at the destination rather than failing on the missing truck.
        using var rig = new Rig(G(0, -90), G(100, 50));
        var r = rig.Route;
        Assert.True(r.HasRoute);
        r.StartPoint = null;
        Assert.Equal(G(100, 50), r.PointAhead(22));
        rig.Host.Frames(1);
        Assert.False(r.HasRoute);
    }

    [Fact]
    public void Straying_from_the_route_or_a_moved_destination_plans_it_again()
    {
        using var rig = new Rig(G(0, -90), G(0, 60));
        var r = rig.Route;
        Assert.Equal(150f, r.RemainingDistance, 1);

        // Turned the wrong way at the junction: within a road's width nothing changes, further off it is planned
        // again from where the truck now is, and the distance has grown.
        rig.Truck.Position = G(-10, 0);
        rig.Host.Frames(1);
        Assert.Equal(1, r.Plans);
        rig.Truck.Position = G(-30, 0);
        rig.Truck.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, -90, 0));
        rig.Host.Frames(1);
        Assert.Equal(2, r.Plans);
        Assert.Equal(30f + 60f, r.RemainingDistance, 1);
        // The arrow's look-ahead now points back towards the junction.
        Assert.True(r.PointAhead(10).X > -30);

        // The same destination moved on (a travelling checkpoint): planned again towards its new place.
        rig.Goal.Position = G(100, 0);
        rig.Host.Frames(1);
        Assert.Equal(3, r.Plans);
        Assert.Equal(G(100, 0), r.Path[^1]);
    }
}
