/*
 * Builds the opening scene entirely in code. Register hands the host's scene list a callback to
 * Build, which lays out the roadside, the overlay, two camera shots and the loader. The builder
 * methods return the objects that something must act on later (lamps, bar, percentage text, car),
 * and Build wires them into components such as Game_On, Start_Scene and FirstLoading that run the
 * timing. So the order in Build counts: whatever a component points at has to exist before that
 * component is made. The class keeps no changing state, and each build makes its own objects and
 * materials. In the world x runs along the road, y is up and z goes across it.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Audio;
using Tankline.Engine.UI;
using Tankline.Game.Hud;
using Tankline.Game.Menus;
using Tankline.Game.Services;
using Tankline.Game.Sounds;
using Tankline.Game.World;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Scenes;

/// <summary>The first scene: a dusk roadside with the tanker, the title and the loading bar that leads to the main menu.</summary>
public static class BootScene
{
    public const string Title = "TANKLINE";
    public const string Tagline = "Ten runs. One tanker. Not a drop spilled.";

    /// <summary>Bar length: 100 points at 9 × 0.05 per frame is about 3.7 s at 60 frames a second.</summary>
    public const float BarEnd = 100f, BarSpeed = 9f;
    /// <summary>Seconds after the loading panel shows that its hint line comes up.</summary>
    public const float HintDelay = 0.8f;
    /// <summary>How long the opening close-up of the rig's front holds before the wide shot takes over.</summary>
    public const float IntroSeconds = 1.2f;
    /// <summary>Speed of the car that passes in the wide shot, metres a second.</summary>
    public const float PassingSpeed = 15f;

    /// <summary>
    /// BuildOverlay shows one of these per build and takes the count from the array, so entries can
    /// be added or dropped freely as long as one remains. Each has to fit a label 720 wide and 30
    /// high at size 21.
    /// </summary>
    internal static readonly string[] Hints =
    [
        "Brake early: a full tank keeps pushing after you lift off.",
        "Press C to switch between the chase view and the cab.",
        "Dirt roads leave their mark. A wash brings the shine back.",
        "Every delivery pays. Spend your coins on new trucks in the garage.",
        "Sound the horn with H when someone steps into the road.",
    ];

    /// <summary>
    /// The callback closes over the host and ignores the argument it is given, so the scene is
    /// built from scratch at each call.
    /// </summary>
    public static void Register(GameHost host, LaunchOptions options) =>
        host.Scenes.Register(GameScenes.Boot, _ => Build(host));

    private static void Build(GameHost host)
    {
        GameScenes.EnsureKeptObjects(host);

        var screen = new SceneObject("ScreenSettings");
        screen.AddComponent(new Setting_Screen { Landscape = true });

        // The lamps come back switched off; the RigLampsOn object below receives this same array
        // and is what lights them.
        var lamps = BuildRoadside();
        var (loadingScreen, bar, percent) = BuildOverlay(host);

        // The rig's lamps come on as the scene opens, a moment after its first picture.
        new SceneObject("RigLampsOn").AddComponent(new Obj_Static { Obj_S = true, Coins = lamps });

        // Opens on a close-up of the rig's front; the wide shot then takes over, and a car comes down the road in it.
        var intro = new SceneObject("BootIntroCamera");
        // About 7 m ahead of the cab's front face (x = 5.6) and off to one side. It stands at 1.1
        // m and aims at 2.4 m, close to the cab's centre, so the rig is seen from below. Moving
        // the tanker in BuildRoadside means moving this aim point too.
        intro.Transform.Position = new Vector3(13f, 1.1f, 3.4f);
        intro.Transform.Rotation = MathUtil.LookRotation(new Vector3(4.6f, 2.4f, -2.2f) - intro.Transform.Position);
        intro.AddComponent(new Camera { Background = new Colour(0.2f, 0.21f, 0.32f), FarClip = 500, FieldOfView = 38 });
        var templates = new SceneObject("BootTemplates");
        var car = PassingCar(templates.Transform);
        // The holder is switched off, not the car, so the template neither shows nor drives away
        // while the car's own active flag stays on.
        templates.SetActive(false);
        var wide = new SceneObject("BootWideShot");
        BuildWideCamera(wide.Transform);
        wide.AddComponent(new Start_Scene { Obj = car });
        // The wide camera and Start_Scene hang on this one object, so both stay idle through the
        // close-up and come on together when Game_On switches shots. Left on, it would put a
        // second camera in the scene during the intro.
        wide.SetActive(false);
        new SceneObject("BootShots").AddComponent(new Game_On { time = IntroSeconds, Camera = intro, Game = wide });

        var loader = new SceneObject("Loader");
        var hum = loader.AddComponent(new AudioSource { Clip = SoundBank.LoadingHum, Loop = true, Volume = 0.6f, IsMusic = true });
        // EndValue is the same constant that sets the bar's range in BuildOverlay, so the count
        // ends just as the bar is full. Change BarEnd rather than either use of it.
        loader.AddComponent(new FirstLoading
        {
            SceneName = GameScenes.MainMenu,
            Loadingscreen = loadingScreen,
            slider = bar,
            EndValue = BarEnd,
            Speed = BarSpeed,
            PrecentageShow = percent,
            LoadingSound = hum,
        });
    }

    /// <summary>
    /// Returns the three parts the loader drives: the group to show, the bar to fill and the text
    /// for the percentage. Offsets count y downwards, which is why the tagline at 70 lies under the
    /// title at -22 and things tied to the bottom edge take negative values.
    /// </summary>
    private static (SceneObject screen, Slider bar, Text percent) BuildOverlay(GameHost host)
    {
        var canvas = UiKit.Canvas("BootCanvas").Transform;
        UiKit.FullScreen("Shade", canvas, UiKit.ShadeTint.WithAlpha(0.18f), catchesTouches: false);

        // Far wider than the canvas needs, so the band runs off both sides whatever the screen's
        // shape. It is decoration, hence no raycast target.
        var band = UiKit.Panel("TitleBand", canvas, UiKit.Top, UiKit.V(0, 130), UiKit.V(8000, 230), UiKit.ShadeTint.WithAlpha(0.55f));
        band.RaycastTarget = false;
        band.CornerRadius = 0;
        UiKit.Label("Title", band.Transform, Title, UiKit.Center, UiKit.V(0, -22), UiKit.V(1000, 130), 120, UiKit.Accent, bold: true);
        UiKit.Label("Tagline", band.Transform, Tagline, UiKit.Center, UiKit.V(0, 70), UiKit.V(1000, 40), 28, UiKit.Muted);
        var rule = UiKit.Panel("Rule", band.Transform, UiKit.Center, UiKit.V(0, 44), UiKit.V(420, 4), UiKit.AccentDark);
        rule.RaycastTarget = false;
        rule.CornerRadius = 2;

        // Shown by the loading bar when it starts.
        var screen = UiKit.Group("LoadingScreen", canvas, UiKit.Bottom, UiKit.V(0, -118), UiKit.V(780, 150));
        // Off until FirstLoading shows it. The hint label lies inside this group, so its delay has
        // to count from that moment and not from the scene's start.
        screen.SetActive(false);
        var panel = UiKit.Panel("LoadingPanel", screen.Transform, UiKit.Center, Vector2.Zero, UiKit.V(780, 150));
        panel.RaycastTarget = false;
        var p = panel.Transform;
        UiKit.Label("LoadingCaption", p, "LOADING", UiKit.TopLeft, UiKit.V(160, 30), UiKit.V(260, 34), 26, UiKit.TextColour, TextAlign.Left, bold: true);
        var percent = UiKit.Label("Percentage", p, "0 %", UiKit.TopRight, UiKit.V(-110, 30), UiKit.V(180, 34), 26, UiKit.Accent, TextAlign.Right, bold: true);
        var bar = UiKit.ProgressBar("LoadingBar", p, UiKit.Center, UiKit.V(0, 4), UiKit.V(720, 22), BarEnd, UiKit.Accent);
        // Relies on RandomInt leaving out its upper bound: with five hints the valid indexes are 0
        // to 4.
        var hint = Hints[host.Platform.RandomInt(0, Hints.Length)];
        var hintLabel = UiKit.Label("Hint", p, hint, UiKit.Bottom, UiKit.V(0, -30), UiKit.V(720, 30), 21, UiKit.Muted);
        // The hint comes up a moment after the bar, so the eye meets the bar first.
        hintLabel.Object.AddComponent(new EnableMe { ActiveSelfDelaySystem = true, DelayTime = HintDelay });
        return (screen, bar, percent);
    }

    /// <summary>The wide shot's camera, circling the parked tanker slowly.</summary>
    private static void BuildWideCamera(Transform parent)
    {
        var camera = new SceneObject("BootCamera", parent);
        camera.AddComponent(new Camera { Background = new Colour(0.2f, 0.21f, 0.32f), FarClip = 500, FieldOfView = 50 });
        // At 4 degrees a second a full circle takes 90 s, so in the bar's 3.7 s or so the view
        // turns only about 15 degrees. The focus is above the road's centre line, not the tanker,
        // which stands 2.2 m to one side.
        camera.AddComponent(new SlowOrbit { Focus = new Vector3(0, 1.8f, 0), Radius = 17, Height = 3.2f, StartAngle = 112, DegreesPerSecond = 4 });
    }

    /// <summary>A small car in the far lane, lamps on, heading past the tanker: the template the wide shot copies.</summary>
    private static SceneObject PassingCar(Transform parent)
    {
        var car = new SceneObject("PassingCar", parent);
        // Behind the wide shot's camera at first, coming the other way past the cab.
        car.Transform.LocalPosition = new Vector3(42, 0, 2.4f);
        // The car is modelled with its nose towards +x, headlamps at x = 2.12 and tail lamps at
        // -2.12. The half turn points it towards -x, so from x = 42 at 15 m/s it draws level with
        // the middle of the scene after 2.8 s.
        car.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var t = car.Transform;
        var body = new Material("BootCarBody", new Colour(0.55f, 0.12f, 0.1f)) { Metallic = 0.3f, Smoothness = 0.6f };
        var dark = new Material("BootCarDark", new Colour(0.08f, 0.08f, 0.09f));
        var glass = new Material("BootCarGlass", new Colour(0.12f, 0.16f, 0.22f));
        var lamp = new Material("BootCarLamp", new Colour(1f, 0.95f, 0.78f)) { Shader = MaterialShader.Emissive };
        var tail = new Material("BootCarTail", new Colour(0.95f, 0.12f, 0.08f)) { Shader = MaterialShader.Emissive };
        Piece("CarBody", t, MeshShape.Box, body, new Vector3(4.2f, 0.8f, 1.8f), new Vector3(0, 0.75f, 0), dynamic: true);
        Piece("CarCabin", t, MeshShape.Box, glass, new Vector3(2.2f, 0.7f, 1.6f), new Vector3(-0.3f, 1.5f, 0), dynamic: true);
        foreach (var z in new[] { -0.6f, 0.6f })
        {
            Piece("CarLamp", t, MeshShape.Box, lamp, new Vector3(0.06f, 0.18f, 0.36f), new Vector3(2.12f, 0.8f, z), dynamic: true);
            Piece("CarTailLamp", t, MeshShape.Box, tail, new Vector3(0.06f, 0.16f, 0.3f), new Vector3(-2.12f, 0.85f, z), dynamic: true);
            foreach (var x in new[] { 1.35f, -1.35f })
                Piece("CarWheel", t, MeshShape.Cylinder, dark, new Vector3(0.66f, 0.3f, 0.66f), new Vector3(x, 0.33f, z * 1.45f), new Vector3(90, 0, 0), dynamic: true);
        }
        car.AddComponent(new DriveAlong { Speed = PassingSpeed });
        return car;
    }

    /// <summary>The scenery behind the overlay: a road at dusk, a parked tanker and far hills; returns the tanker's lamps, off.</summary>
    private static SceneObject[] BuildRoadside()
    {
        var sun = new SceneObject("Sun");
        // Low and behind the camera, so the tanker's flank catches the evening light.
        sun.Transform.EulerAngles = new Vector3(24, -60, 0);
        sun.AddComponent(new Light { Colour = new Colour(1f, 0.72f, 0.48f), Intensity = 1.15f });

        var earth = new Material("BootEarth", new Colour(0.3f, 0.26f, 0.2f));
        var asphalt = new Material("BootAsphalt", new Colour(0.11f, 0.11f, 0.12f)) { Smoothness = 0.15f };
        var marking = new Material("BootMarking", new Colour(0.95f, 0.82f, 0.35f)) { Shader = MaterialShader.Unlit };
        var cabPaint = new Material("BootCab", new Colour(0.86f, 0.42f, 0.08f)) { Metallic = 0.3f, Smoothness = 0.6f };
        var steel = new Material("BootTank", new Colour(0.86f, 0.88f, 0.9f)) { Metallic = 0.5f, Smoothness = 0.7f };
        var dark = new Material("BootChassis", new Colour(0.09f, 0.09f, 0.1f));
        var glass = new Material("BootGlass", new Colour(0.15f, 0.22f, 0.3f, 0.8f)) { Shader = MaterialShader.Glass, Smoothness = 0.9f };
        var lamp = new Material("BootLamp", new Colour(1f, 0.93f, 0.7f)) { Shader = MaterialShader.Emissive };
        var amber = new Material("BootMarker", new Colour(1f, 0.6f, 0.15f)) { Shader = MaterialShader.Emissive };
        var hills = new Material("BootHills", new Colour(0.13f, 0.15f, 0.2f));

        Piece("Ground", null, MeshShape.Plane, earth, new Vector3(400, 1, 400), Vector3.Zero);
        Piece("Road", null, MeshShape.Box, asphalt, new Vector3(400, 0.04f, 9), new Vector3(0, 0.02f, 0));
        // 25 dashes, 3 m long and 8 m apart, from x = -96 to 96. Their tops are at 0.055 m against
        // the road's 0.04 m, so the two surfaces do not flicker through each other.
        for (int i = -12; i <= 12; i++)
            Piece("Dash", null, MeshShape.Box, marking, new Vector3(3, 0.05f, 0.25f), new Vector3(i * 8, 0.03f, 0));

        var rig = new SceneObject("Tanker");
        // Puts the rig in one lane of the 9 m road; the passing car uses z = 2.4 in the other. The
        // pieces below are placed relative to this point.
        rig.Transform.LocalPosition = new Vector3(0, 0, -2.2f);
        var t = rig.Transform;
        Piece("Chassis", t, MeshShape.Box, dark, new Vector3(12, 0.45f, 2.3f), new Vector3(-0.5f, 1.0f, 0));
        Piece("Cab", t, MeshShape.Box, cabPaint, new Vector3(2.6f, 2.5f, 2.5f), new Vector3(4.3f, 2.3f, 0));
        Piece("Windscreen", t, MeshShape.Box, glass, new Vector3(0.08f, 1.0f, 2.2f), new Vector3(5.62f, 2.85f, 0));
        // One box serves both side windows: at 2.52 m it is wider than the 2.5 m cab and shows 1
        // cm on either side.
        Piece("SideWindow", t, MeshShape.Box, glass, new Vector3(1.2f, 0.9f, 2.52f), new Vector3(4.7f, 2.85f, 0));
        // A cylinder stands along y, so 7.8 is the tank's length and the 90 degree turn about z
        // lays it along the rig. It spans x = -5.7 to 2.1, clear of the cab's back at 3.0.
        Piece("Tank", t, MeshShape.Cylinder, steel, new Vector3(2.5f, 7.8f, 2.5f), new Vector3(-1.8f, 2.55f, 0), new Vector3(0, 0, 90));
        for (int i = 0; i < 3; i++)
            Piece("TankBand", t, MeshShape.Cylinder, dark, new Vector3(2.56f, 0.18f, 2.56f), new Vector3(-4.6f + i * 2.8f, 2.55f, 0), new Vector3(0, 0, 90));
        var lamps = new List<SceneObject>();
        foreach (var z in new[] { -1.05f, 1.05f })
        {
            lamps.Add(Piece("Headlamp", t, MeshShape.Box, lamp, new Vector3(0.1f, 0.3f, 0.4f), new Vector3(5.62f, 1.45f, z)));
            lamps.Add(Piece("MarkerLamp", t, MeshShape.Box, amber, new Vector3(0.16f, 0.12f, 0.12f), new Vector3(5.5f, 3.6f, z * 0.8f)));
            foreach (var x in new[] { 4.4f, -3.3f, -4.6f })
                Piece("Wheel", t, MeshShape.Cylinder, dark, new Vector3(1.15f, 0.5f, 1.15f), new Vector3(x, 0.58f, z * 1.1f), new Vector3(90, 0, 0));
        }

        // Each entry is x, z and size. A hill is a flattened sphere sunk below the ground: its
        // centre is at -0.12 × size and its half height is 0.35 × size, so it rises 0.23 × size,
        // or 11.5 m for size 50. They stand on both sides of the road because the wide camera
        // circles.
        var hillSpots = new[] { (-90f, 70f, 30f), (-30f, 95f, 42f), (40f, 80f, 26f), (110f, 100f, 50f), (-150f, 110f, 38f), (170f, -90f, 45f), (-60f, -110f, 34f), (60f, -100f, 40f) };
        foreach (var (x, z, size) in hillSpots)
            Piece("Hill", null, MeshShape.Sphere, hills, new Vector3(size * 2, size * 0.7f, size * 2), new Vector3(x, -size * 0.12f, z));
        // Switched off only once the rig is complete; all four lamps, two head and two marker, are
        // in the list.
        foreach (var l in lamps) l.SetActive(false);
        return lamps.ToArray();
    }

    /// <summary>
    /// Makes one drawn shape with no collider. With a null parent the position is a world position,
    /// otherwise it is relative to the parent; a null euler leaves the rotation alone. Pieces are
    /// static unless told otherwise, so anything under a moving parent has to pass dynamic: true,
    /// as the car's parts do.
    /// </summary>
    private static SceneObject Piece(string name, Transform parent, MeshShape shape, Material material, Vector3 size, Vector3 position, Vector3? euler = null, bool dynamic = false)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        o.AddComponent(new MeshRenderer { Shape = shape, Material = material, Size = size, Static = !dynamic });
        return o;
    }
}
