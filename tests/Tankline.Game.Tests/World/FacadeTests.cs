using System.Numerics;
using Tankline.Engine;
using Tankline.Game.Content;
using Tankline.Game.Scenes;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Tests.World;

public class FacadeTests
{

    private static float ToStreet(WorldMap map, Vector3 p) => map.Streets
        .Where(s => s.Kind != WorldMap.StreetKind.Yard)
        .Min(s =>
        {
            var q = new Vector2(p.X, p.Z);
            var ab = s.B - s.A;
            float k = Math.Clamp(Vector2.Dot(q - s.A, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0, 1);
            return Vector2.Distance(q, s.A + ab * k) - s.Width * 0.5f;
        });

    [Fact]
    public void Every_building_has_its_door_on_the_side_nearest_a_street_and_opaque_window_rows_that_merge()
    {
        using var t = new TestHost();
        var map = WorldMap.Load();
        var root = WorldBuilder.Build(map, new Random(map.Seed)).Root;
        var buildings = root.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.Object.Name == "Walls").Select(r => r.Object.Transform.Parent).ToList();
        Assert.NotEmpty(buildings);
        foreach (var b in buildings)
        {
            var pieces = b.Object.GetComponentsInChildren<MeshRenderer>().ToList();
            var door = pieces.SingleOrDefault(r => r.Object.Name == "Door");
            Assert.True(door != null, $"{b.Object.Name} at {b.Position} has no door");
            var walls = pieces.Single(r => r.Object.Name == "Walls");
            var centre = b.Position;
            var half = walls.Size * 0.5f;
            // the door stands out of a wall, on the ground
            var d = door.Transform.Position - centre;
            Assert.True(MathF.Abs(MathF.Abs(d.X) - half.X) < 0.5f || MathF.Abs(MathF.Abs(d.Z) - half.Z) < 0.5f, $"{b.Object.Name}'s door at {d} is not on a wall");
            Assert.InRange(door.Transform.Position.Y, 0.5f, 2f);
            if (b.Object.Name == "Kiosk")
            {
                // the fuel station's shop opens onto its pumps
                var canopy = b.Parent.Find("Canopy");
                Assert.True(Vector3.Distance(door.Transform.Position, canopy.Position) < Vector3.Distance(centre, canopy.Position) - half.Z * 0.9f);
                continue;
            }
            // and no other side's middle is nearer a street
            float mine = ToStreet(map, door.Transform.Position);
            foreach (var side in new[] { new Vector3(half.X, 0, 0), new Vector3(-half.X, 0, 0), new Vector3(0, 0, half.Z), new Vector3(0, 0, -half.Z) })
                Assert.True(mine <= ToStreet(map, centre + side) + 0.5f, $"{b.Object.Name} at {centre}: the side at {side} is nearer a street than its door");
            // window rows are drawn with the window pattern on an opaque, static material, so they join the merged scenery
            foreach (var w in pieces.Where(r => r.Object.Name == "Windows"))
            {
                Assert.True(w.Static && w.Material.Shader == MaterialShader.Lit && w.Material.Colour.A >= 1f, $"{b.Object.Name}'s windows would be drawn one by one");
                Assert.Equal(TexturePattern.WindowRow, w.Material.GetTexture("_MainTex")?.Pattern);
            }
        }
        Assert.Contains(buildings, b => b.Object.GetComponentsInChildren<MeshRenderer>().Count(r => r.Object.Name == "Windows") >= 5);
    }

    [Fact]
    public void Signs_show_their_words_on_the_face_that_looks_out_and_the_same_words_share_one_picture()
    {
        using var t = new TestHost();
        var map = WorldMap.Load();
        var root = WorldBuilder.Build(map, new Random(map.Seed)).Root;
        var letterings = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.Object.Name == "Lettering").ToList();

        string Words(MeshRenderer r) => r.Material.GetTexture("_MainTex")?.Text;
        Assert.Contains(letterings, r => Words(r) == "FUEL DEPOT");
        Assert.Contains(letterings, r => Words(r) == "REFINERY");
        // every junction names its streets, and a name is painted once however many posts carry it
        var middle = letterings.Where(r => Words(r) == "Middle Road").ToList();
        Assert.True(middle.Count >= 6, "Middle Road crosses three roads, each corner's blade lettered on both faces");
        Assert.Single(middle.Select(r => r.Material).Distinct());
        foreach (var r in letterings)
        {
            Assert.Equal(TexturePattern.Lettering, r.Material.GetTexture("_MainTex").Pattern);
            Assert.True(r.Static && r.Material.Shader == MaterialShader.Lit, "lettering merges with the scenery");
            // the face stands proud of its board on the side it looks out of (its -z side)
            var board = r.Transform.Parent.Object.GetComponentsInChildren<MeshRenderer>().First(b => b.Object.Name is "Board" or "BladeBoard");
            var outward = Vector3.Transform(-Vector3.UnitZ, r.Transform.Rotation);
            Assert.True(Vector3.Dot(r.Transform.Position - board.Transform.Position, outward) > 0, $"'{Words(r)}' at {r.Transform.Position} faces into its board");
        }
    }

    [Theory]
    // heading into the middle junction: (direction of travel x, z) -> the bar lies across the half the traffic keeps to
    [InlineData(0, 1)]
    [InlineData(0, -1)]
    [InlineData(1, 0)]
    [InlineData(-1, 0)]
    public void Every_way_into_a_junction_has_a_stop_bar_across_its_incoming_half(int dx, int dz)
    {
        using var t = new TestHost();
        var map = WorldMap.Load();
        var root = WorldBuilder.Build(map, new Random(map.Seed)).Root;
        var bars = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.Object.Name == "StopBar").Select(r => (r.Transform.Position, r.Size)).ToList();
        var heading = new Vector3(dx, 0, dz);
        var right = new Vector3(dz, 0, -dx); // +z heads north, +x east: the right hand of a northbound driver is east
        float half = map.RoadWidth * 0.5f;
        foreach (var jx in map.Roads)
            foreach (var jz in map.Roads)
            {
                var junction = new Vector3(jx, 0, jz);
                bool comesFromMap = map.Roads.Contains(jx - dx * (map.Roads[1] - map.Roads[0])) && map.Roads.Contains(jz - dz * (map.Roads[1] - map.Roads[0]));
                if (!comesFromMap) continue;
                // just before the junction, across the right-hand half of the road and not the oncoming one
                var bar = bars.Where(b => Vector3.Dot(b.Position - junction, -heading) is > 6.5f and < 9f).Where(b =>
                {
                    float across = Vector3.Dot(b.Position - junction, right);
                    float reach = Vector3.Dot(b.Size, new Vector3(MathF.Abs(right.X), 0, MathF.Abs(right.Z))) * 0.5f;
                    return across - reach > 0 && across + reach <= half;
                }).ToList();
                Assert.True(bar.Count == 1, $"heading {heading} into the junction at {junction}: {bar.Count} stop bars on the incoming half");
            }
    }
}
