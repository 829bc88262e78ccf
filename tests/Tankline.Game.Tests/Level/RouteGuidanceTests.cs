using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Game.Content;
using Tankline.Game.Gameplay;
using Tankline.Game.Scenes;
using Tankline.Game.World;

namespace Tankline.Game.Tests.Levels;

/// <summary>Route guidance on the real map: every level's objectives, one after another, along the roads.</summary>
public class RouteGuidanceTests
{
    /// <summary>Half a rig's width plus the lane it keeps right in: nothing solid may stand this close to the route's line.</summary>
    private static readonly float Clearance = WorldMap.Load().Lane + 1.3f;
    /// <summary>Anything whose underside is higher than a tanker (the railway deck) is not in the way.</summary>
    private const float Headroom = 4.6f;

    internal static GameplayBuild Build(TestHost t, int level)
    {
        GameScenes.EnsureKeptObjects(t.Host);
        GameManager.instance.CurrentLevel = level;
        GameplayBuild build = null;
        t.Host.Scenes.Register(GameScenes.Gameplay, _ => build = GameplayScene.Build(t.Host));
        t.Host.Scenes.LoadNow(GameScenes.Gameplay);
        return build;
    }

    /// <summary>Each place the route leads to in turn, with where it starts from: an objective's own start, else the last target.</summary>
    private static List<(string What, Vector3 From, Vector3 To)> Legs(BuiltLevel level)
    {
        var legs = new List<(string, Vector3, Vector3)>();
        Vector3? at = null;
        var objectives = level.Level.levelObjective;
        for (int i = 0; i < objectives.Length; i++)
        {
            var o = objectives[i];
            if (o.StartPosition != null) at = o.StartPosition.Position;
            foreach (var (name, target) in Targets(o))
            {
                Assert.True(at != null, $"objective {i} has nowhere to start from");
                legs.Add(($"objective {i} ({o.ObjectiveType}) to {name}", at.Value, target.Position));
                at = target.Position;
            }
        }
        return legs;
    }

    /// <summary>Where an objective's destination stands for each of its steps: a travelling checkpoint moves on after each.</summary>
    internal static IEnumerable<(string Name, Transform At)> Targets(LevelObjective o)
    {
        var d = o.DestinationPoint;
        if (d == null) yield break;
        yield return (d.Object.Name, d);
        var cp = d.Object.GetComponent<ICheckPointDestination>();
        if (cp == null) yield break;
        for (int k = 0; k < o.TotalTaskCount - 1 && k < cp.NextTarget.Length; k++)
            yield return (cp.NextTarget[k].Object.Name, cp.NextTarget[k]);
    }

