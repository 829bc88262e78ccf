/*
 * Builds trucks and tank trailers from simple shapes and, for the ones that take part in play,
 * adds bodies, colliders and game components. A caller first gets a look (materials and paint
 * textures), normally from a cache kept per running game, and passes it to a builder. BuildTruck
 * and BuildTrailer call the matching model builder, which creates the visible pieces and hands
 * back in VehicleParts the objects that controllers need. FrontOf and CabRearOf turn an entry's
 * length and cab type into the z positions shared by model and colliders. Forward is +z; truck
 * heights count from the road, trailer heights from the kingpin.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Game.Content;
using Tankline.Game.Gameplay;
using Tankline.Game.World;
using Tankline.Packages;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Scenes;

/// <summary>The materials and paint textures of one truck model, shared by every copy of it in a scene.</summary>
public sealed class TruckLook
{
    /// <summary>
    /// The builders hand these same instances to their renderers, so changing a property on one
    /// shows on each object built with this look.
    /// </summary>
    public Material Body, Glass, Tyre, Trim, Chassis, Grille, HeadLamp, TailLamp, Amber, Seat, Skin, Shirt;
    /// <summary>One colour texture per paint (the garage's colour index).</summary>
    public Texture[] Paints;
}

/// <summary>The materials and tank textures of one trailer model.</summary>
public sealed class TrailerLook
{
    /// <summary>
    /// Chassis and Tank are weathered materials coloured by a texture; the others here carry their
    /// colour in the material itself.
    /// </summary>
    public Material Chassis, Tank, Tyre, Trim, TailLamp, Reflector, Walkway;
    /// <summary>
    /// Same order and count as the entry's TankPaints. Entry 0 is what a new look's Tank wears.
    /// </summary>
    public Texture[] TankPaints;
}

/// <summary>What a model builder made, for the controllers and the scene wiring.</summary>
public sealed class VehicleParts
{
    /// <summary>
    /// The object the pieces hang from; the caller places it and adds components to it.
    /// </summary>
    public SceneObject Root;
    /// <summary>
    /// Filled in build order. On a truck the steered wheels come first, then the rear ones; on a
    /// trailer the rearmost axle comes first.
    /// </summary>
    public List<WheelVisual> Wheels = new();
    /// <summary>
    /// The coupling point: on a truck the spot above the fifth wheel, on a trailer the kingpin at
    /// the model's own origin.
    /// </summary>
    public Transform Hitch;
    /// <summary>
    /// Set for trucks only and switched off when built; null for a trailer.
    /// </summary>
    public SceneObject Driver;
    /// <summary>
    /// Parent of the rear lamps, so one switch covers them. A truck's starts on, a trailer's starts
    /// off.
    /// </summary>
    public SceneObject BackLights;
    /// <summary>
    /// Camera anchor inside the cab near the driver's head; null for a trailer.
    /// </summary>
    public Transform HoodPoint;
}

/// <summary>
/// Builds trucks and tank trailers from primitives. A truck's origin is on the road under its fifth wheel, so
/// every truck's hitch sits at the same spot (0, <see cref="HitchHeight"/>, 0) and one coupling pose serves them
/// all; a trailer's origin is its kingpin, so a trailer put at a truck's hitch stands right behind it.
/// </summary>
public static class VehicleFactory
{
    /// <summary>
    /// Height of the coupling above the road. Trailer parts are measured from the kingpin, so the
    /// road lies at y = -1.25 in a trailer's own space, and changing this value moves the trailer's
    /// wheels but not its legs, ladder or bumper.
    /// </summary>
    public const float HitchHeight = 1.25f;
    /// <summary>
    /// z of the chassis end, behind the hitch at z = 0. A truck's length is counted forward from
    /// here, so a longer truck grows at the front while its hitch and rear axles stay put.
    /// </summary>
    public const float TruckRear = -2.6f;
    /// <summary>Distance from a truck's hitch back to its chassis end; trailers' fronts overhang the hitch by this much.</summary>
    public const float TrailerOverhang = 0.9f;
    /// <summary>
    /// Also the height of the wheel centres, which puts the bottom of a truck's tyres at y = 0.
    /// </summary>
    public const float WheelRadius = 0.52f;
    /// <summary>
    /// Used for the tyre size, for the axle height below the kingpin and by the trailer controller,
    /// so the three agree.
    /// </summary>
    public const float TrailerWheelRadius = 0.5f;

    // ---- looks ---------------------------------------------------------------------------

    /// <summary>The looks made for one game: its shared assets, kept across its scene loads.</summary>
    private sealed class Looks
    {
        /// <summary>
        /// The driven and the showroom looks sit in separate dictionaries, so one entry can own two
        /// independent sets of materials. Each dictionary is also the lock object for its own
        /// lookups in Cached.
        /// </summary>
        public readonly Dictionary<TruckEntry, TruckLook> Trucks = new(), ShowTrucks = new();
        public readonly Dictionary<TrailerEntry, TrailerLook> Trailers = new(), ShowTrailers = new();
    }

    /// <summary>
    /// Weak keys: the table does not keep a finished game alive, and its looks can be collected
    /// together with it.
    /// </summary>
    private static readonly ConditionalWeakTable<GameHost, Looks> ByHost = new();
    /// <summary>
    /// Fallback for threads with no current game; its looks live as long as the process.
    /// </summary>
    private static readonly Looks Hostless = new();

    /// <summary>The looks of the game this thread runs (a second game beside it, in tests, paints its own).</summary>
    private static Looks Current => GameHost.Current is { } host ? ByHost.GetValue(host, static _ => new Looks()) : Hostless;

    /// <summary>The truck's materials, made once: materials are shared assets that keep their values across scene loads.</summary>
    public static TruckLook LookOf(TruckEntry s) => Cached(Current.Trucks, s, MakeLook);

    /// <summary>
    /// The hauled trailer's look, made on the first request and returned again afterwards, so paint
    /// or weathering set on it persists.
    /// </summary>
    public static TrailerLook LookOf(TrailerEntry s) => Cached(Current.Trailers, s, MakeLook);

    /// <summary>
    /// The truck's materials for the menus' showroom, made once and apart from the driven truck's: a level's
    /// dust and rust stay written in those, and the showroom truck must come back clean.
    /// </summary>
    public static TruckLook ShowLookOf(TruckEntry s) => Cached(Current.ShowTrucks, s, MakeLook);

    /// <summary>The trailer's materials for the menus' showroom, apart from the hauled trailer's.</summary>
    public static TrailerLook ShowLookOf(TrailerEntry s) => Cached(Current.ShowTrailers, s, MakeLook);

    /// <summary>One look a key, made on first asking; scenes are built on a worker while the window starts.</summary>
    private static TLook Cached<TKey, TLook>(Dictionary<TKey, TLook> looks, TKey key, Func<TKey, TLook> make) where TKey : notnull
    {
        // The lock is held while the look is made, so two threads asking for one key get the same
        // instance and the second waits for the first. If making it throws, nothing is stored and
        // the next call tries again.
        lock (looks)
        {
            if (!looks.TryGetValue(key, out var look)) looks[key] = look = make(key);
            return look;
        }
    }

    /// <summary>Materials of a trailer that only stands on show, in one of its paints; the player's trailer never changes them.</summary>
    public static TrailerLook DisplayLookOf(TrailerEntry entry, int paint)
    {
        // Made afresh on each call and never cached, so repainting it cannot reach another
        // trailer. The paint number must be a valid index into the entry's TankPaints.
        var look = MakeLook(entry);
        look.Tank.SetTexture(GamePlayHandler.ColorMapProperty, look.TankPaints[paint]);
        return look;
    }

    private static TruckLook MakeLook(TruckEntry s)
    {
        // One texture per paint in the entry's order, so the paint index works on both lists. At
        // least one paint is needed, because the body takes paints[0] below.
        var paints = new Texture[s.Paints.Count];
        for (int i = 0; i < paints.Length; i++)
            paints[i] = new Texture { Name = $"{s.Name} paint {i + 1}", Tint = s.Paints[i], Pattern = TexturePattern.Solid, Accent = s.Trim };
        // White base: the paint texture alone colours the body (the renderer multiplies the two).
        var body = Weathered($"{s.Name} body", metallic: 0.35f, smooth: 0.7f);
        body.SetTexture(GamePlayHandler.ColorMapProperty, paints[0]);
        var tyre = Weathered($"{s.Name} tyres", metallic: 0, smooth: 0.15f);
        tyre.SetTexture(GamePlayHandler.ColorMapProperty, new Texture { Name = "tyre rubber", Tint = new Colour(0.07f, 0.07f, 0.08f), Pattern = TexturePattern.Noise, Accent = new Colour(0.12f, 0.12f, 0.13f) });
        // Nearly opaque: the cab behind the pane is a solid block, so clear glass would show paint, not an interior.
        var glass = new Material($"{s.Name} glass", new Colour(0.07f, 0.1f, 0.14f, 0.95f)) { Shader = MaterialShader.Glass, Smoothness = 0.95f };
        // Glass does not come from Weathered, so its rust and dirt start values are set here.
        glass.SetFloat("_RustIntensity", 0);
        glass.SetFloat("_DirtIntensity", 0);
        return new TruckLook
        {
            Body = body, Glass = glass, Tyre = tyre, Paints = paints,
            Trim = new Material($"{s.Name} trim", s.Trim) { Metallic = 0.9f, Smoothness = 0.85f },
            Chassis = new Material($"{s.Name} chassis", new Colour(0.12f, 0.12f, 0.13f)) { Smoothness = 0.3f },
            Grille = new Material($"{s.Name} grille", new Colour(0.05f, 0.05f, 0.06f)) { Metallic = 0.5f, Smoothness = 0.5f },
            HeadLamp = new Material("Headlamp", new Colour(1f, 0.97f, 0.86f)) { Shader = MaterialShader.Emissive },
            TailLamp = new Material("Tail lamp", new Colour(0.95f, 0.08f, 0.05f)) { Shader = MaterialShader.Emissive },
            Amber = new Material("Indicator", new Colour(1f, 0.6f, 0.08f)) { Shader = MaterialShader.Emissive },
            Seat = new Material("Seat", new Colour(0.2f, 0.18f, 0.17f)),
            Skin = new Material("Driver skin", new Colour(0.86f, 0.66f, 0.52f)),
            Shirt = new Material("Driver shirt", new Colour(0.2f, 0.35f, 0.62f)),
        };
    }

    private static TrailerLook MakeLook(TrailerEntry s)
    {
        // Follows the entry's TankPaints index for index; an empty list would fail at paints[0]
        // below.
        var paints = new Texture[s.TankPaints.Count];
        for (int i = 0; i < paints.Length; i++)
            paints[i] = new Texture { Name = $"{s.Name} tank {i + 1}", Tint = s.TankPaints[i], Pattern = s.Shape == "round" ? TexturePattern.Noise : TexturePattern.Solid, Accent = s.Chassis };
        var chassis = Weathered($"{s.Name} chassis", metallic: 0.3f, smooth: 0.35f);
        chassis.SetTexture(GamePlayHandler.ColorMapProperty, new Texture { Name = $"{s.Name} chassis", Tint = s.Chassis, Pattern = TexturePattern.Solid });
        // Shape is compared with exactly "round"; any other text gets the duller finish here, the
        // solid paint pattern above and the flatter tank in the model.
        var tank = Weathered($"{s.Name} tank", metallic: s.Shape == "round" ? 0.55f : 0.25f, smooth: s.Shape == "round" ? 0.75f : 0.6f);
        tank.SetTexture(GamePlayHandler.ColorMapProperty, paints[0]);
        // The tank's paint goes into two texture slots, the general colour map and the tank map,
        // and both start on the first paint.
        tank.SetTexture(GamePlayHandler.TankMapProperty, paints[0]);
        // Unlike a truck's tyres these are a plain material: the dark colour is the base colour,
        // with no texture and no weathering values.
        var tyre = new Material($"{s.Name} tyres", new Colour(0.07f, 0.07f, 0.08f)) { Smoothness = 0.15f };
        return new TrailerLook
        {
            Chassis = chassis, Tank = tank, Tyre = tyre, TankPaints = paints,
            Trim = new Material($"{s.Name} trim", new Colour(0.78f, 0.8f, 0.83f)) { Metallic = 0.9f, Smoothness = 0.8f },
            TailLamp = new Material("Trailer tail lamp", new Colour(0.95f, 0.08f, 0.05f)) { Shader = MaterialShader.Emissive },
            Reflector = new Material("Reflector", new Colour(0.95f, 0.3f, 0.1f)) { Smoothness = 0.8f },
            Walkway = new Material("Walkway", new Colour(0.35f, 0.36f, 0.38f)) { Metallic = 0.6f },
        };
    }

    /// <summary>A weathered material whose colour comes from its "_ColorMap" texture; the base colour stays white.</summary>
    private static Material Weathered(string name, float metallic, float smooth)
    {
        var m = new Material(name, Colour.White) { Shader = MaterialShader.Weathered, Metallic = metallic, Smoothness = smooth };
        // Starts with no rust and no dirt, so a new material looks clean until something raises
        // these values.
        m.SetFloat("_RustIntensity", 0);
        m.SetFloat("_DirtIntensity", 0);
        return m;
    }

    // ---- the player's truck ----------------------------------------------------------------

    /// <summary>
    /// A drivable truck: model, ~9 t body, solid colliders tagged "Player", the vehicle controller driven by
    /// <paramref name="controls"/>, and the game's own truck components. Built inactive; the director places it.
    /// </summary>
    public static SceneObject BuildTruck(TruckEntry entry, TruckLook look, Transform parent, TouchControls controls)
    {
        var parts = BuildTruckModel(entry, look, parent, $"Truck{entry.Index} {entry.Name}");
        var root = parts.Root;
        // Switched off before the physics and game components go on, so the caller receives a
        // complete but inactive truck and has to activate it once it is in place.
        root.SetActive(false);
        root.Tag = Tags.Player;
        // Model and colliders both take their z positions from FrontOf and CabRearOf; a change to
        // the cab's layout that bypasses them would leave the colliders out of step with what is
        // seen.
        float front = FrontOf(entry);
        var body = root.AddComponent(new RigidBody
        {
            Mass = entry.Mass, CenterOfMass = new Vector3(0, 0.95f, front * 0.45f), Interpolation = Interpolation.Interpolate,
            Drag = 0.02f, AngularDrag = 0.4f,
        });
        // The cab and bonnet, and a low deck under the trailer's nose so the two never overlap.
        float cabRear = CabRearOf(entry);
        // Reaches from 0.05 behind the cab's back wall to 0.25 ahead of the front, and from 0.45
        // to 3.45 above the road. With front 4.4 and cabRear 2.0 it is 2.7 long, centred on z =
        // 3.3.
        root.AddComponent(new BoxCollider { Size = new Vector3(2.5f, 3.0f, front - cabRear + 0.3f), Center = new Vector3(0, 1.95f, (front + cabRear) * 0.5f + 0.1f), Friction = 0.5f });
        // Runs from the chassis end to the cab's back wall with its top at 0.8 + 0.35 = 1.15. The
        // trailer's box starts at about 1.25 + 0.055 = 1.305, which leaves some 15 cm between them
        // when the two are level.
        root.AddComponent(new BoxCollider { Size = new Vector3(2.3f, 0.7f, cabRear - TruckRear), Center = new Vector3(0, 0.8f, (cabRear + TruckRear) * 0.5f), Friction = 0.5f });

        // The controller gets the hitch transform and the wheel objects made by the model builder,
        // so it works on the very pieces that are drawn. The array keeps the build order, steered
        // wheels first.
        var controller = root.AddComponent(new VehicleController
        {
            MotorForce = entry.MotorForce, MaxSpeedKmh = entry.MaxSpeedKmh, MaxReverseKmh = entry.MaxReverseKmh,
            MaxSteerAngle = entry.MaxSteerAngle, BrakeForce = entry.BrakeForce, Controls = controls,
            HitchPoint = parts.Hitch, Wheels = parts.Wheels.ToArray(),
        });
        root.AddComponent(new TruckTriggerHandler());
        root.AddComponent(new PlayerManager
        {
            Driver = parts.Driver,
            TruckBackLight = parts.BackLights,
            TankerPos = parts.Hitch,
        });
        root.AddComponent(new ChaseCameraTarget { HoodPoint = parts.HoodPoint });
        root.AddComponent(new CameraConfig { distance = entry.ChaseDistance, height = entry.ChaseHeight });

        // Child of the truck, so it travels along 80 units above it; the far clip of 300 reaches
        // well past the ground from there.
        var minimap = new SceneObject("MinimapCamera", root.Transform);
        minimap.Transform.LocalPosition = new Vector3(0, 80, 0);
        minimap.AddComponent(new Camera { OrthographicSize = 55, RendersToUi = true, FarClip = 300, Background = new Colour(0.16f, 0.2f, 0.17f) });
        minimap.AddComponent(new MinimapCamera());
        return root;
    }

    /// <summary>The truck's look without physics: the player's truck and the cut-scenes' copies share it.</summary>
    public static VehicleParts BuildTruckModel(TruckEntry entry, TruckLook look, Transform parent, string name = null)
    {
        var root = new SceneObject(name ?? entry.Name, parent);
        var parts = new VehicleParts { Root = root };
        var t = root.Transform;
        float front = FrontOf(entry);
        float cabRear = CabRearOf(entry);
        // An exact match picks the flat-fronted cab; any other Cab text falls through to the
        // long-nosed one here, in Wheels and in CabRearOf. The three tests have to stay in
        // agreement.
        bool cabover = entry.Cab == "cabover";

        // Chassis rails, deck, fifth wheel, mudguards, bumper.
        foreach (var x in new[] { -0.48f, 0.48f })
            Box(t, "Rail", look.Chassis, new Vector3(0.22f, 0.32f, front - TruckRear - 0.3f), new Vector3(x, 0.88f, (front + TruckRear) * 0.5f - 0.15f));
        // Stops 5 cm short of both the chassis end and the cab wall. Its top is at 1.13, so the
        // fifth wheel (1.10 to 1.24) stands out of it, just under the hitch at 1.25.
        Box(t, "Deck", look.Chassis, new Vector3(2.2f, 0.1f, cabRear - TruckRear - 0.1f), new Vector3(0, 1.08f, (cabRear + TruckRear) * 0.5f));
        Cyl(t, "FifthWheel", look.Grille, new Vector3(1.1f, 0.14f, 1.1f), new Vector3(0, 1.17f, 0), Vector3.Zero);
        var hitch = new SceneObject("Hitch", t).Transform;
        hitch.LocalPosition = new Vector3(0, HitchHeight, 0);
        parts.Hitch = hitch;
        // Centred on z = -1.2, midway between the fixed rear axles at -0.55 and -1.85, and 2.7
        // long, so it covers both tyres. If those axles move, this has to move with them.
        foreach (var x in new[] { -1.1f, 1.1f })
            Box(t, "Mudguard", look.Chassis, new Vector3(0.5f, 0.08f, 2.7f), new Vector3(x, 1.2f, -1.2f));
        Box(t, "Bumper", look.Trim, new Vector3(2.5f, 0.42f, 0.25f), new Vector3(0, 0.72f, front - 0.12f));
        Box(t, "RearBar", look.Chassis, new Vector3(2.3f, 0.16f, 0.12f), new Vector3(0, 0.7f, TruckRear + 0.05f));

        // Fuel tanks between the axles, air tanks and a battery box.
        float tankZ = cabover ? MathF.Min(cabRear - 0.3f, front - 2.6f) : cabRear + 0.2f;
        foreach (var x in new[] { -1.12f, 1.12f })
        {
            // A cylinder's length is the y of its size; the quarter turn about x lays it along the
            // truck.
            Cyl(t, "FuelTank", look.Trim, new Vector3(0.62f, 1.45f, 0.62f), new Vector3(x, 0.85f, tankZ - 0.15f), new Vector3(90, 0, 0));
            Box(t, "Step", look.Chassis, new Vector3(0.35f, 0.06f, 0.55f), new Vector3(x * 1.05f, 0.55f, tankZ + 0.8f));
        }

        // The chosen cab builder also fills in parts.Driver and parts.HoodPoint, which BuildTruck
        // reads afterwards; a new cab type has to set both.
        if (cabover) CabOver(t, entry, look, front, cabRear, parts);
        else LongNose(t, entry, look, front, cabRear, parts);

        // Exhaust stacks just behind the cab.
        foreach (var x in new[] { -1.02f, 1.02f })
        {
            // Spans 1.2 to 4.3 in height; the tip (4.26 to 4.38) overlaps its top so no gap shows.
            Cyl(t, "Exhaust", look.Trim, new Vector3(0.17f, 3.1f, 0.17f), new Vector3(x, 2.75f, cabRear - 0.22f), Vector3.Zero);
            Cyl(t, "ExhaustTip", look.Grille, new Vector3(0.19f, 0.12f, 0.19f), new Vector3(x, 4.32f, cabRear - 0.22f), Vector3.Zero);
        }

        // Rear lights: one object the trailer's lights take over from.
        var lights = new SceneObject("TruckBackLights", t);
        parts.BackLights = lights;
        foreach (var x in new[] { -0.95f, 0.95f })
        {
            Box(lights.Transform, "TailLamp", look.TailLamp, new Vector3(0.36f, 0.16f, 0.06f), new Vector3(x, 0.9f, TruckRear + 0.02f));
            Box(lights.Transform, "RearIndicator", look.Amber, new Vector3(0.14f, 0.16f, 0.06f), new Vector3(x * 1.25f, 0.9f, TruckRear + 0.02f));
        }

        Wheels(t, entry, look, front, parts);
        return parts;
    }

    private static void CabOver(Transform t, TruckEntry entry, TruckLook look, float front, float cabRear, VehicleParts parts)
    {
        // A sleeper cab is taller as well as deeper; the depth comes from CabRearOf through
        // cabRear, 2.7 with a sleeper and 2.2 without.
        float top = entry.Sleeper ? 3.9f : 3.45f;
        float bottom = 1.15f;
        // The same 0.2 set-back that CabRearOf uses. Change one without the other and the cab gets
        // a different depth from the one planned there.
        float cabFront = front - 0.2f;
        float depth = cabFront - cabRear;
        Box(t, "Cab", look.Body, new Vector3(2.5f, top - bottom, depth), new Vector3(0, (top + bottom) * 0.5f, (cabFront + cabRear) * 0.5f));
        // Windscreen, side windows, grille and lamps on the flat face.
        Box(t, "Windscreen", look.Glass, new Vector3(2.26f, 1.05f, 0.08f), new Vector3(0, 2.72f, cabFront + 0.02f));
        // Each pass builds one side. Factors on x keep the sign and shift a piece in or out: the
        // mirror at x * 1.22 sits at ±1.54. The windows' outer faces are at ±1.29 against the cab
        // wall at ±1.25, so they show on its surface.
        foreach (var x in new[] { -1.26f, 1.26f })
        {
            Box(t, "SideWindow", look.Glass, new Vector3(0.06f, 0.85f, 1.05f), new Vector3(x, 2.7f, cabFront - 0.7f));
            Box(t, "Mirror", look.Grille, new Vector3(0.1f, 0.5f, 0.2f), new Vector3(x * 1.22f, 2.55f, cabFront + 0.1f));
            Box(t, "MirrorArm", look.Trim, new Vector3(0.35f, 0.05f, 0.05f), new Vector3(x * 1.1f, 2.8f, cabFront + 0.1f));
            Box(t, "Headlamp", look.HeadLamp, new Vector3(0.42f, 0.2f, 0.06f), new Vector3(x * 0.7f, 1.55f, cabFront + 0.03f));
            Box(t, "Indicator", look.Amber, new Vector3(0.14f, 0.2f, 0.06f), new Vector3(x * 0.93f, 1.55f, cabFront + 0.03f));
            Box(t, "DoorLine", look.Grille, new Vector3(0.03f, 1.9f, 0.03f), new Vector3(x * 1.005f, 2.15f, cabFront - 1.35f));
        }
        Box(t, "Grille", look.Grille, new Vector3(1.3f, 0.55f, 0.05f), new Vector3(0, 1.7f, cabFront + 0.03f));
        for (int i = 0; i < 4; i++)
            Box(t, "GrilleBar", look.Trim, new Vector3(1.3f, 0.04f, 0.06f), new Vector3(0, 1.5f + i * 0.13f, cabFront + 0.05f));
        Box(t, "SunVisor", look.Body, new Vector3(2.4f, 0.08f, 0.4f), new Vector3(0, 3.3f, cabFront + 0.15f));
        // Rests on the roof and covers the rear 70% of the cab, starting at the back wall.
        if (entry.Sleeper)
            Box(t, "RoofFairing", look.Body, new Vector3(2.4f, 0.5f, depth * 0.7f), new Vector3(0, top + 0.25f, cabRear + depth * 0.35f));
        Box(t, "RoofLights", look.Amber, new Vector3(1.2f, 0.08f, 0.1f), new Vector3(0, top + 0.04f, cabFront - 0.1f));
        Driver(t, look, new Vector3(-0.55f, 1.95f, cabFront - 0.85f), parts);
        parts.HoodPoint = Anchor(t, "HoodPoint", new Vector3(-0.55f, 2.85f, cabFront - 0.6f));
    }

    private static void LongNose(Transform t, TruckEntry entry, TruckLook look, float front, float cabRear, VehicleParts parts)
    {
        // Bonnet 1.9 and cab 1.7 repeat the figures in CabRearOf. For front = 4.4 the bonnet runs
        // from 4.2 to 2.3 and the cab from 2.3 to 0.6, which equals cabRear when there is no
        // sleeper.
        float bonnetFront = front - 0.2f;
        float bonnetRear = bonnetFront - 1.9f;
        float cabFront = bonnetRear;
        float cabBack = cabFront - 1.7f;
        // Bonnet with its tall chrome grille and wings over the front wheels.
        Box(t, "Bonnet", look.Body, new Vector3(1.8f, 1.05f, bonnetFront - bonnetRear), new Vector3(0, 1.75f, (bonnetFront + bonnetRear) * 0.5f));
        Box(t, "BonnetTop", look.Body, new Vector3(1.5f, 0.2f, bonnetFront - bonnetRear - 0.1f), new Vector3(0, 2.35f, (bonnetFront + bonnetRear) * 0.5f - 0.05f));
        Box(t, "Grille", look.Trim, new Vector3(1.35f, 1.15f, 0.1f), new Vector3(0, 1.72f, bonnetFront + 0.02f));
        for (int i = 0; i < 6; i++)
            Box(t, "GrilleSlat", look.Grille, new Vector3(1.15f, 0.06f, 0.06f), new Vector3(0, 1.3f + i * 0.16f, bonnetFront + 0.07f));
        foreach (var x in new[] { -1f, 1f })
        {
            Box(t, "Wing", look.Body, new Vector3(0.45f, 0.35f, 1.6f), new Vector3(x * 1.02f, 1.45f, bonnetFront - 0.75f));
            Box(t, "Headlamp", look.HeadLamp, new Vector3(0.3f, 0.22f, 0.06f), new Vector3(x * 1.02f, 1.55f, bonnetFront + 0.03f));
            Box(t, "Indicator", look.Amber, new Vector3(0.12f, 0.12f, 0.06f), new Vector3(x * 1.02f, 1.72f, bonnetFront + 0.02f));
        }
        // Cab, windscreen and windows.
        Box(t, "Cab", look.Body, new Vector3(2.45f, 2.3f, cabFront - cabBack), new Vector3(0, 2.3f, (cabFront + cabBack) * 0.5f));
        Box(t, "Windscreen", look.Glass, new Vector3(2.2f, 0.9f, 0.08f), new Vector3(0, 2.9f, cabFront + 0.02f));
        // The side windows at ±1.24 are 0.06 thick, so they stand 4.5 cm out of the cab wall at
        // ±1.225.
        foreach (var x in new[] { -1.24f, 1.24f })
        {
            Box(t, "SideWindow", look.Glass, new Vector3(0.06f, 0.8f, 1.1f), new Vector3(x, 2.85f, (cabFront + cabBack) * 0.5f + 0.15f));
            Box(t, "Mirror", look.Grille, new Vector3(0.1f, 0.55f, 0.22f), new Vector3(x * 1.25f, 2.7f, cabFront + 0.05f));
            Box(t, "MirrorArm", look.Trim, new Vector3(0.4f, 0.05f, 0.05f), new Vector3(x * 1.12f, 2.95f, cabFront + 0.05f));
            Cyl(t, "AirCleaner", look.Trim, new Vector3(0.45f, 1.1f, 0.45f), new Vector3(x * 1.05f, 2.05f, cabFront + 0.35f), Vector3.Zero);
        }
        Box(t, "SunVisor", look.Body, new Vector3(2.35f, 0.08f, 0.35f), new Vector3(0, 3.4f, cabFront + 0.15f));
        Box(t, "RoofLights", look.Amber, new Vector3(1.1f, 0.08f, 0.1f), new Vector3(0, 3.5f, cabFront - 0.05f));
        // A sleeper adds 1.3 behind the cab, down to cabRear; without one cabBack and cabRear
        // coincide.
        if (entry.Sleeper)
        {
            float sleeperBack = cabRear;
            // The extra 0.05 of length is split over both ends, so the box runs slightly into the
            // cab and the joint stays closed.
            Box(t, "Sleeper", look.Body, new Vector3(2.45f, 2.6f, cabBack - sleeperBack + 0.05f), new Vector3(0, 2.45f, (cabBack + sleeperBack) * 0.5f));
            // One pane 2.47 wide passes right through the 2.45 wide sleeper and shows 1 cm on
            // either side, giving two windows from one piece.
            Box(t, "SleeperWindow", look.Glass, new Vector3(2.47f, 0.3f, 0.5f), new Vector3(0, 3.1f, (cabBack + sleeperBack) * 0.5f));
        }
        Driver(t, look, new Vector3(-0.55f, 2.0f, cabFront - 0.8f), parts);
        parts.HoodPoint = Anchor(t, "HoodPoint", new Vector3(-0.55f, 2.95f, cabFront - 0.55f));
    }

    private static void Driver(Transform t, TruckLook look, Vector3 seat, VehicleParts parts)
    {
        // The seat hangs on the truck rather than on the driver, so it stays visible while the
        // driver is off.
        Box(t, "Seat", look.Seat, new Vector3(0.55f, 0.9f, 0.15f), seat + new Vector3(0, 0.15f, -0.35f));
        // The body pieces below are placed relative to the seat point. The steering wheel is a
        // child too and therefore appears and disappears with the driver.
        var driver = new SceneObject("Driver", t);
        driver.Transform.LocalPosition = seat;
        Piece(driver.Transform, "Torso", MeshShape.Capsule, look.Shirt, new Vector3(0.42f, 0.75f, 0.3f), new Vector3(0, 0.2f, -0.15f), Vector3.Zero);
        Piece(driver.Transform, "Head", MeshShape.Sphere, look.Skin, new Vector3(0.24f, 0.28f, 0.26f), new Vector3(0, 0.72f, -0.12f), Vector3.Zero);
        Piece(driver.Transform, "Arms", MeshShape.Box, look.Shirt, new Vector3(0.5f, 0.12f, 0.45f), new Vector3(0, 0.32f, 0.15f), Vector3.Zero);
        Cyl(driver.Transform, "SteeringWheel", look.Grille, new Vector3(0.42f, 0.05f, 0.42f), new Vector3(0, 0.38f, 0.42f), new Vector3(60, 0, 0));
        // Truck models start with an empty seat; whoever wants a driver switches on parts.Driver.
        driver.SetActive(false);
        parts.Driver = driver;
    }

    private static void Wheels(Transform t, TruckEntry entry, TruckLook look, float front, VehicleParts parts)
    {
        bool cabover = entry.Cab == "cabover";
        float frontAxle = cabover ? front - 1.3f : front - 1.25f;
        var steer = new List<float> { frontAxle };
        // Four axles means a second steered axle 1.55 behind the first. Any other count gives one,
        // since the rear pair is fixed.
        if (entry.Axles == 4) steer.Add(frontAxle - 1.55f);
        var rear = new List<float> { -0.55f, -1.85f };
        int n = 0;
        // Steered wheels go in first and the counter runs on, so three axles with dual rears give
        // Wheel0 and Wheel1 in front and Wheel2 to Wheel9 behind, ten in total.
        foreach (var z in steer)
            foreach (var side in new[] { -1f, 1f })
                parts.Wheels.Add(Wheel(t, look, $"Wheel{n++}", new Vector3(side * 1.05f, WheelRadius, z), 0.36f, steers: true));
        foreach (var z in rear)
            foreach (var side in new[] { -1f, 1f })
            {
                // Twin tyres are 0.3 wide at 0.86 and 1.18 from the centre line, covering 0.71 to
                // 1.01 and 1.03 to 1.33, so 2 cm stays free between them. The inner one is added
                // first.
                if (entry.DualRear)
                {
                    parts.Wheels.Add(Wheel(t, look, $"Wheel{n++}", new Vector3(side * 0.86f, WheelRadius, z), 0.3f, steers: false));
                    parts.Wheels.Add(Wheel(t, look, $"Wheel{n++}", new Vector3(side * 1.18f, WheelRadius, z), 0.3f, steers: false));
                }
                else parts.Wheels.Add(Wheel(t, look, $"Wheel{n++}", new Vector3(side * 1.05f, WheelRadius, z), 0.36f, steers: false));
            }
    }

    private static WheelVisual Wheel(Transform t, TruckLook look, string name, Vector3 at, float width, bool steers)
    {
        var w = new SceneObject(name, t).Transform;
        w.LocalPosition = at;
        // The sign of at.X tells WheelModel which face points away from the truck.
        WheelModel(w, look.Tyre, look.Trim, look.Grille, WheelRadius, width, at.X);
        return new WheelVisual { Wheel = w, Steers = steers, Radius = WheelRadius };
    }

    /// <summary>Tyre, rim and a hub bar; the bar shows the wheel turning.</summary>
    private static void WheelModel(Transform w, Material tyre, Material rim, Material hub, float radius, float width, float side)
    {
        // Puts the rim just proud of the tyre's outer face: a width of 0.36 gives 0.18 + 0.005 =
        // 0.185 towards the given side. Only the sign of side counts; zero would bury the rim in
        // the middle of the tyre.
        float outward = MathF.Sign(side) * (width * 0.5f + 0.005f);
        // The quarter turn about z lays the cylinder's axis across the vehicle, along x, which is
        // the line the wheel rolls about.
        Cyl(w, "Tyre", tyre, new Vector3(radius * 2, width, radius * 2), Vector3.Zero, new Vector3(0, 0, 90));
        Cyl(w, "Rim", rim, new Vector3(radius * 1.2f, 0.04f, radius * 1.2f), new Vector3(outward, 0, 0), new Vector3(0, 0, 90));
        Box(w, "HubBar", hub, new Vector3(0.05f, 0.1f, radius * 1.1f), new Vector3(outward * 1.05f, 0, 0));
    }

    // ---- trailers --------------------------------------------------------------------------

    /// <summary>
    /// A tank trailer with body, collider tagged "Player", joint, trailer controller and its lights; the director
    /// clones it as a template, or it stands parked in a level.
    /// </summary>
    public static SceneObject BuildTrailer(TrailerEntry entry, TrailerLook look, Transform parent, string name = null)
    {
        // Unlike BuildTruck this leaves the root active; only the rear lights come back switched
        // off.
        var parts = BuildTrailerModel(entry, look, parent, name ?? $"Trailer{entry.Index} {entry.Name}");
        var root = parts.Root;
        root.Tag = Tags.Player;
        // The kingpin is z = 0, so the nose is at +0.9 and the rest lies behind: a 12 unit trailer
        // ends at -11.1 and its middle is at -5.1.
        float rear = TrailerOverhang - entry.Length;
        root.AddComponent(new RigidBody
        {
            Mass = 7000, CenterOfMass = new Vector3(0, 1.1f, (TrailerOverhang + rear) * 0.5f), Interpolation = Interpolation.Interpolate,
            Drag = 0.02f, AngularDrag = 0.4f,
        });
        // From the kingpin plane up: clear of the truck's deck beneath the nose.
        root.AddComponent(new BoxCollider { Size = new Vector3(2.5f, 2.75f, entry.Length), Center = new Vector3(0, 1.43f, (TrailerOverhang + rear) * 0.5f), Friction = 0.5f });
        // Anchored at the root's origin, which is the kingpin, so a coupled trailer pivots there.
        root.AddComponent(new ConfigurableJoint { Anchor = Vector3.Zero });
        // The controller takes bare transforms, so they are copied out of the wheel visuals in the
        // same order.
        var wheels = new Transform[parts.Wheels.Count];
        for (int i = 0; i < wheels.Length; i++) wheels[i] = parts.Wheels[i].Wheel;
        root.AddComponent(new TrailerController { CouplingPoint = parts.Hitch, WheelTransforms = wheels, WheelRadius = TrailerWheelRadius });
        root.AddComponent(new TrailerHandler { TrailerBackLights = parts.BackLights });
        return root;
    }

    public static VehicleParts BuildTrailerModel(TrailerEntry entry, TrailerLook look, Transform parent, string name = null)
    {
        var root = new SceneObject(name ?? entry.Name, parent);
        var parts = new VehicleParts { Root = root };
        var t = root.Transform;
        float front = TrailerOverhang, rear = TrailerOverhang - entry.Length, mid = (front + rear) * 0.5f;
        // Several pieces are the length minus a fixed amount, up to 4 for the hose trays, so
        // Length must be more than 4 or their size would turn zero or negative.
        float len = entry.Length;
        // Gets no offset, so the coupling point is the trailer's origin.
        var kingpin = new SceneObject("Kingpin", t).Transform;
        parts.Hitch = kingpin;

        // Frame.
        Box(t, "FrontPlate", look.Chassis, new Vector3(2.3f, 0.18f, 2.2f), new Vector3(0, 0.09f, front - 1.1f));
        foreach (var x in new[] { -0.5f, 0.5f })
            Box(t, "Beam", look.Chassis, new Vector3(0.2f, 0.32f, len - 0.2f), new Vector3(x, 0.16f, mid));
        // Tank with its end caps, bands, catwalk, ladder and hose tray.
        float tankY = entry.Shape == "round" ? 1.5f : 1.3f;
        // Given as width, length, height, because the quarter turn about x swaps the cylinder's y
        // and z. The lines below read tankSize.Y as length and tankSize.Z as height for the same
        // reason.
        var tankSize = entry.Shape == "round" ? new Vector3(2.35f, len - 1.1f, 2.35f) : new Vector3(2.5f, len - 1.0f, 1.85f);
        Cyl(t, "Tank", look.Tank, tankSize, new Vector3(0, tankY, mid), new Vector3(90, 0, 0));
        // The caps are not turned, so height goes back into y. Centred on the tank's ends, they
        // bulge 0.45 beyond it yet stay within the trailer's length.
        var cap = new Vector3(tankSize.X, tankSize.Z, 0.9f);
        Piece(t, "TankCapFront", MeshShape.Sphere, look.Tank, cap, new Vector3(0, tankY, mid + tankSize.Y * 0.5f), Vector3.Zero);
        Piece(t, "TankCapRear", MeshShape.Sphere, look.Tank, cap, new Vector3(0, tankY, mid - tankSize.Y * 0.5f), Vector3.Zero);
        int bands = entry.Shape == "round" ? 4 : 6;
        for (int i = 0; i < bands; i++)
        {
            // The tank is cut into equal parts with a band in the middle of each. For a tank 11
            // long with 4 bands they stand 2.75 apart, the first 1.375 from the rear end.
            float z = mid - tankSize.Y * 0.5f + (i + 0.5f) * tankSize.Y / bands;
            Cyl(t, "TankBand", look.Trim, new Vector3(tankSize.X + 0.05f, 0.12f, tankSize.Z + 0.05f), new Vector3(0, tankY, z), new Vector3(90, 0, 0));
        }
        float topY = tankY + tankSize.Z * 0.5f;
        Box(t, "Catwalk", look.Walkway, new Vector3(0.55f, 0.05f, len - 2.4f), new Vector3(0, topY + 0.05f, mid));
        for (int i = 0; i < 4; i++)
            Cyl(t, "Hatch", look.Trim, new Vector3(0.55f, 0.16f, 0.55f), new Vector3(0, topY + 0.1f, mid - len * 0.3f + i * len * 0.2f), Vector3.Zero);
        // Posts run from -0.35 to +0.35 of the length about the middle, and the hand rail at 0.72
        // of the length just covers them.
        for (int i = 0; i < 6; i++)
            Box(t, "RailPost", look.Trim, new Vector3(0.04f, 0.7f, 0.04f), new Vector3(0.3f, topY + 0.4f, mid - len * 0.35f + i * len * 0.14f));
        Box(t, "HandRail", look.Trim, new Vector3(0.04f, 0.04f, len * 0.72f), new Vector3(0.3f, topY + 0.75f, mid));
        // Ladder up the back: two rails and rungs.
        float ladderLow = -0.7f, ladderHigh = topY + 0.2f;
        foreach (var x in new[] { 0.55f, 0.95f })
            Box(t, "LadderRail", look.Trim, new Vector3(0.04f, ladderHigh - ladderLow, 0.04f), new Vector3(x, (ladderHigh + ladderLow) * 0.5f, rear - 0.05f));
        for (float y = ladderLow + 0.3f; y < ladderHigh; y += 0.35f)
            Box(t, "LadderRung", look.Trim, new Vector3(0.4f, 0.03f, 0.03f), new Vector3(0.75f, y, rear - 0.05f));
        foreach (var x in new[] { -1.2f, 1.2f })
            Box(t, "HoseTray", look.Walkway, new Vector3(0.18f, 0.18f, len - 4f), new Vector3(x, 0.35f, mid + 0.6f));
        Box(t, "Cabinet", look.Chassis, new Vector3(2.3f, 0.6f, 1.4f), new Vector3(0, -0.2f, mid + 0.3f));

        // Landing legs behind the kingpin; suspension and axles at the back.
        foreach (var x in new[] { -0.85f, 0.85f })
        {
            Box(t, "Leg", look.Chassis, new Vector3(0.14f, 1.05f, 0.14f), new Vector3(x, -0.55f, front - 2.1f));
            Box(t, "LegFoot", look.Chassis, new Vector3(0.3f, 0.06f, 0.3f), new Vector3(x, -1.18f, front - 2.1f));
        }
        // Drops the wheel centres to 0.5 - 1.25 = -0.75 below the kingpin, so the tyres just touch
        // the road when the trailer sits level at hitch height.
        float wheelY = TrailerWheelRadius - HitchHeight;
        int n = 0;
        // Axles are laid from the back forward, 1.3 apart, the last one 1.5 ahead of the rear.
        // Each carries four wheels, inner then outer on either side, so three axles make
        // TrailerWheel0 to TrailerWheel11.
        for (int a = 0; a < entry.Axles; a++)
        {
            float z = rear + 1.5f + a * 1.3f;
            Box(t, "Hanger", look.Chassis, new Vector3(1.3f, 0.6f, 0.25f), new Vector3(0, -0.25f, z));
            Cyl(t, "Axle", look.Chassis, new Vector3(0.14f, 2.1f, 0.14f), new Vector3(0, wheelY, z), new Vector3(0, 0, 90));
            foreach (var side in new[] { -1f, 1f })
                foreach (var x in new[] { 0.86f, 1.17f })
                {
                    var w = new SceneObject($"TrailerWheel{n++}", t).Transform;
                    w.LocalPosition = new Vector3(side * x, wheelY, z);
                    // Both twins get the same side, so the inner wheel's rim also faces outwards.
                    WheelModel(w, look.Tyre, look.Trim, look.Chassis, TrailerWheelRadius, 0.29f, side);
                    parts.Wheels.Add(new WheelVisual { Wheel = w, Radius = TrailerWheelRadius });
                }
        }
        foreach (var x in new[] { -1.15f, 1.15f })
            Box(t, "Mudflap", look.Chassis, new Vector3(0.5f, 0.6f, 0.04f), new Vector3(x, -0.6f, rear + 0.9f));
        // Bumper with reflectors, and the rear lights that take over from the truck's.
        Box(t, "RearBumper", look.Chassis, new Vector3(2.3f, 0.18f, 0.14f), new Vector3(0, -0.75f, rear - 0.02f));
        // Even positions become reflectors and odd ones trim: three reflectors between four trim
        // plates. The test against zero also holds for negative i, where -3 % 2 is -1.
        for (int i = -3; i <= 3; i++)
            Box(t, "Reflector", i % 2 == 0 ? look.Reflector : look.Trim, new Vector3(0.3f, 0.12f, 0.02f), new Vector3(i * 0.32f, -0.75f, rear - 0.1f));
        var lights = new SceneObject("TrailerBackLights", t);
        foreach (var x in new[] { -1.0f, 1.0f })
            Box(lights.Transform, "TailLamp", look.TailLamp, new Vector3(0.34f, 0.16f, 0.05f), new Vector3(x, -0.42f, rear - 0.04f));
        // Off at first, because the truck's own rear lights start on.
        lights.SetActive(false);
        parts.BackLights = lights;
        return parts;
    }

    // ---- geometry helpers --------------------------------------------------------------------

    /// <summary>z of the front bumper: the truck's length measured from its chassis end.</summary>
    public static float FrontOf(TruckEntry s) => s.Length + TruckRear;

    /// <summary>z of the cab's back wall; the trailer's nose swings just behind it.</summary>
    public static float CabRearOf(TruckEntry s)
    {
        // Starts from the cab's or bonnet's front face, 0.2 behind the bumper, then takes off the
        // depths used by CabOver and LongNose. A length of 7 gives front 4.4 and a back wall at
        // 2.0 for a cabover, or 1.5 with a sleeper; a long nose gives 0.6, or -0.7 with a sleeper.
        float front = FrontOf(s) - 0.2f;
        // The trailer's nose reaches z = 0.9 when straight, and its corners, 1.25 to the side,
        // sweep a radius of about 1.54 round the hitch, so the back wall has to lie further
        // forward than that to stay clear at wide angles.
        if (s.Cab == "cabover") return front - (s.Sleeper ? 2.7f : 2.2f);
        return front - 1.9f - 1.7f - (s.Sleeper ? 1.3f : 0f);
    }

    /// <summary>Where a truck's root must stand for its hitch to meet a parked trailer's kingpin.</summary>
    public static (Vector3 Position, Quaternion Rotation) CouplingPose(Vector3 kingpinOnGround, float yawDegrees) =>
        (new Vector3(kingpinOnGround.X, 0, kingpinOnGround.Z), MathUtil.FromEulerDegrees(new Vector3(0, yawDegrees, 0)));

    /// <summary>
    /// An empty object that only marks a place on its parent, moving and turning with it.
    /// </summary>
    private static Transform Anchor(Transform t, string name, Vector3 at)
    {
        var o = new SceneObject(name, t).Transform;
        o.LocalPosition = at;
        return o;
    }

    private static SceneObject Box(Transform t, string name, Material m, Vector3 size, Vector3 at) =>
        Piece(t, name, MeshShape.Box, m, size, at, Vector3.Zero);

    private static SceneObject Cyl(Transform t, string name, Material m, Vector3 size, Vector3 at, Vector3 euler) =>
        Piece(t, name, MeshShape.Cylinder, m, size, at, euler);

    /// <summary>
    /// The other shape helpers end here. Position and angles are relative to the parent, and the
    /// size goes to the renderer instead of the transform, so children of a piece would not be
    /// stretched by it. No collider is added: models are only for show until a builder adds its
    /// own.
    /// </summary>
    private static SceneObject Piece(Transform t, string name, MeshShape shape, Material m, Vector3 size, Vector3 at, Vector3 euler)
    {
        var o = new SceneObject(name, t);
        o.Transform.LocalPosition = at;
        if (euler != Vector3.Zero) o.Transform.LocalEulerAngles = euler;
        o.AddComponent(new MeshRenderer { Shape = shape, Material = m, Size = size });
        return o;
    }
}
