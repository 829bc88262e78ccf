/*
 * Turns the vehicle list from JSON into read-only entries. Load reads the text and hands it to
 * Parse, which deserializes it into private document classes, checks each entry and copies the
 * values into the public types. The first broken rule stops the work with a ContentException that
 * names the file and, where known, the field, so a returned catalog has passed all the checks.
 * Only the parameterless Load caches its result; the other Load and Parse do the whole work on
 * each call.
 */
using System.Text.Json;
using Tankline.Engine;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Content;

/// <summary>
/// The trucks and trailers of the game, read from content/vehicles.json. The gameplay scene builds its vehicles
/// from it and the garage shows the same list, so a truck's index is the same everywhere.
/// </summary>
/// <remarks>
/// File layout (camelCase keys, comments allowed):
/// <code>
/// { "trucks":   [ { "name", "price", "cab": "cabover"|"longnose", "axles": 3|4, "dualRear", "length", "sleeper",
///                   "speed", "acceleration", "brake" (garage bars 0..1),
///                   "motorForce", "maxSpeedKmh", "maxReverseKmh", "maxSteerAngle", "brakeForce", "mass",
///                   "chaseDistance", "chaseHeight", "paints": ["#RRGGBB", "#RRGGBB"], "trim", "horn" } ],
///   "trailers": [ { "name", "shape": "round"|"oval", "length", "axles", "chassis", "tankPaints": ["#..", "#.."] } ],
///   "weathering": { "truck": [body, glass, tyres], "trailer": [chassis, tank] } }
/// with each weathering entry { "speed", "removeSpeed", "clean": [rust, dirt], "full": [rust, dirt] }.
/// </code>
/// Truck 0 costs nothing and is owned from the start. Prices, forces, masses, speeds, sizes and weathering values
/// keep to the ranges listed on <see cref="ContentRanges"/>.
/// </remarks>
public sealed class VehicleCatalog
{
    /// <summary>
    /// Also names the file in the error raised when the content folder cannot be found.
    /// </summary>
    public const string FileName = "vehicles.json";

    /// <summary>
    /// Position in the list equals each entry's Index, because Parse fills both from the same loop
    /// counter.
    /// </summary>
    public IReadOnlyList<TruckEntry> Trucks { get; private init; }
    public IReadOnlyList<TrailerEntry> Trailers { get; private init; }
    /// <summary>How the weathered materials look clean and fully dirty, and how fast they change.</summary>
    public VehicleWeathering Weathering { get; private init; }

    /// <summary>
    /// Set by the first parameterless Load that succeeds. A load that throws leaves it null, so the
    /// next call tries again.
    /// </summary>
    private static VehicleCatalog _cached;

    /// <summary>The shipped catalog, read once from the content folder.</summary>
    public static VehicleCatalog Load() => _cached ??= Load(DefaultPath());

