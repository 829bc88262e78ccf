/*
 * Registers small named scenes that the launcher can open to check drawing, shadows, weather,
 * broken content, crashes and exit codes. Register ties each name to a builder that runs when its
 * scene is loaded; the builders create a camera, a sun and objects directly, many of them through
 * Piece. Scenes that need behaviour over time attach one of the private components, which the
 * engine then drives through Start, Update or LateUpdate. The LaunchOptions given to Register is
 * shared with the frame-counting components, which report through its ExitCode.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Input;
using Tankline.Engine.UI;
using Tankline.Game.Content;
using Tankline.Game.Scenes;
using Tankline.Game.Services;
using Tankline.Game.World;
using Tankline.Packages;
using Tankline.Engine.Rendering;

namespace Tankline.TestHost;

/// <summary>Small scenes for the window's own checks and the start-up tests.</summary>
public static class TestScenes
{
    /// <summary>
    /// These strings are the keys under which Register files the scenes, so a launch must ask for
    /// exactly the same text.
    /// </summary>
    public const string RedBox = "Test.RedBox", FarClip = "Test.FarClip", Boxes = "Test.Boxes", Showcase = "Test.Showcase", Shadow = "Test.Shadow", Shadows = "Test.Shadows", Weather = "Test.Weather",
        BrokenContent = "Test.BrokenContent", BrokenLater = "Test.BrokenLater", CountFrames = "Test.CountFrames", Crash = "Test.Crash",
        QuitsItself = "Test.QuitsItself", CheckpointInRain = "Test.CheckpointInRain";

    /// <summary>How far down the road the checkpoint of <see cref="CheckpointInRain"/> stands from its camera, metres.</summary>
    public const float CheckpointDistance = 100f;

    /// <summary>Frames the <see cref="QuitsItself"/> scene runs before it quits, as the autopilot does after its result.</summary>
    public const int QuitAfterFrames = 5;

    /// <summary>
    /// Nothing is built here. The builders must stay inside their lambdas, because two of them
    /// throw as soon as they run and would otherwise stop every launch.
    /// </summary>
    public static void Register(GameHost host, LaunchOptions options)
    {
        // This and the next scene differ in the far clip alone. The box's near face is 4 m from
        // the camera, so it is within 1000 m but wholly beyond 1 m, and the second view must show
        // no box.
        host.Scenes.Register(RedBox, _ => BoxInFront(farClip: 1000));
        host.Scenes.Register(FarClip, _ => BoxInFront(farClip: 1));
        host.Scenes.Register(Boxes, _ => ManyBoxes(500));
        host.Scenes.Register(PaletteScene.Name, _ => PaletteScene.Build());
        // The trailing underscore keeps the method apart from the constant of the same name, since
        // a C# class cannot hold both under one name.
        host.Scenes.Register(Showcase, _ => Showcase_());
        host.Scenes.Register(Shadow, _ => ShadowCheck());
        host.Scenes.Register(Shadows, _ => StillAndMovingShadows());
        host.Scenes.Register(Weather, _ => WeatherCheck());
        host.Scenes.Register(CheckpointInRain, _ => CheckpointInRain_());
        // Here the content error comes out of the builder itself; in the next scene the build
        // succeeds and the same error comes from a component's Start.
        host.Scenes.Register(BrokenContent, _ => throw Broken());
        host.Scenes.Register(BrokenLater, _ => new SceneObject("Loader").AddComponent<BreaksOnStart>());
        // The counter gets the launcher's own options object, which is how its number leaves the
        // scene.
        host.Scenes.Register(CountFrames, _ => new SceneObject("Counter").AddComponent(new FrameCounter { Options = options }));
        // A plain exception, not a ContentException, so it stands for a failure that has nothing
        // to do with the content.
        host.Scenes.Register(Crash, _ => throw new InvalidOperationException("the crane fell over"));
        // The box gives the window something to draw during the few frames before the quitter ends
        // the run.
        host.Scenes.Register(QuitsItself, _ =>
        {
            BoxInFront(farClip: 1000);
            new SceneObject("Quitter").AddComponent(new QuitAfter { Frames = QuitAfterFrames, Options = options });
        });
    }

    /// <summary>A red box 5 m ahead of a camera looking along +Z.</summary>
    private static void BoxInFront(float farClip)
    {
        // The camera keeps its default place and rotation, the origin looking along +Z, so the
        // box's z is also its distance.
        var cam = new SceneObject("Camera");
        cam.AddComponent(new Camera { FarClip = farClip, FieldOfView = 60 });
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        sun.AddComponent(new Light());
        var box = new SceneObject("RedBox");
        box.Transform.LocalPosition = new Vector3(0, 0, 5);
        box.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new Vector3(2, 2, 2), Material = new Material("Red", new Colour(1, 0, 0)) });
    }

    /// <summary>A busy yard: a ground plane and <paramref name="count"/> boxes in a few materials, seen by a circling camera.</summary>
    private static void ManyBoxes(int count)
    {
        var cam = new SceneObject("Camera");
        cam.AddComponent(new Camera { FarClip = 600 });
        // At 12 degrees a second a full circle takes 30 seconds. The radius of 55 keeps the camera
        // outside the grid, whose farthest box centre for 500 boxes is about 52 m from the middle.
        cam.AddComponent(new Orbit { Focus = Vector3.Zero, Radius = 55, Height = 22, DegreesPerSecond = 12 });
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(45, -35, 0);
        sun.AddComponent(new Light());
        var ground = new SceneObject("Ground");
        ground.AddComponent(new MeshRenderer { Shape = MeshShape.Plane, Size = new Vector3(300, 1, 300), Material = new Material("Ground", new Colour(0.35f, 0.42f, 0.28f)) });
        var mats = new Material[8];
        for (int i = 0; i < mats.Length; i++)
        {
            // h runs from 0 to 0.875 in eighths of a turn. The three channels are sines about a
            // third of a turn apart, and 0.5 + 0.5 * sin keeps each between 0 and 1. For i = 0 the
            // colour is about (0.50, 0.93, 0.06), a green.
            float h = i / (float)mats.Length;
            mats[i] = new Material($"Crate{i}", new Colour(0.5f + 0.5f * MathF.Sin(h * 6.28f), 0.5f + 0.5f * MathF.Sin(h * 6.28f + 2.1f), 0.5f + 0.5f * MathF.Sin(h * 6.28f + 4.2f)));
        }
        // One of the eight materials is weathered, so every eighth box uses a different shader
        // from its neighbours.
        mats[0].Shader = MaterialShader.Weathered;
        mats[0].SetFloat("_RustIntensity", 0.6f);
        mats[0].SetFloat("_DirtIntensity", 0.6f);
        // The smallest square grid that holds all boxes: for 500 the root is 22.4, so a side is 23
        // and the last rows stay partly empty. With a count of 0 the side is 0, but the loop that
        // divides by it does not run.
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            var b = new SceneObject($"Box{i}");
            // The remainder gives the column and the whole-number division the row. Box 24 is in
            // column 1, row 1, at x = z = (1 - 11.5) * 3.2 = -33.6. The y value is half the height
            // set below, so boxes of all three heights stand on the ground; change the two
            // together.
            b.Transform.LocalPosition = new Vector3((i % side - side / 2f) * 3.2f, 0.75f + (i % 3) * 0.4f, (i / side - side / 2f) * 3.2f);
            // The product is taken before the remainder, so box 6 turns 102 % 90 = 12 degrees. The
            // spread looks irregular but is the same on every run.
            b.Transform.LocalEulerAngles = new Vector3(0, i * 17 % 90, 0);
            // Shapes repeat every 7 boxes and materials every 8, so cylinders turn up in all eight
            // materials.
            b.AddComponent(new MeshRenderer { Shape = i % 7 == 0 ? MeshShape.Cylinder : MeshShape.Box, Size = new Vector3(1.5f, 1.5f + (i % 3) * 0.8f, 1.5f), Material = mats[i % mats.Length] });
        }
    }

    /// <summary>Everything the window draws in one place: shapes, shaders, weathering, textures, lines, effects and widgets.</summary>
    private static void Showcase_()
    {
        var cam = new SceneObject("Camera");
        // The position has to be set before the rotation, which is worked out from it.
        cam.Transform.LocalPosition = new Vector3(-9, 4.5f, -11);
        cam.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, 1.2f, 2) - cam.Transform.LocalPosition);
        cam.AddComponent(new Camera { FarClip = 800, Background = new Colour(0.55f, 0.7f, 0.88f) });
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(40, -30, 0);
        sun.AddComponent(new Light { Intensity = 1.05f });

        // The material is white and the texture carries the colour as its tint, as for the road
        // and the brick below.
        var grass = new Material("Grass", Colour.White);
        grass.SetTexture("_MainTex", new Texture { Tint = new Colour(0.33f, 0.48f, 0.22f), Pattern = TexturePattern.Grass });
        Piece("Ground", MeshShape.Plane, grass, new Vector3(400, 1, 400), Vector3.Zero);
        var road = new Material("Road", Colour.White) { Smoothness = 0.2f };
        road.SetTexture("_MainTex", new Texture { Tint = new Colour(0.16f, 0.16f, 0.17f), Accent = new Colour(0.95f, 0.85f, 0.4f), Pattern = TexturePattern.Road });
        // The slab is 0.05 thick and centred at 0.025, so it rests on the ground and its top lies
        // clear of the ground plane instead of sharing its height.
        Piece("Road", MeshShape.Box, road, new Vector3(9, 0.05f, 200), new Vector3(0, 0.025f, 0));

        var paintA = new Material("Paint", new Colour(0.85f, 0.2f, 0.12f)) { Shader = MaterialShader.Weathered, Metallic = 0.3f, Smoothness = 0.7f };
        paintA.SetFloat("_RustIntensity", 0.55f);
        paintA.SetFloat("_DirtIntensity", 0.7f);
        // Same colour, metallic and smoothness as the paint above, but without rust or dirt set.
        // The two cabs stand side by side, so a difference between them comes from the weathering.
        var clean = new Material("Clean", new Colour(0.85f, 0.2f, 0.12f)) { Shader = MaterialShader.Weathered, Metallic = 0.3f, Smoothness = 0.7f };
        var steel = new Material("Steel", new Colour(0.8f, 0.82f, 0.85f)) { Metallic = 0.9f, Smoothness = 0.8f };
        var glass = new Material("Glass", new Colour(0.2f, 0.3f, 0.4f, 0.6f)) { Shader = MaterialShader.Glass, Smoothness = 0.95f };
        var lamp = new Material("Lamp", new Colour(1, 0.9f, 0.6f)) { Shader = MaterialShader.Emissive };
        var brick = new Material("Brick", Colour.White);
        brick.SetTexture("_MainTex", new Texture { Tint = new Colour(0.62f, 0.3f, 0.22f), Accent = new Colour(0.75f, 0.72f, 0.68f), Pattern = TexturePattern.Brick });

        Piece("DirtyCab", MeshShape.Box, paintA, new Vector3(2.4f, 2.4f, 2.4f), new Vector3(-1.8f, 1.6f, 3));
        Piece("CleanCab", MeshShape.Box, clean, new Vector3(2.4f, 2.4f, 2.4f), new Vector3(1.8f, 1.6f, 3));
        // The cylinder's length runs along its own Y axis; the 90 degree turn about X lays it down
        // along the road, from z = 5 to z = 11.
        Piece("Tank", MeshShape.Cylinder, steel, new Vector3(2.2f, 6, 2.2f), new Vector3(0, 1.6f, 8), new Vector3(90, 0, 0));
        // The pane reaches from z = 1.7 to 1.8, right against the front face of the dirty cab, so
        // the rusty paint is what should show through it.
        Piece("Glass", MeshShape.Box, glass, new Vector3(2, 1.2f, 0.1f), new Vector3(-1.8f, 2.2f, 1.75f));
        Piece("Lamp", MeshShape.Sphere, lamp, new Vector3(0.4f, 0.4f, 0.4f), new Vector3(-0.6f, 0.8f, 1.7f));
        Piece("Wall", MeshShape.Box, brick, new Vector3(10, 3, 0.5f), new Vector3(-9, 1.5f, 10));
        Piece("Capsule", MeshShape.Capsule, clean, new Vector3(0.6f, 1.8f, 0.6f), new Vector3(4.5f, 0.9f, 1));
        Piece("Cone", MeshShape.Cone, lamp, new Vector3(0.5f, 0.8f, 0.5f), new Vector3(3.2f, 0.4f, -1));
        Piece("Ramp", MeshShape.Wedge, steel, new Vector3(3, 1, 4), new Vector3(-5, 0.5f, 2));
        Piece("Ball", MeshShape.Sphere, paintA, new Vector3(1.4f, 1.4f, 1.4f), new Vector3(5.5f, 0.7f, 4));

        var route = new SceneObject("Route");
        var line = route.AddComponent(new LineRenderer { Width = 1.2f, Colour = new Colour(0.2f, 0.65f, 1f, 0.9f) });
        // Clearing first leaves exactly the four points below, whatever a new line starts with.
        line.Points.Clear();
        line.Points.AddRange(new[] { new Vector3(1.5f, 0.05f, -6), new Vector3(1.5f, 0.05f, 12), new Vector3(10, 0.05f, 22), new Vector3(25, 0.05f, 24) });
        var sparkle = new SceneObject("Marker");
        sparkle.Transform.LocalPosition = new Vector3(1.5f, 1, -3);
        sparkle.AddComponent(new ParticleEffect { Kind = ParticleKind.Sparkle, Colour = new Colour(1f, 0.85f, 0.3f), Area = new Vector3(2, 2, 2), Count = 40 });

        var mapCamObj = new SceneObject("MapCamera");
        // The map camera hangs 60 m up and looks straight down, well within its far clip of 200.
        // Its picture is meant for the interface and reaches it through the MinimapView further
        // down.
        mapCamObj.Transform.LocalPosition = new Vector3(0, 60, 4);
        mapCamObj.Transform.EulerAngles = new Vector3(90, 0, 0);
        var mapCam = mapCamObj.AddComponent(new Camera { OrthographicSize = 28, RendersToUi = true, FarClip = 200, Background = new Colour(0.2f, 0.25f, 0.2f) });

        var canvas = UiKit.Canvas("Hud").Transform;
        // Offsets count from the anchor, +X to the right and +Y downwards, so widgets held to the
        // bottom or right edge have negative ones.
        var top = UiKit.Panel("Top", canvas, UiKit.Top, UiKit.V(0, 50), UiKit.V(620, 72));
        UiKit.Label("Title", top.Transform, "Deliver the fuel to the depot", UiKit.Center, UiKit.V(0, 0), UiKit.V(600, 60), 28, bold: true);
        var coin = UiKit.Panel("Coins", canvas, UiKit.TopRight, UiKit.V(-130, 50), UiKit.V(200, 56));
        var coinIcon = UiKit.Group("CoinIcon", coin.Transform, UiKit.Left, UiKit.V(32, 0), UiKit.V(40, 40));
        coinIcon.AddComponent(new Image { Sprite = UiKit.CoinSprite, RaycastTarget = false });
        UiKit.Label("CoinText", coin.Transform, "12 500", UiKit.Center, UiKit.V(20, 0), UiKit.V(130, 50), 28, UiKit.Accent, bold: true);
        // The button has no caption and no click action. Its icon is a separate object over it
        // that takes no pointer hits, so the button under it still receives them.
        UiKit.Button("Pause", canvas, "", UiKit.TopLeft, UiKit.V(60, 50), UiKit.V(64, 64), null, UiKit.ButtonAlt, shortcut: GameAction.Pause);
        var pauseIcon = UiKit.Group("PauseIcon", canvas, UiKit.TopLeft, UiKit.V(60, 47), UiKit.V(34, 34));
        pauseIcon.AddComponent(new Image { Sprite = new Sprite("pause", SpriteShape.Pause), RaycastTarget = false });
        UiKit.Button("Next", canvas, "NEXT LEVEL", UiKit.Bottom, UiKit.V(0, -70), UiKit.V(300, 76), null, shortcut: GameAction.MenuConfirm);
        var bar = UiKit.Bar("Oil", canvas, UiKit.BottomLeft, UiKit.V(200, -60), UiKit.V(300, 26), UiKit.Good, 0.62f);
        var slider = UiKit.ProgressBar("Progress", canvas, UiKit.BottomLeft, UiKit.V(200, -110), UiKit.V(300, 20), 100, UiKit.Accent);
        slider.Value = 40;
        var timer = UiKit.Group("Timer", canvas, UiKit.BottomRight, UiKit.V(-420, -80), UiKit.V(80, 80));
        // The same image type also draws a partly filled ring-like gauge: a radial fill of 0.7
        // covers seven tenths of the circle.
        timer.AddComponent(new Image { Colour = UiKit.Accent, Sprite = UiKit.CircleSprite, FillDirection = FillDirection.Radial, FillAmount = 0.7f, RaycastTarget = false });
        var star = UiKit.Group("Star", canvas, UiKit.BottomRight, UiKit.V(-320, -80), UiKit.V(60, 60));
        star.AddComponent(new Image { Colour = UiKit.Accent, Sprite = UiKit.StarSprite, RaycastTarget = false });
        var lockIcon = UiKit.Group("Lock", canvas, UiKit.BottomRight, UiKit.V(-250, -80), UiKit.V(50, 50));
        lockIcon.AddComponent(new Image { Sprite = UiKit.LockSprite, RaycastTarget = false });

        var map = UiKit.Group("Minimap", canvas, UiKit.BottomRight, UiKit.V(-110, -110), UiKit.V(190, 190));
        map.AddComponent(new Image { Sprite = UiKit.CircleSprite, RaycastTarget = false });
        // The view needs the camera made earlier, which is why the map camera is built before the
        // widgets.
        map.AddComponent(new MinimapView { MinimapCamera = mapCam });
        UiKit.Label("Dialog", canvas, "Driver: Easy on the brakes, the tank is full.", UiKit.Bottom, UiKit.V(0, -160), UiKit.V(700, 40), 24, UiKit.TextColour);
    }

    /// <summary>Rain and thunder over a yard with a flare, a spraying wash and a dusty patch.</summary>
    private static void WeatherCheck()
    {
        var cam = new SceneObject("Camera");
        cam.Transform.LocalPosition = new Vector3(0, 3, -12);
        cam.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, 2.5f, 0) - cam.Transform.LocalPosition);
        cam.AddComponent(new Camera { FarClip = 500 });
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(35, -40, 0);
        sun.AddComponent(new Light());
        Piece("Ground", MeshShape.Plane, new Material("Ground", new Colour(0.3f, 0.32f, 0.3f)), new Vector3(300, 1, 300), Vector3.Zero);
        Piece("Stack", MeshShape.Cylinder, new Material("Stack", new Colour(0.3f, 0.3f, 0.32f)), new Vector3(0.6f, 6, 0.6f), new Vector3(-4, 3, 4));
        var fire = new SceneObject("Flame");
        // The stack is 6 m high and stands on the ground, so its top is at y = 6 and the flame's
        // centre is 0.8 m above it, at the same x and z.
        fire.Transform.LocalPosition = new Vector3(-4, 6.8f, 4);
        fire.AddComponent(new ParticleEffect { Kind = ParticleKind.Fire, Colour = new Colour(1f, 0.6f, 0.15f), Area = new Vector3(1, 2, 1), Count = 40 });
        var spray = new SceneObject("Spray");
        spray.Transform.LocalPosition = new Vector3(3, 2.5f, 2);
        spray.AddComponent(new ParticleEffect { Kind = ParticleKind.Spray, Colour = new Colour(0.8f, 0.9f, 1f, 0.7f), Area = new Vector3(5, 4, 10), Count = 90 });
        var dust = new SceneObject("Dust");
        dust.Transform.LocalPosition = new Vector3(0, 1, 6);
        dust.AddComponent(new ParticleEffect { Kind = ParticleKind.Dust, Colour = new Colour(0.7f, 0.6f, 0.45f, 0.6f), Area = new Vector3(8, 2, 6), Count = 70 });
        // Rain is spread over 60 by 30 by 60 m and needs far more particles than the small local
        // effects above: 1400 against 40 to 90.
        new SceneObject("Rain").AddComponent(new ParticleEffect { Kind = ParticleKind.Rain, Colour = new Colour(0.75f, 0.8f, 0.9f, 0.6f), Area = new Vector3(60, 30, 60), Count = 1400 });
        new SceneObject("Thunder").AddComponent(new ParticleEffect { Kind = ParticleKind.Thunder, Colour = new Colour(0.9f, 0.92f, 1f), Area = new Vector3(200, 60, 200), Count = 3 });
    }

    /// <summary>
    /// A level's checkpoint arch over a straight road, <see cref="CheckpointDistance"/> ahead of a camera at a chase
    /// camera's height, in rain: the rain levels' sky and sun, falling rain and the haze that comes with it.
    /// </summary>
    private static void CheckpointInRain_()
    {
        var cam = new SceneObject("Camera");
        cam.Transform.LocalPosition = new Vector3(2.5f, 4.5f, 0);
        // The aim uses the same constant as the arch, so changing the distance moves both and
        // keeps the arch in the middle of the view.
        cam.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, 3.5f, CheckpointDistance) - cam.Transform.LocalPosition);
        // The sky comes from the game's own weather class, so this picture follows any change made
        // to the rain levels.
        cam.AddComponent(new Camera { FarClip = 500, FieldOfView = 60, Background = LevelWeather.RainSky });
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(40, -30, 0);
        sun.AddComponent(new Light { Intensity = 0.8f, Colour = new Colour(0.86f, 0.9f, 0.95f) });
        // Centred at z = 100 and 400 m long, the ground runs from 100 m behind the camera to 300 m
        // ahead, well past the checkpoint.
        Piece("Ground", MeshShape.Plane, new Material("Grass", new Colour(0.3f, 0.42f, 0.25f)), new Vector3(400, 1, 400), new Vector3(0, 0, 100));
        // The road's top is at y = 0.07, above the ground plane and below the pavements at 0.2.
        Piece("Road", MeshShape.Box, new Material("Asphalt", new Colour(0.17f, 0.17f, 0.19f)), new Vector3(14, 0.1f, 400), new Vector3(0, 0.02f, 100));
        // The road is 14 m wide, so its edges are at x = -7 and 7. Pavements 2 m wide centred on
        // -8 and 8 meet them without a gap.
        foreach (var x in new[] { -8f, 8f })
            Piece("Pavement", MeshShape.Box, new Material("Pavement", new Colour(0.55f, 0.55f, 0.53f)), new Vector3(2, 0.2f, 400), new Vector3(x, 0.1f, 100));
        var at = new SceneObject("Checkpoint");
        at.Transform.LocalPosition = new Vector3(0, 0, CheckpointDistance);
        // The game's own arch builder is used, with a width equal to the road's 14 m.
        ObjectiveMarkers.Arch(at.Transform, new Vector3(14, 6, 4));
        new SceneObject("Rain").AddComponent(new ParticleEffect { Kind = ParticleKind.Rain, Colour = new Colour(0.75f, 0.8f, 0.9f, 0.6f), Area = new Vector3(60, 30, 60), Count = 1400 });
    }

    /// <summary>A pale floor and a raised box under a high sun: the box's shadow lies beside it.</summary>
    private static void ShadowCheck()
    {
        var cam = new SceneObject("Camera");
        cam.Transform.LocalPosition = new Vector3(0, 9, -9);
        cam.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, 0, 0) - cam.Transform.LocalPosition);
        cam.AddComponent(new Camera { FarClip = 300 });
        var sun = new SceneObject("Sun");
        // Turned 90 degrees, the sun shines towards +X and 60 degrees down, so a point at height h
        // throws its shadow h / tan 60, about 0.58 h, to the right. The box's centre at 2.5 m
        // lands 1.4 m to the side, at about x = -0.6.
        sun.Transform.EulerAngles = new Vector3(60, 90, 0);
        sun.AddComponent(new Light());
        Piece("Floor", MeshShape.Plane, new Material("Floor", new Colour(0.9f, 0.9f, 0.88f)), new Vector3(60, 1, 60), Vector3.Zero);
        // The box's underside is 1.5 m above the floor, so its shadow is detached from it and can
        // be told from its dark side.
        Piece("Box", MeshShape.Box, new Material("Box", new Colour(0.2f, 0.4f, 0.9f)), new Vector3(2, 2, 2), new Vector3(-2, 2.5f, 0));
        Piece("Post", MeshShape.Cylinder, new Material("Post", new Colour(0.9f, 0.5f, 0.1f)), new Vector3(0.6f, 3, 0.6f), new Vector3(2, 1.5f, 2));
    }

    /// <summary>How fast the moving box of <see cref="Shadows"/> slides away from the camera, metres a second.</summary>
    public const float SlideSpeed = 4f;

    /// <summary>
    /// A pale floor seen from above under a high sun: on the left a still box (merged with the floor as scenery),
    /// on the right a box sliding away from the camera. Both throw their shadows to their right.
    /// </summary>
    private static void StillAndMovingShadows()
    {
        var cam = new SceneObject("Camera");
        cam.Transform.LocalPosition = new Vector3(0, 16, -14);
        cam.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, 0, 1) - cam.Transform.LocalPosition);
        cam.AddComponent(new Camera { FarClip = 300 });
        var sun = new SceneObject("Sun");
        // At 62 degrees a box 3 m high throws a shadow about 1.6 m past its right side. The boxes
        // stand 12 m apart, so neither shadow reaches the other box.
        sun.Transform.EulerAngles = new Vector3(62, 90, 0);
        sun.AddComponent(new Light());
        Piece("Floor", MeshShape.Plane, new Material("Floor", new Colour(0.9f, 0.9f, 0.88f)), new Vector3(80, 1, 80), Vector3.Zero).Static = true;
        Piece("StillBox", MeshShape.Box, new Material("Still", new Colour(0.15f, 0.3f, 0.95f)), new Vector3(2, 3, 2), new Vector3(-7, 1.5f, 0)).Static = true;
        // This piece is left without the Static mark because its transform changes every frame. It
        // starts at z = -4 and, at 4 m a second, is level with the still box after one second.
        var moving = Piece("MovingBox", MeshShape.Box, new Material("Moving", new Colour(0.95f, 0.45f, 0.05f)), new Vector3(2, 3, 2), new Vector3(5, 1.5f, -4));
        moving.Object.AddComponent(new Slide { Velocity = new Vector3(0, 0, SlideSpeed) });
    }

    /// <summary>
    /// Moves its object at a steady velocity, given in metres a second along the parent's axes.
    /// </summary>
    private sealed class Slide : Component
    {
        public Vector3 Velocity;
        /// <summary>
        /// Scaling by the frame's duration makes the distance depend on elapsed game time and not
        /// on the frame rate.
        /// </summary>
        public override void Update() => Transform.LocalPosition += Velocity * Host.Time.DeltaTime;
    }

    /// <summary>
    /// Places one drawn shape and returns its renderer, so that a caller can go on to mark it
    /// static or reach its object. Without euler the object keeps its default rotation.
    /// </summary>
    private static MeshRenderer Piece(string name, MeshShape shape, Material m, Vector3 size, Vector3 pos, Vector3? euler = null)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = pos;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        return o.AddComponent(new MeshRenderer { Shape = shape, Material = m, Size = size });
    }

    /// <summary>
    /// Makes the exception but leaves the throwing to the caller. The builder and the component
    /// both use it, so the early and the late failure carry the same details.
    /// </summary>
    public static ContentException Broken() => new("levels.json", "3", "Objectives[0].Type", "'Fly' is not an objective type");

    /// <summary>Reads its content when the scene starts, and finds it broken.</summary>
    private sealed class BreaksOnStart : Component
    {
        /// <summary>
        /// Start runs after the builder has returned, so this failure arises once the scene is
        /// already loaded.
        /// </summary>
        public override void Start() => throw Broken();
    }

    /// <summary>Reports the frames it has seen as the exit code (100 + frames), as the autopilot reports its verdict.</summary>
    private sealed class FrameCounter : Component
    {
        public LaunchOptions Options;
        private int _frames;
        /// <summary>
        /// The count goes up before it is added, so the first frame reports 101. Each frame
        /// overwrites the last value, and the one standing at exit tells how many updates ran.
        /// </summary>
        public override void Update() => Options.ExitCode = 100 + ++_frames;
    }

    /// <summary>Counts its frames into the exit code (100 + frames) and quits the game after <see cref="Frames"/> of them.</summary>
    private sealed class QuitAfter : Component
    {
        /// <summary>
        /// Must be at least 1: the count is already 1 when it is first compared, so 0 would not be
        /// met.
        /// </summary>
        public int Frames;
        public LaunchOptions Options;
        private int _seen;

        public override void Update()
        {
            // The code is written before the quit is asked for, so the last frame is included:
            // with 5 frames the value is 105.
            Options.ExitCode = 100 + ++_seen;
            // Testing for equality asks for the quit once, even if more updates follow before the
            // game has closed.
            if (_seen == Frames) Host.Platform.Quit();
        }
    }

    /// <summary>Circles its object around a point, looking at it.</summary>
    private sealed class Orbit : Component
    {
        public Vector3 Focus;
        /// <summary>
        /// Radius is measured in the horizontal plane and Height is added above the focus, so the
        /// true distance to the focus is larger than Radius.
        /// </summary>
        public float Radius = 20, Height = 8, DegreesPerSecond = 10;

        public override void LateUpdate()
        {
            // The angle comes from the game clock and is not summed up frame by frame, so a given
            // time gives the same view at any frame rate. The circle starts on the +Z side; at 12
            // degrees a second and 7.5 seconds the angle is 90 degrees, which puts the object at
            // +X.
            float a = (float)(Host.Time.Time * DegreesPerSecond) * MathUtil.Deg2Rad;
            var pos = Focus + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
            Transform.Position = pos;
            // Focus and position must differ, or there is no direction to look in; a Radius or
            // Height other than 0 ensures that.
            Transform.Rotation = MathUtil.LookRotation(Focus - pos);
        }
    }
}
