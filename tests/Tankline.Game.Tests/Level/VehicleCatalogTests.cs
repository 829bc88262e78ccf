/*
 * Checks the vehicle list from two sides: a damaged list must be refused with the offending field
 * named, and the shipped list must give trucks and trailers that fit together. The damage cases
 * sit in two tables joined by name: a row of BrokenFiles picks an edit from Breaks, which alters
 * an in-memory tree of the shipped file before VehicleCatalog parses it. The remaining tests load
 * that same file through Shipped, and two of them measure models built by VehicleFactory inside a
 * TestHost. Since the shipped data is the starting point throughout, editing that file can change
 * results here.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Game.Content;
using Tankline.Game.Scenes;
using Tankline.Packages;

namespace Tankline.Game.Tests.Levels;

public class VehicleCatalogTests
{
    /// <summary>
    /// Reads and parses the file again on every access, so a test that compares entries with one
    /// another keeps the result in a local first.
    /// </summary>
    private static VehicleCatalog Shipped => VehicleCatalog.Load(ContentPaths.Combine(VehicleCatalog.FileName));

    /// <summary>
    /// Edits keyed by the breakage name that BrokenFiles passes in; a name missing here fails with
    /// a KeyNotFoundException before anything is parsed. Trucks and trailers are picked by
    /// position, so reordering the shipped list moves the damage to another vehicle.
    /// </summary>
    private static readonly Dictionary<string, Action<JsonObject>> Breaks = new()
    {
        ["first truck for sale"] = j => Truck(j, 0)["price"] = 100,
        ["negative price"] = j => Truck(j, 1)["price"] = -5,
        ["bar above one"] = j => Truck(j, 1)["speed"] = 1.5,
        ["one paint"] = j => Truck(j, 2)["paints"] = new JsonArray("#FFFFFF"),
        ["bad colour"] = j => Truck(j, 0)["paints"]![1] = "red",
        ["unknown cab"] = j => Truck(j, 0)["cab"] = "bubble",
        ["no motor"] = j => Truck(j, 3)["motorForce"] = 0,
        ["twelve wheels"] = j => { Truck(j, 3)["axles"] = 4; Truck(j, 3)["dualRear"] = true; },
        ["one tank paint"] = j => j["trailers"]![0]!["tankPaints"] = new JsonArray("#C0C0C0"),
        ["two weathering entries"] = j => j["weathering"]!["truck"]!.AsArray().RemoveAt(2),
        ["no trailers"] = j => j["trailers"] = new JsonArray(),
        // finite but absurd: each would break the driving or the garage
        ["motor of 1e30 N"] = j => Truck(j, 1)["motorForce"] = 1e30,
        ["truck of 1e30 kg"] = j => Truck(j, 2)["mass"] = 1e30,
        ["feather of a truck"] = j => Truck(j, 2)["mass"] = 5,
        ["brakes of 1e12 N"] = j => Truck(j, 0)["brakeForce"] = 1e12,
        ["price past the coin limit"] = j => Truck(j, 3)["price"] = 2_000_000_000,
        ["top speed of 1e6 km/h"] = j => Truck(j, 1)["maxSpeedKmh"] = 1e6,
        ["steering past a right angle"] = j => Truck(j, 0)["maxSteerAngle"] = 170,
        ["camera a kilometre back"] = j => Truck(j, 0)["chaseDistance"] = 1000,
        ["weathering at 1e9 a second"] = j => j["weathering"]!["truck"]![0]!["speed"] = 1e9,
        ["dirt beyond full"] = j => j["weathering"]!["trailer"]![1]!["full"]![1] = 40,
    };

    /// <summary>
    /// The second column is the path the error must carry, which need not be the only thing edited:
    /// "twelve wheels" sets both axles and dualRear but is reported at dualRear, and removing a
    /// weathering entry is reported at the whole weathering.truck array.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "first truck for sale", "trucks[0].price" },
        { "negative price", "trucks[1].price" },
        { "bar above one", "trucks[1].speed" },
        { "one paint", "trucks[2].paints" },
        { "bad colour", "trucks[0].paints[1]" },
        { "unknown cab", "trucks[0].cab" },
        { "no motor", "trucks[3].motorForce" },
        { "twelve wheels", "trucks[3].dualRear" },
        { "one tank paint", "trailers[0].tankPaints" },
        { "two weathering entries", "weathering.truck" },
        { "no trailers", "trailers" },
        { "motor of 1e30 N", "trucks[1].motorForce" },
        { "truck of 1e30 kg", "trucks[2].mass" },
        { "feather of a truck", "trucks[2].mass" },
        { "brakes of 1e12 N", "trucks[0].brakeForce" },
        { "price past the coin limit", "trucks[3].price" },
        { "top speed of 1e6 km/h", "trucks[1].maxSpeedKmh" },
        { "steering past a right angle", "trucks[0].maxSteerAngle" },
        { "camera a kilometre back", "trucks[0].chaseDistance" },
        { "weathering at 1e9 a second", "weathering.truck[0].speed" },
        { "dirt beyond full", "weathering.trailer[1].full[1]" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_vehicle_list_names_the_field(string breakage, string field)
    {
        // JsonNode.Parse rejects comments by default, so they are skipped here to let the file
        // contain them. They are gone from the text that ToJsonString later hands to the
        // catalogue.
        var json = JsonNode.Parse(System.IO.File.ReadAllText(ContentPaths.Combine(VehicleCatalog.FileName)),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        Breaks[breakage](json);

        var e = Assert.Throws<ContentException>(() => VehicleCatalog.Parse(json.ToJsonString(), "vehicles.json"));

        Assert.Equal("vehicles.json", e.File);
        Assert.Equal(field, e.Field);
        // Only the prefix is fixed; the reason after the colon can be reworded without touching
        // this test.
        Assert.StartsWith($"vehicles.json, field '{field}': ", e.Message);
    }

    [Fact]
    public void Every_truck_looks_different_from_every_other()
    {
        var trucks = Shipped.Trucks;
        // Starting b at a + 1 compares each pair once and never a truck with itself.
        for (int a = 0; a < trucks.Count; a++)
            for (int b = a + 1; b < trucks.Count; b++)
            {
                var (x, y) = (trucks[a], trucks[b]);
                // A different first paint is not enough, nor is a different body alone: the pair
                // needs both. Two trucks with the same cab, length, sleeper and axles fail even if
                // one is red and the other blue.
                bool differs = x.Paints[0] != y.Paints[0] && (x.Cab != y.Cab || x.Length != y.Length || x.Sleeper != y.Sleeper || x.Axles != y.Axles);
                Assert.True(differs, $"{x.Name} and {y.Name} look alike");
            }
    }

    [Fact]
    public void Every_built_truck_has_six_to_ten_wheels_its_front_ones_steering_and_the_same_hitch()
    {
        using var t = new TestHost();
        var hitches = new List<Vector3>();
        foreach (var entry in Shipped.Trucks)
        {
            var parts = VehicleFactory.BuildTruckModel(entry, VehicleFactory.LookOf(entry), null);
            Assert.InRange(parts.Wheels.Count, 6, 10);
            Assert.Equal(entry.WheelCount, parts.Wheels.Count);
            // Max returns one of these very values unchanged, so the exact float comparison two
            // lines down is sound.
            float frontmost = parts.Wheels.Max(w => w.Wheel.LocalPosition.Z);
            Assert.All(parts.Wheels, w => Assert.Equal(w.Wheel.LocalPosition.Z > 0, w.Steers));
            // The check above would also pass for a truck with no wheel ahead of Z = 0 and none
            // steering. This one demands that a wheel in the foremost row steers.
            Assert.Contains(parts.Wheels, w => w.Steers && w.Wheel.LocalPosition.Z == frontmost);
            hitches.Add(parts.Hitch.LocalPosition);
        }
        // One coupling pose serves every truck only if their hitches sit at the same spot.
        Assert.All(hitches, h => Assert.Equal(hitches[0], h));
    }

    [Fact]
    public void A_coupled_trailer_rides_clear_of_its_truck_and_stands_on_the_road()
    {
        using var t = new TestHost();
        var catalog = Shipped;
        foreach (var truckEntry in catalog.Trucks)
            foreach (var trailerEntry in catalog.Trailers)
            {
                var truck = VehicleFactory.BuildTruck(truckEntry, VehicleFactory.LookOf(truckEntry), null, null);
                var trailer = VehicleFactory.BuildTrailer(trailerEntry, VehicleFactory.LookOf(trailerEntry), null);
                var hitch = truck.GetComponent<VehicleController>().HitchPoint;
                // Couples by hand: the trailer's own origin is put on the hitch. That gives a true
                // coupling only while the origin is also the coupling point, which is asserted
                // below.
                trailer.Transform.SetPositionAndRotation(hitch.Position, hitch.Rotation);

                // Keeps the boxes whose rear edge lies behind the truck's origin, where the
                // trailer rides. A box centred at Z 1 and 4 long starts at -1 and counts; centred
                // at 3 it starts at 1 and is left out. Max throws on an empty sequence, so a truck
                // needs at least one such box.
                float truckTop = truck.GetComponents<BoxCollider>().Where(c => c.Center.Z - c.Size.Z / 2 < 0).Max(c => c.WorldBounds().Item2.Y);
                float trailerBottom = trailer.GetComponent<BoxCollider>().WorldBounds().Item1.Y;
                Assert.True(trailerBottom > truckTop, $"{trailerEntry.Name} on {truckEntry.Name}: trailer at {trailerBottom} over a deck at {truckTop}");

                var tyres = trailer.GetComponent<TrailerController>().WheelTransforms;
                // A wheel centre one radius above zero means the tyre just touches a road at Y =
                // 0, here to three decimals.
                Assert.All(tyres, w => Assert.Equal(VehicleFactory.TrailerWheelRadius, w.Position.Y, 3));
                Assert.Equal(trailer.Transform.Position, trailer.GetComponent<TrailerController>().CouplingPoint.Position);
                Assert.True(VehicleFactory.CabRearOf(truckEntry) >= VehicleFactory.TrailerOverhang + 0.6f, $"{truckEntry.Name}: the tank's nose would hit the cab");
                // Both go before the next pair is built, as every pair is set up at the same spot.
                truck.Destroy();
                trailer.Destroy();
            }
    }

    /// <summary>
    /// Returns the live node, not a copy, so assigning to it changes the document that is about to
    /// be parsed.
    /// </summary>
    private static JsonObject Truck(JsonObject j, int i) => j["trucks"]![i]!.AsObject();
}