    /// <summary>
    /// Reads the file anew on each call. Input and access failures become a ContentException
    /// carrying the bare file name and the cause; other exception types pass through unchanged.
    /// </summary>
    public static VehicleCatalog Load(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(Path.GetFileName(path), null, null, $"cannot be read ({e.Message})", e);
        }
        return Parse(json, Path.GetFileName(path));
    }

    /// <summary>Reads and checks catalog text; <paramref name="file"/> names it in any error.</summary>
    public static VehicleCatalog Parse(string json, string file)
    {
        Document doc;
        // Malformed JSON and values of the wrong type both end up as a ContentException, with the
        // failing field taken from the serializer's path.
        try { doc = JsonSerializer.Deserialize<Document>(json, ContentJson.Options); }
        catch (JsonException e) { throw new ContentException(file, null, ContentJson.FieldOf(e.Path), ContentJson.Problem(e, "is not a valid vehicle list"), e); }
        // The JSON text null deserializes to a null document without an exception, so it needs its
        // own test.
        if (doc == null) throw new ContentException(file, null, null, "holds no vehicles");
        // An empty list must stop here, because trucks[0] is read further down.
        if (doc.trucks == null || doc.trucks.Length == 0) throw new ContentException(file, null, "trucks", "must list at least one truck");
        if (doc.trailers == null || doc.trailers.Length == 0) throw new ContentException(file, null, "trailers", "must list at least one trailer");

        var trucks = new TruckEntry[doc.trucks.Length];
        // The array position becomes the truck's Index, so reordering the file changes which truck
        // an index means.
        for (int i = 0; i < trucks.Length; i++) trucks[i] = CheckTruck(file, i, doc.trucks[i]);
        // Tested after the loop, so a null first entry has already been reported as empty and
        // cannot fail here.
        if (trucks[0].Price != 0) throw new ContentException(file, null, "trucks[0].price", "must be 0: the first truck is owned from the start");
        var trailers = new TrailerEntry[doc.trailers.Length];
        for (int i = 0; i < trailers.Length; i++) trailers[i] = CheckTrailer(file, i, doc.trailers[i]);
        // A missing weathering section reaches Weather as a null list and is reported there as
        // lacking its entries.
        var weathering = new VehicleWeathering
        {
            Truck = Weather(file, "weathering.truck", doc.weathering?.truck, 3, "body, glass, tyres"),
            Trailer = Weather(file, "weathering.trailer", doc.weathering?.trailer, 2, "chassis, tank"),
        };
        return new VehicleCatalog { Trucks = trucks, Trailers = trailers, Weathering = weathering };
    }

    /// <summary>
    /// Checks one truck and builds its entry. Basic rules come first, with messages that explain
    /// them, then the narrower limits in TruckRanges, and the colours last. When several fields are
    /// wrong, the earliest check in this order decides which one is reported.
    /// </summary>
    private static TruckEntry CheckTruck(string file, int i, TruckDoc t)
    {
        string at = $"trucks[{i}]";
        if (t == null) throw new ContentException(file, null, at, "is empty");
        if (string.IsNullOrWhiteSpace(t.name)) throw new ContentException(file, null, at + ".name", "is missing");
        if (t.price < 0) throw new ContentException(file, null, at + ".price", $"is {t.price}; a price cannot be negative");
        // The comparison is case-sensitive, so "Cabover" is refused, and so is a missing cab.
        if (t.cab is not ("cabover" or "longnose")) throw new ContentException(file, null, at + ".cab", $"'{t.cab}' is not a cab shape; use \"cabover\" or \"longnose\"");
        if (t.axles is < 3 or > 4) throw new ContentException(file, null, at + ".axles", $"is {t.axles}; a truck has 3 or 4 axles");
        // Two steering axles with 2 wheels each and two rear axles with 4 each give 4 + 8 = 12.
        // With 3 axles, twin tyres give 2 + 8 = 10, which is allowed.
        if (t.axles == 4 && t.dualRear) throw new ContentException(file, null, at + ".dualRear", "twin tyres on a 4-axle truck make 12 wheels; a truck carries 6 to 10");
        Bar(file, at + ".speed", t.speed);
        Bar(file, at + ".acceleration", t.acceleration);
        Bar(file, at + ".brake", t.brake);
        // A key left out of the file keeps its document default. For motorForce that is 0, so this
        // check also catches the omission.
        Positive(file, at + ".motorForce", t.motorForce);
        Positive(file, at + ".maxSpeedKmh", t.maxSpeedKmh);
        Positive(file, at + ".maxReverseKmh", t.maxReverseKmh);
        Positive(file, at + ".maxSteerAngle", t.maxSteerAngle);
        Positive(file, at + ".brakeForce", t.brakeForce);
        Positive(file, at + ".mass", t.mass);
        Positive(file, at + ".length", t.length);
        Positive(file, at + ".chaseDistance", t.chaseDistance);
        Positive(file, at + ".chaseHeight", t.chaseHeight);
        if (t.horn < 0) throw new ContentException(file, null, at + ".horn", $"is {t.horn}; horn indices start at 0");
        // Narrows what passed above: a mass of 500 is positive but lies below the 1,000 kg
        // minimum.
        TruckRanges(file, at, t);
        var paints = Paints(file, at + ".paints", t.paints);
        // The trim is optional and falls back to a light grey; a colour that is given must parse.
        var trim = t.trim == null ? new Colour(0.75f, 0.77f, 0.8f) : Hex(file, at + ".trim", t.trim);
        return new TruckEntry
        {
            Index = i, Name = t.name, Price = t.price, Cab = t.cab, Axles = t.axles, DualRear = t.dualRear, Length = t.length, Sleeper = t.sleeper,
            Speed = t.speed, Acceleration = t.acceleration, Brake = t.brake,
            MotorForce = t.motorForce, MaxSpeedKmh = t.maxSpeedKmh, MaxReverseKmh = t.maxReverseKmh, MaxSteerAngle = t.maxSteerAngle,
            BrakeForce = t.brakeForce, Mass = t.mass, ChaseDistance = t.chaseDistance, ChaseHeight = t.chaseHeight,
            Paints = paints, Trim = trim, Horn = t.horn,
        };
    }

    /// <summary>The truck's figures within what the driving and the garage can use.</summary>
    private static void TruckRanges(string file, string at, TruckDoc t)
    {
        // Gives ContentRanges a way to build its errors with this file's name, since it passes
        // only the field and the problem.
        ContentRanges.Failure fail = (field, problem) => new ContentException(file, null, field, problem);
        ContentRanges.Count(fail, at + ".price", t.price, 0, 10_000_000, " coins");
        ContentRanges.Within(fail, at + ".length", t.length, 4, 14, " m");
        ContentRanges.Within(fail, at + ".mass", t.mass, 1_000, 60_000, " kg");
        ContentRanges.Within(fail, at + ".motorForce", t.motorForce, 1_000, 200_000, " N");
        ContentRanges.Within(fail, at + ".brakeForce", t.brakeForce, 1_000, 400_000, " N");
        ContentRanges.Within(fail, at + ".maxSpeedKmh", t.maxSpeedKmh, 5, 200, " km/h");
        ContentRanges.Within(fail, at + ".maxReverseKmh", t.maxReverseKmh, 1, 60, " km/h");
        ContentRanges.Within(fail, at + ".maxSteerAngle", t.maxSteerAngle, 5, 60, " degrees");
        ContentRanges.Within(fail, at + ".chaseDistance", t.chaseDistance, 2, 60, " m");
        ContentRanges.Within(fail, at + ".chaseHeight", t.chaseHeight, 0.5f, 30, " m");
        ContentRanges.Count(fail, at + ".horn", t.horn, 0, 15, "");
    }

    /// <summary>A weathering entry's speeds and shader values within what the materials can show.</summary>
    private static void WeatherRanges(string file, string at, WeatherDoc w)
    {
        // Same adapter as in TruckRanges, so range errors here carry the file name too.
        ContentRanges.Failure fail = (field, problem) => new ContentException(file, null, field, problem);
        ContentRanges.Within(fail, at + ".speed", w.speed, 0, 10, " a second");
        ContentRanges.Within(fail, at + ".removeSpeed", w.removeSpeed, 0, 10, " a second");
        // Indexes both pairs directly, so the caller must already have checked that clean and full
        // hold two values each.
        for (int k = 0; k < 2; k++)
        {
            ContentRanges.Within(fail, $"{at}.clean[{k}]", w.clean[k], 0, 1, "");
            ContentRanges.Within(fail, $"{at}.full[{k}]", w.full[k], 0, 1, "");
        }
    }

    /// <summary>
    /// Checks one trailer and builds its entry, with its length limits written here instead of in a
    /// separate range method. An omitted length or axle count takes the defaults of 12 m and 3
    /// axles, which pass.
    /// </summary>
    private static TrailerEntry CheckTrailer(string file, int i, TrailerDoc t)
    {
        string at = $"trailers[{i}]";
        if (t == null) throw new ContentException(file, null, at, "is empty");
        if (string.IsNullOrWhiteSpace(t.name)) throw new ContentException(file, null, at + ".name", "is missing");
        if (t.shape is not ("round" or "oval")) throw new ContentException(file, null, at + ".shape", $"'{t.shape}' is not a tank shape; use \"round\" or \"oval\"");
        if (t.axles is < 2 or > 3) throw new ContentException(file, null, at + ".axles", $"is {t.axles}; a trailer has 2 or 3 axles");
        if (t.length is < 8 or > 16) throw new ContentException(file, null, at + ".length", $"is {t.length}; a tank trailer is 8 to 16 m long");
        var paints = Paints(file, at + ".tankPaints", t.tankPaints);
        // Like a truck's trim, the chassis colour may be left out and then becomes a dark grey.
        var chassis = t.chassis == null ? new Colour(0.18f, 0.19f, 0.21f) : Hex(file, at + ".chassis", t.chassis);
        return new TrailerEntry { Index = i, Name = t.name, Shape = t.shape, Length = t.length, Axles = t.axles, Chassis = chassis, TankPaints = paints };
    }

    /// <summary>
    /// Checks one weathering list and converts it in file order, since the position tells which
    /// material an entry belongs to. The count is a minimum: a truck list of four entries is
    /// accepted, and the fourth is checked and kept as well.
    /// </summary>
    private static WeatheringEntry[] Weather(string file, string field, WeatherDoc[] list, int count, string parts)
    {
        if (list == null || list.Length < count) throw new ContentException(file, null, field, $"needs {count} entries: {parts}");
        var entries = new WeatheringEntry[list.Length];
        for (int k = 0; k < list.Length; k++)
        {
            var w = list[k];
            string at = $"{field}[{k}]";
            if (w == null) throw new ContentException(file, null, at, "is empty");
            // The pattern also fails for null, so the indexing in WeatherRanges and below cannot
            // meet a missing or short array.
            if (w.clean is not { Length: 2 }) throw new ContentException(file, null, at + ".clean", "must be [rust, dirt]");
            if (w.full is not { Length: 2 }) throw new ContentException(file, null, at + ".full", "must be [rust, dirt]");
            // Written as a negated comparison so that NaN fails too; a plain test for below zero
            // would let it pass.
            if (!(w.speed >= 0)) throw new ContentException(file, null, at + ".speed", "cannot be negative");
            if (!(w.removeSpeed >= 0)) throw new ContentException(file, null, at + ".removeSpeed", "cannot be negative");
            WeatherRanges(file, at, w);
            // The file orders each pair as rust, then dirt: clean [0.1, 0.3] gives CleanRust 0.1
            // and CleanDirt 0.3.
            entries[k] = new WeatheringEntry
            {
                Speed = w.speed, RemoveSpeed = w.removeSpeed,
                CleanRust = w.clean[0], CleanDirt = w.clean[1], FullRust = w.full[0], FullDirt = w.full[1],
            };
        }
        return entries;
    }

    /// <summary>
    /// Converts at least two paints and keeps their order, because the position is the colour
    /// index. Further paints are accepted, and a bad one is reported with its own position, such as
    /// trucks[1].paints[2].
    /// </summary>
    private static Colour[] Paints(string file, string field, string[] hex)
    {
        if (hex == null || hex.Length < 2) throw new ContentException(file, null, field, "needs two paints (hex colours like \"#C62828\")");
        var list = new Colour[hex.Length];
        for (int k = 0; k < hex.Length; k++) list[k] = Hex(file, $"{field}[{k}]", hex[k]);
        return list;
    }

    /// <summary>
    /// Turns the FormatException of a bad colour into a content error naming the field. A null list
    /// entry is passed on as empty text, not as null.
    /// </summary>
    private static Colour Hex(string file, string field, string hex)
    {
        try { return Colour.FromHex(hex ?? ""); }
        catch (FormatException) { throw new ContentException(file, null, field, $"'{hex}' is not a colour like \"#RRGGBB\""); }
    }

    /// <summary>
    /// Both ends are allowed, so an omitted bar, which stays 0, passes. The negated test also
    /// refuses NaN.
    /// </summary>
    private static void Bar(string file, string field, float v)
    {
        if (!(v >= 0 && v <= 1)) throw new ContentException(file, null, field, $"is {v}; garage bars run from 0 to 1");
    }

    /// <summary>
    /// Zero, negative values and NaN fail the first test. Infinity is above 0 and needs the second.
    /// </summary>
    private static void Positive(string file, string field, float v)
    {
        if (!(v > 0) || float.IsInfinity(v)) throw new ContentException(file, null, field, $"is {v}; it must be above 0");
    }

    /// <summary>
    /// Wraps a missing content folder in a ContentException, so callers of Load meet the same error
    /// type as for an unreadable file.
    /// </summary>
    private static string DefaultPath()
    {
        try { return ContentPaths.Combine(FileName); }
        catch (DirectoryNotFoundException e) { throw new ContentException(FileName, null, null, e.Message, e); }
    }

    /// <summary>
    /// Mutable shape of the file for the serializer. It and the classes below stay private, so
    /// unchecked values leave this class only through the checks in Parse.
    /// </summary>
    private sealed class Document
    {
        public TruckDoc[] trucks { get; set; }
        public TrailerDoc[] trailers { get; set; }
        public WeatheringDoc weathering { get; set; }
    }

    private sealed class WeatheringDoc
    {
        public WeatherDoc[] truck { get; set; }
        public WeatherDoc[] trailer { get; set; }
    }

    /// <summary>
    /// Both speeds have defaults, but clean and full do not: leaving out either pair is an error in
    /// Weather.
    /// </summary>
    private sealed class WeatherDoc
    {
        public float speed { get; set; } = 0.01f;
        public float removeSpeed { get; set; } = 0.01f;
        public float[] clean { get; set; }
        public float[] full { get; set; }
    }

    /// <summary>
    /// The initial values apply when a key is absent. An omitted mass becomes 9000 and passes,
    /// while an omitted maxSpeedKmh stays 0 and is refused by Positive. A new numeric field
    /// therefore needs either a valid default or a check that rejects 0.
    /// </summary>
    private sealed class TruckDoc
    {
        public string name { get; set; }
        public int price { get; set; }
        public string cab { get; set; }
        public int axles { get; set; } = 3;
        public bool dualRear { get; set; }
        public float length { get; set; } = 7f;
        public bool sleeper { get; set; }
        public float speed { get; set; }
        public float acceleration { get; set; }
        public float brake { get; set; }
        public float motorForce { get; set; }
        public float maxSpeedKmh { get; set; }
        public float maxReverseKmh { get; set; } = 15f;
        public float maxSteerAngle { get; set; }
        public float brakeForce { get; set; }
        public float mass { get; set; } = 9000f;
        public float chaseDistance { get; set; } = 12f;
        public float chaseHeight { get; set; } = 4.5f;
        public string[] paints { get; set; }
        public string trim { get; set; }
        public int horn { get; set; }
    }

    /// <summary>
    /// The default length and axle count lie within CheckTrailer's limits; name, shape and
    /// tankPaints have no default and must be written in the file.
    /// </summary>
    private sealed class TrailerDoc
    {
        public string name { get; set; }
        public string shape { get; set; }
        public float length { get; set; } = 12f;
        public int axles { get; set; } = 3;
        public string chassis { get; set; }
        public string[] tankPaints { get; set; }
    }
}