    /// <summary>Solid things on the ground that a rig cannot drive through: buildings, tanks, fences, posts, parked tankers.</summary>
    private static List<Collider> Obstacles(GameplayBuild build, int level)
    {
        var roots = new List<SceneObject> { build.World.Root, build.Levels[level].Root };
        var park = build.World.Root.Host.Scenes.Find("TankerPark");
        if (park != null) roots.Add(park);
        var list = new List<Collider>();
        foreach (var root in roots)
        foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (c.IsTrigger || c.Object.Name == "Ground" || c.Object.GetComponentInParent<RigidBody>() != null) continue;
            if (c.WorldBounds().Min.Y > Headroom) continue;
            list.Add(c);
        }
        return list;
    }

    private static bool Blocks(Collider c, Vector3 p, float clearance)
    {
        if (c is BoxCollider box)
        {
            var local = c.Transform.InverseTransformPoint(new Vector3(p.X, c.Transform.Position.Y, p.Z)) - box.Center;
            return MathF.Abs(local.X) <= box.Size.X * 0.5f + clearance && MathF.Abs(local.Z) <= box.Size.Z * 0.5f + clearance;
        }
        var (min, max) = c.WorldBounds();
        return p.X >= min.X - clearance && p.X <= max.X + clearance && p.Z >= min.Z - clearance && p.Z <= max.Z + clearance;
    }

    public static TheoryData<int> Levels => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_objective_is_reached_along_the_roads_and_the_route_passes_no_building(int level)
    {
        using var t = new TestHost();
        var build = Build(t, level);
        var graph = WorldMap.Load().Graph;
        var obstacles = Obstacles(build, level);
        Assert.True(obstacles.Count > 50, "the map's buildings were not found");
        var legs = Legs(build.Levels[level]);
        Assert.NotEmpty(legs);

        foreach (var (what, from, to) in legs)
        {
            var path = graph.FindPath(from, to);
            Assert.True(path.AlongRoads, $"{what}: no way along the roads");
            // The destination is on the road it is reached by: the last step off the centre line stays on the carriageway.
            var near = graph.Nearest(new Vector2(to.X, to.Z));
            Assert.True(near.Distance <= graph.Edges[near.Edge].Width * 0.5f, $"{what}: {near.Distance:0.0} m off the road");
            // Walk the line and look for anything solid within a rig's reach of it.
            for (int i = 1; i < path.Points.Count; i++)
            {
                var a = path.Points[i - 1];
                var b = path.Points[i];
                int steps = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.5f));
                for (int s = 0; s <= steps; s++)
                {
                    var p = Vector3.Lerp(a, b, s / (float)steps);
                    var hit = obstacles.Find(c => Blocks(c, p, Clearance));
                    Assert.True(hit == null, $"{what}: the route at ({p.X:0.0}, {p.Z:0.0}) runs through {hit?.Object.Name}");
                }
            }
        }
    }

    [Fact]
    public void The_road_graph_is_one_network_built_from_the_streets_the_world_paves()
    {
        var g = WorldMap.Load().Graph;
        // Everything reachable from the first junction.
        var seen = new HashSet<int> { 0 };
        var todo = new Stack<int>([0]);
        while (todo.Count > 0)
        {
            int u = todo.Pop();
            foreach (var e in g.Edges)
                if (e.From == u && seen.Add(e.To)) todo.Push(e.To);
        }
        Assert.Equal(g.Nodes.Count, seen.Count);
        // The nine junctions of the ring and cross are all there, each joining four ways (or three, or two at a corner).
        foreach (var x in WorldMap.Load().Roads)
        foreach (var z in WorldMap.Load().Roads)
            Assert.Contains(g.Nodes, n => Vector2.Distance(n, new Vector2(x, z)) < 0.01f);
        // Each street of the map lies under the graph: its middle is on an edge.
        foreach (var st in WorldMap.Load().Streets)
            Assert.True(g.Nearest((st.A + st.B) * 0.5f).Distance < 0.01f, st.Name);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_checkpoint_spans_the_whole_carriageway_wherever_it_stands(int level)
    {
        using var t = new TestHost();
        var build = Build(t, level);
        var graph = WorldMap.Load().Graph;
        int checkedPlaces = 0;
        foreach (var o in build.Levels[level].Level.levelObjective)
        {
            var cp = o.DestinationPoint?.Object.GetComponent<ICheckPointDestination>();
            if (cp == null) continue;
            var box = cp.GetComponent<BoxCollider>();
            foreach (var (name, at) in Targets(o))
            {
                var p = at.Position;
                var near = graph.Nearest(new Vector2(p.X, p.Z));
                var e = graph.Edges[near.Edge];
                var dir = Vector2.Normalize(graph.Nodes[e.To] - graph.Nodes[e.From]);
                var across = new Vector2(dir.Y, -dir.X) * (e.Width * 0.5f);
                // Both kerbs, across the road at the checkpoint, fall inside its volume as it stands there.
                var inverse = Quaternion.Inverse(at.Rotation);
                foreach (var kerb in new[] { near.Point + across, near.Point - across })
                {
                    var local = Vector3.Transform(new Vector3(kerb.X, p.Y, kerb.Y) - p, inverse) - box.Center;
                    Assert.True(MathF.Abs(local.X) <= box.Size.X * 0.5f + 0.01f && MathF.Abs(local.Z) <= box.Size.Z * 0.5f + 0.01f,
                        $"{cp.Object.Name} at {name} ({p.X:0}, {p.Z:0}) leaves the kerb at ({kerb.X:0.0}, {kerb.Y:0.0}) outside its volume");
                }
                checkedPlaces++;
            }
        }
        if (build.Levels[level].File.triggers.Exists(tr => tr.kind == TriggerKind.Checkpoint)) Assert.True(checkedPlaces > 0);
    }
}
