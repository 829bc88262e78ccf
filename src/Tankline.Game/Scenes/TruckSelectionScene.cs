/*
 * Assembles the garage scene in code: a 3D showroom, one turntable stand per catalogue vehicle,
 * and the canvas with a truck panel and a trailer panel. Build drives it, and the private builders
 * pass results on through a TruckSelectionHandler, a GarageReadout and a GarageBuild that they
 * fill in as they go. The handler object exists from the start, so buttons can bind to its
 * methods, but it joins a scene object only once its lists, panels and overlay are set. Vehicles
 * are matched by catalogue position across the handler's arrays and the read-out's names, so those
 * must keep one order. Repaint and PaintMirror let one lead panel carry the paint for the whole
 * model.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.UI;
using Tankline.Game.Content;
using Tankline.Game.Gameplay;
using Tankline.Game.Hud;
using Tankline.Game.Menus;
using Tankline.Game.Services;
using Tankline.Game.World;
using static Tankline.Game.Scenes.UiKit;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Scenes;

/// <summary>What the garage's builder made, for tests and tools.</summary>
public sealed class GarageBuild
{
    /// <summary>
    /// Build sets these three itself; the buttons below are filled in by BuildTruckPanel and
    /// BuildTrailerPanel, so they are null until those have run.
    /// </summary>
    public TruckSelectionHandler Handler;
    public MenuFocus Focus;
    public GarageReadout Readout;
    /// <summary>
    /// TrailerPanel is the button that opens the trailer page. The page itself is the handler's
    /// TrailerSelectionPanel.
    /// </summary>
    public Button Prev, Next, Buy, Select, Back, TrailerPanel, Paint0, Paint1;
    public Button TrailerPrev, TrailerNext, TrailerPaint0, TrailerPaint1, TrailerDrive, TrailerBack;
}

/// <summary>
/// The "TruckSelection" scene: a lit showroom (floor disc, back wall, spot lights) where the truck on show turns
/// slowly, with the garage panel over it: name, price and ownership, the three figures, the arrows, BUY or
/// SELECT, the two paints and BACK; a second panel does the same for the tank trailers.
/// </summary>
public static class TruckSelectionScene
{
    /// <summary>Centre of the showroom disc, where the vehicle on show stands.</summary>
    public static readonly Vector3 Stand = new(0, 0.22f, 0);
    /// <summary>
    /// Trucks and trailers share this rate. With the unit Y axis given to RotateCamera, and read as
    /// degrees a second, a full turn takes 360 / 9 = 40 seconds.
    /// </summary>
    public const float TurnDegreesPerSecond = 9f;
    /// <summary>At 60 frames a second the bar fills in about the 5 s the garage waits before the level.</summary>
    public const float StartBarSpeed = 6.8f;

    /// <summary>
    /// Pill backs the paint strips, the arrows and the TRAILER button, and the slightly more opaque
    /// Card backs the two information cards. Both derive from PanelTint, so a change there
    /// recolours them together.
    /// </summary>
    private static readonly Colour Pill = PanelTint.WithAlpha(0.8f);
    private static readonly Colour Card = PanelTint.WithAlpha(0.86f);

    /// <summary>
    /// Hands over a callback and builds nothing itself; the showroom is made when that callback
    /// runs.
    /// </summary>
    public static void Register(GameHost host, LaunchOptions options)
    {
        host.Scenes.Register(GameScenes.TruckSelection, _ => Build(host));
    }

    public static GarageBuild Build(GameHost host)
    {
        // The kept objects are seen to before GameManager.instance is read below. That read still
        // allows for null, in which case both vehicle kinds start in paint 0.
        GameScenes.EnsureKeptObjects(host);
        UserSettings.For(host);
        var catalog = VehicleCatalog.Load();
        var selection = GameManager.instance;
        var b = new GarageBuild();

        // The handler stays a plain, unattached object while the builders fill its fields.
        // Attaching it here would let it wake with empty lists and no panels.
        var handlerObject = new SceneObject("TruckSelectionHandler");
        var garage = new TruckSelectionHandler();
        b.Handler = garage;

        var cameraObject = BuildShowroom();
        BuildTrucks(garage, catalog, selection?.CurrentTruckTexture ?? 0);
        BuildTrailers(garage, catalog, selection?.CurrentTrailerTexture ?? 0);

        var canvas = UiKit.Canvas("GarageCanvas");
        var root = canvas.Transform;
        // The names and paints are taken in catalogue order, the order in which BuildTrucks and
        // BuildTrailers fill the handler's arrays, so one index picks the same vehicle everywhere.
        // Sorting either side alone would put the wrong name over a model.
        var readout = new GarageReadout
        {
            Handler = garage,
            TruckNames = catalog.Trucks.Select(t => t.Name).ToArray(),
            TrailerNames = catalog.Trailers.Select(t => t.Name).ToArray(),
            TrailerPaints = catalog.Trailers.Select(t => t.TankPaints.ToArray()).ToArray(),
        };
        b.Readout = readout;

        Label("GarageTitle", root, "GARAGE", TopLeft, V(150, 48), V(240, 44), 34, Accent, bold: true);
        garage.CoinsText = MainMenuScene.CoinPill(root, "GarageCoins");
        BuildTruckPanel(b, garage, readout, root);
        BuildTrailerPanel(b, garage, readout, root);

        var (screen, bar, percent) = MainMenuScene.LoadingOverlay(root, "LoadingScreen", "STARTING YOUR RUN");
        // Loading is attached before the overlay is hidden, and AddSounds below fetches it from
        // the hidden object, so this line has to stay ahead of that call.
        screen.AddComponent(new Loading { Loadingscreen = screen, slider = bar, EndValue = 100, Speed = StartBarSpeed, PrecentageShow = percent });
        garage.LoadingScreen = screen;
        screen.SetActive(false);

        MainMenuScene.AddSounds(canvas, screen.GetComponent<Loading>());
        // The camera was made before any panel existed, so it can only be given the trailer panel
        // now, after BuildTrailerPanel has stored it on the handler.
        cameraObject.GetComponent<GarageCamera>().TrailerPanel = garage.TrailerSelectionPanel;

        // Layers are added in the reverse of their creation order: overlay, trailer panel, truck
        // panel. The overlay has null for its back action, so it offers no way out while a run is
        // starting. The truck panel lists Select and then Buy, as the two share one spot.
        var focus = canvas.AddComponent(new MenuFocus());
        focus.Add(garage.LoadingScreen, null);
        focus.Add(garage.TrailerSelectionPanel, garage.OnClickTrailerSelectionBackBtn, b.TrailerDrive);
        focus.Add(garage.TruckSelectionPanel, garage.OnClickTruckSelectionBackBtn, b.Select, b.Buy);
        b.Focus = focus;

        // The handler wakes after the showroom and the panels are in place, and the read-outs after the handler.
        handlerObject.AddComponent(garage);
        canvas.AddComponent(readout);
        return b;
    }

    // ---- panels -------------------------------------------------------------------------------

    private static void BuildTruckPanel(GarageBuild b, TruckSelectionHandler garage, GarageReadout readout, Transform root)
    {
        // The truck controls hang under this one stretched group, so switching it on or off shows
        // or hides the page as a whole.
        var panel = Group("TruckSelectionPanel", root, Center, Vector2.Zero, Tankline.Engine.UI.Canvas.ReferenceSize, stretch: true);
        var p = panel.Transform;

        // Offsets run from the anchor with y growing downwards (Top is y 0, Bottom is y 1).
        // Widgets anchored to the right or bottom therefore need negative offsets to stay on
        // screen.
        var card = Panel("TruckCard", p, TopLeft, V(220, 330), V(380, 420), Card);
        // Decoration is taken out of touch handling, so a card, badge or strip does not catch a
        // touch meant for something else.
        card.RaycastTarget = false;
        card.CornerRadius = 20;
        var c = card.Transform;
        Panel("TruckCardEdge", c, Top, V(0, 4), V(380, 8), PanelEdge).RaycastTarget = false;
        readout.TruckName = Label("TruckName", c, "", Top, V(0, 52), V(350, 50), 36, TextColour, bold: true);
        readout.TruckCounter = Label("TruckCounter", c, "", Top, V(0, 88), V(350, 26), 18, Muted, bold: true);

        // The owned and locked badges have the same place and size, so they would cover each other
        // if both were active. The read-out is given both objects for that reason.
        var owned = Panel("OwnedBadge", c, Top, V(0, 128), V(150, 34), Good);
        owned.RaycastTarget = false;
        // Half of the 34 height, which makes the ends fully round. The same halving gives 38 for
        // the 76-high strips and arrows, and 31 and 25 for the paint rings and buttons.
        owned.CornerRadius = 17;
        Label("OwnedText", owned.Transform, "OWNED", Center, Vector2.Zero, V(140, 30), 19, TextColour, bold: true);
        readout.OwnedBadge = owned.Object;
        var locked = Panel("LockedBadge", c, Top, V(0, 128), V(150, 34), Danger);
        locked.RaycastTarget = false;
        locked.CornerRadius = 17;
        Panel("LockedIcon", locked.Transform, Left, V(24, 0), V(22, 22), TextColour, LockSprite).RaycastTarget = false;
        Label("LockedText", locked.Transform, "LOCKED", Center, V(12, 0), V(110, 30), 19, TextColour, bold: true);
        readout.LockedBadge = locked.Object;

        Label("PriceCaption", c, "PRICE", TopLeft, V(80, 188), V(120, 34), 20, Muted, TextAlign.Left, bold: true);
        Panel("PriceCoin", c, TopRight, V(-150, 188), V(30, 30), Accent, CoinSprite).RaycastTarget = false;
        // This text goes to the handler, while the name, counter and badges go to the read-out.
        // Look in the matching class when one of them shows the wrong value.
        garage.TruckPrice = Label("TruckPrice", c, "0", TopRight, V(-72, 188), V(130, 40), 30, Accent, TextAlign.Right, bold: true);

        // Position alone ties a caption to its bar: the handler receives the images as a bare
        // array in this order, so reordering the captions also reorders what it addresses.
        string[] figures = ["SPEED", "ACCELERATION", "BRAKE"];
        var bars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            // Rows are 56 apart: captions at 244, 300 and 356, with bars 26 lower at 270, 326 and
            // 382. The last bar is 16 high and still fits the 420-high card, but a fourth row
            // would not.
            float y = 244 + i * 56;
            Label(figures[i] + "Caption", c, figures[i], TopLeft, V(124, y), V(220, 26), 18, Muted, TextAlign.Left, bold: true);
            // Bar returns the fill image rather than its dark backing, and it starts full because
            // the amount defaults to 1.
            bars[i] = Bar(figures[i] + "Bar", c, TopLeft, V(190, y + 26), V(320, 16), i == 2 ? new Colour(0.35f, 0.7f, 0.95f) : Accent);
        }
        garage.TruckSpecification = bars;

        // The arrows stand evenly about x = (470 + 1210) / 2 = 840, which is also the x of the
        // paint strip. Move the three together to keep them aligned.
        b.Prev = Arrow("PrevArrow", p, SpriteShape.ArrowLeft, V(470, 360), garage.PrevArrow);
        b.Next = Arrow("NextArrow", p, SpriteShape.ArrowRight, V(1210, 360), garage.NextArrow);

        // Paints, then the one big action: BUY for a truck not owned, SELECT for one owned.
        var paintStrip = Panel("PaintStrip", p, BottomLeft, V(840, -148), V(250, 76), Pill);
        paintStrip.RaycastTarget = false;
        paintStrip.CornerRadius = 38;
        Label("PaintCaption", paintStrip.Transform, "PAINT", Left, V(48, 0), V(80, 30), 18, Muted, TextAlign.Left, bold: true);
        (b.Paint0, var ring0) = PaintButton("TextureBtn0", paintStrip.Transform, V(14, 0), () => garage.SetTruckTexture(0));
        (b.Paint1, var ring1) = PaintButton("TextureBtn1", paintStrip.Transform, V(80, 0), () => garage.SetTruckTexture(1));
        // An image's place in this array equals the number its button passes to SetTruckTexture,
        // and the rings below follow the same order. Swapping entries would mark a paint other
        // than the one chosen.
        garage.TextureBtns = [b.Paint0.GetComponent<Image>(), b.Paint1.GetComponent<Image>()];
        readout.PaintRings = [ring0, ring1];

        b.Buy = Button("LockBtn", p, "BUY", BottomRight, V(-170, -148), V(270, 76), garage.BuyTruck, ButtonColour, 34);
        MainMenuScene.Icon(b.Buy, SpriteShape.Cart, V(-96, 0), 30);
        b.Select = Button("SelectBtn", p, "SELECT", BottomRight, V(-170, -148), V(270, 76), garage.OnClickTruckSelectionBtn, Good, 34);
        MainMenuScene.Icon(b.Select, SpriteShape.ArrowRight, V(-100, 0), 28);
        // The handler knows the BUY button as LockBtn. It has the same offset and size as SELECT,
        // so with both active one would lie over the other.
        garage.LockBtn = b.Buy.Object;
        garage.SelectBtn = b.Select.Object;
        // Sits 58 above the centre of the big button. Half the heights, 38 and 14, add up to 52,
        // so 6 units stay free between them. It is empty until there is something to say.
        readout.ShortfallText = Label("Shortfall", p, "", BottomRight, V(-170, -206), V(360, 28), 18, new Colour(1f, 0.55f, 0.45f), bold: true);

        b.Back = Button("GarageBackBtn", p, "BACK", BottomLeft, V(130, -60), V(200, 62), garage.OnClickTruckSelectionBackBtn, ButtonAlt, 26);
        MainMenuScene.Icon(b.Back, SpriteShape.ArrowLeft, V(-66, 0), 22);
        b.TrailerPanel = Button("TrailerBtn", p, "TRAILER", BottomLeft, V(350, -60), V(210, 62), garage.OnClickTrailerPanelBtn, Pill, 26);
        MainMenuScene.Icon(b.TrailerPanel, SpriteShape.Fuel, V(-74, 0), 24);

        garage.TruckSelectionPanel = panel;
    }

    private static void BuildTrailerPanel(GarageBuild b, TruckSelectionHandler garage, GarageReadout readout, Transform root)
    {
        // Repeats the truck page's offsets for the arrows, paint strip and big button, so the
        // controls keep their places when the pages change. It has no price, badges or figure
        // bars, as the trailer details built below carry no such values.
        var panel = Group("TrailerSelectionPanel", root, Center, Vector2.Zero, Tankline.Engine.UI.Canvas.ReferenceSize, stretch: true);
        var p = panel.Transform;
        var card = Panel("TrailerCard", p, TopLeft, V(220, 190), V(380, 150), Card);
        card.RaycastTarget = false;
        card.CornerRadius = 20;
        var c = card.Transform;
        Panel("TrailerCardEdge", c, Top, V(0, 4), V(380, 8), PanelEdge).RaycastTarget = false;
        Label("TrailerHeading", c, "TANK TRAILER", Top, V(0, 36), V(350, 26), 18, Muted, bold: true);
        readout.TrailerName = Label("TrailerName", c, "", Center, V(0, 4), V(350, 50), 34, TextColour, bold: true);
        readout.TrailerCounter = Label("TrailerCounter", c, "", Bottom, V(0, -26), V(350, 26), 18, Muted, bold: true);

        b.TrailerPrev = Arrow("PrevArrowOfTrailer", p, SpriteShape.ArrowLeft, V(470, 360), garage.PrevArrowOfTrailer);
        b.TrailerNext = Arrow("NextArrowOfTrailer", p, SpriteShape.ArrowRight, V(1210, 360), garage.NextArrowOfTrailer);

        var strip = Panel("TankPaintStrip", p, BottomLeft, V(840, -148), V(250, 76), Pill);
        strip.RaycastTarget = false;
        strip.CornerRadius = 38;
        Label("TankPaintCaption", strip.Transform, "PAINT", Left, V(48, 0), V(80, 30), 18, Muted, TextAlign.Left, bold: true);
        (b.TrailerPaint0, var ring0) = PaintButton("TankerTextureBtn0", strip.Transform, V(14, 0), () => garage.SetTankerTexture(0));
        (b.TrailerPaint1, var ring1) = PaintButton("TankerTextureBtn1", strip.Transform, V(80, 0), () => garage.SetTankerTexture(1));
        // Unlike the truck's paint buttons, these images go to the read-out, which also holds the
        // paints of every trailer. The index rule is the same: entry 0 belongs to
        // SetTankerTexture(0).
        readout.TrailerPaintButtons = [b.TrailerPaint0.GetComponent<Image>(), b.TrailerPaint1.GetComponent<Image>()];
        readout.TrailerPaintRings = [ring0, ring1];

        b.TrailerDrive = Button("TrailerSelectBtn", p, "SELECT", BottomRight, V(-170, -148), V(270, 76), garage.OnClickTrailerSelectionBtn, Good, 34);
        MainMenuScene.Icon(b.TrailerDrive, SpriteShape.ArrowRight, V(-100, 0), 28);
        b.TrailerBack = Button("TrailerBackBtn", p, "TRUCKS", BottomLeft, V(130, -60), V(200, 62), garage.OnClickTrailerSelectionBackBtn, ButtonAlt, 26);
        MainMenuScene.Icon(b.TrailerBack, SpriteShape.ArrowLeft, V(-70, 0), 22);

        garage.TrailerSelectionPanel = panel;
        // Hidden last, so the garage opens on the truck page. The reference stored above remains
        // valid for the camera and the focus list, which Build wires up afterwards.
        panel.SetActive(false);
    }

    private static Button Arrow(string name, Transform p, SpriteShape shape, Vector2 at, Action onClick)
    {
        // The empty caption makes UiKit.Button skip the caption object, leaving room for the icon.
        // The button's default radius would be 76 * 0.3 = 22.8; the 38 set next turns it into a
        // circle.
        var btn = Button(name, p, "", TopLeft, at, V(76, 76), onClick, Pill);
        btn.GetComponent<Image>().CornerRadius = 38;
        MainMenuScene.Icon(btn, shape, Vector2.Zero, 34);
        return btn;
    }

    /// <summary>A round paint button with the ring that marks the chosen paint behind it.</summary>
    private static (Button, SceneObject) PaintButton(string name, Transform strip, Vector2 at, Action onClick)
    {
        // The ring is 62 across and the button 50, so 6 units show all round. The two rings of a
        // strip have centres 80 - 14 = 66 apart, which leaves a gap of 4 between them.
        var ring = Panel(name + "Ring", strip, Center, at, V(62, 62), Accent, CircleSprite);
        ring.RaycastTarget = false;
        ring.CornerRadius = 31;
        // Put together by hand because UiKit.Button fixes the image to ButtonSprite, and a round
        // swatch needs CircleSprite.
        var o = Group(name, strip, Center, at, V(50, 50));
        o.AddComponent(new Image { Colour = Colour.White, Sprite = CircleSprite, CornerRadius = 25 });
        var btn = o.AddComponent(new Button());
        btn.AddListener(onClick);
        // The ring is returned as a scene object, not an image, so that the read-out can work with
        // it as a whole. Both rings leave here active.
        return (btn, ring.Object);
    }

    // ---- showroom ---------------------------------------------------------------------------------

    /// <summary>
    /// The set: a polished tiled floor with a painted bay round a lit turntable, brick walls hung with posters under
    /// warm wall lamps, light strips, and spots (one amber behind the truck) that pick the model out. Returns the camera.
    /// </summary>
    private static SceneObject BuildShowroom()
    {
        var camera = new SceneObject("ShowroomCamera");
        camera.AddComponent(new Camera { Background = new Colour(0.1f, 0.11f, 0.14f), FarClip = 200, FieldOfView = 40 });
        camera.AddComponent(new GarageCamera());

        // Key light from over the camera's shoulder.
        var key = new SceneObject("KeyLight");
        key.Transform.EulerAngles = new Vector3(42, 150, 0);
        key.AddComponent(new Light { Colour = new Colour(0.95f, 0.95f, 1f), Intensity = 0.85f });

        // The floor and wall materials are white so that the texture's own Tint and Accent decide
        // the colour. To recolour the set, change the texture and not the material.
        var tiles = new Texture { Name = "showroom tiles", Tint = new Colour(0.5f, 0.5f, 0.52f), Accent = new Colour(0.22f, 0.22f, 0.24f), Pattern = TexturePattern.Tiles };
        var floor = new Material("ShowroomFloor", Colour.White) { Smoothness = 0.85f, Metallic = 0.15f };
        floor.SetTexture(GamePlayHandler.ColorMapProperty, tiles);
        var bricks = new Texture { Name = "showroom bricks", Tint = new Colour(0.56f, 0.36f, 0.3f), Accent = new Colour(0.7f, 0.68f, 0.64f), Pattern = TexturePattern.Brick };
        var wall = new Material("ShowroomWall", Colour.White) { Smoothness = 0.15f };
        wall.SetTexture(GamePlayHandler.ColorMapProperty, bricks);
        var disc = new Material("ShowroomDisc", new Colour(0.36f, 0.37f, 0.4f)) { Smoothness = 0.85f, Metallic = 0.6f };
        // The same amber as UiKit.Accent, written out again. The turntable rim and the skirting
        // share this material, so an edit changes both.
        var glow = new Material("ShowroomGlow", new Colour(1f, 0.72f, 0.16f)) { Shader = MaterialShader.Emissive };
        var bay = new Material("ShowroomBay", new Colour(0.95f, 0.78f, 0.2f)) { Smoothness = 0.5f };
        var frame = new Material("ShowroomFrame", new Colour(0.12f, 0.12f, 0.13f)) { Smoothness = 0.5f, Metallic = 0.5f };
        var strip = new Material("ShowroomStrip", new Colour(0.88f, 0.93f, 1f)) { Shader = MaterialShader.Emissive };
        var lamp = new Material("ShowroomLamp", new Colour(1f, 0.86f, 0.6f)) { Shader = MaterialShader.Emissive };

        MainMenuScene.Piece("Floor", null, MeshShape.Plane, floor, new Vector3(120, 1, 120), Vector3.Zero);
        // At 0.22 high and centred at 0.11, the disc has its top at 0.22, the height of Stand.
        // Change these together, or the vehicles will float above the disc or sink into it.
        MainMenuScene.Piece("Disc", null, MeshShape.Cylinder, disc, new Vector3(15, 0.22f, 15), new Vector3(0, 0.11f, 0));
        // Slightly wider than the disc, 15.3 against 15, so a thin glowing edge shows 0.15 beyond
        // it on each side. Centring it at half its height rests it on the floor.
        MainMenuScene.Piece("DiscRim", null, MeshShape.Cylinder, glow, new Vector3(15.3f, 0.05f, 15.3f), new Vector3(0, 0.025f, 0));
        // A painted bay round the turntable: a square outline with corner chevrons.
        foreach (var (x, z, w, d) in new[] { (0f, -9.5f, 19.4f, 0.35f), (0f, 9.5f, 19.4f, 0.35f), (-9.5f, 0f, 0.35f, 19.4f), (9.5f, 0f, 0.35f, 19.4f) })
            MainMenuScene.Piece("BayLine", null, MeshShape.Box, bay, new Vector3(w, 0.02f, d), new Vector3(x, 0.012f, z));
        // The wall is 1 thick and centred at z = -20, so its front face is at -19.5. The depths of
        // the frames, posters, lamps and strips below are chosen from that face.
        MainMenuScene.Piece("BackWall", null, MeshShape.Box, wall, new Vector3(90, 16, 1), new Vector3(0, 8, -20));
        MainMenuScene.Piece("LeftWall", null, MeshShape.Box, wall, new Vector3(1, 16, 60), new Vector3(-34, 8, 4), new Vector3(0, -20, 0));
        MainMenuScene.Piece("RightWall", null, MeshShape.Box, wall, new Vector3(1, 16, 60), new Vector3(34, 8, 4), new Vector3(0, 20, 0));
        // Posters in black frames along the back wall, each under a warm wall lamp.
        var posters = new (string Words, Colour Paper)[]
        {
            ("HAUL SAFE", new Colour(0.14f, 0.42f, 0.3f)), ("CITY FUEL", new Colour(0.75f, 0.2f, 0.16f)), ("TANKLINE", new Colour(0.96f, 0.7f, 0.12f)),
            ("24H DEPOT", new Colour(0.18f, 0.32f, 0.62f)), ("REFINERY RUN", new Colour(0.44f, 0.2f, 0.5f)), ("KEEP IT CLEAN", new Colour(0.16f, 0.5f, 0.62f)),
            ("DRIVE ON", new Colour(0.8f, 0.36f, 0.12f)),
        };
        // The loop bounds are tied to the seven posters: i = -3 takes posters[0] at x = -31.5, and
        // i = 0 takes posters[3] in the middle. Removing a poster without changing the bounds
        // would read past the end, and an added one would not be hung.
        for (int i = -3; i <= 3; i++)
        {
            var (words, paper) = posters[i + 3];
            float x = i * 10.5f;
            // The frame spans z -19.5 to -19.3, flush with the wall face. The poster spans -19.33
            // to -19.23, so it stands 0.07 proud of the frame and the two front faces do not fight
            // for the same depth.
            MainMenuScene.Piece("PosterFrame", null, MeshShape.Box, frame, new Vector3(7.4f, 5.2f, 0.2f), new Vector3(x, 5.4f, -19.4f));
            // turned round: lettering reads from a face's -z side
            MainMenuScene.Piece("Poster", null, MeshShape.Box, Poster(words, paper), new Vector3(6.8f, 4.6f, 0.1f), new Vector3(x, 5.4f, -19.28f), new Vector3(0, 180, 0));
            // Only a glowing box: the light in the room comes from the key light and the four
            // lights placed at the end of this method. Its underside, at 8.29, clears the frame's
            // top edge at 8.0.
            MainMenuScene.Piece("WallLamp", null, MeshShape.Box, lamp, new Vector3(2.2f, 0.22f, 0.5f), new Vector3(x, 8.4f, -19.2f));
        }
        // The frames reach from 2.8 to 8.0 in height, so strips at 2.2 and 9.4 pass below and
        // above them.
        MainMenuScene.Piece("WallBandLow", null, MeshShape.Box, strip, new Vector3(90, 0.14f, 0.1f), new Vector3(0, 2.2f, -19.25f));
        MainMenuScene.Piece("WallBandHigh", null, MeshShape.Box, strip, new Vector3(90, 0.14f, 0.1f), new Vector3(0, 9.4f, -19.25f));
        MainMenuScene.Piece("Skirting", null, MeshShape.Box, glow, new Vector3(90, 0.1f, 0.1f), new Vector3(0, 0.25f, -19.4f));

        // Three white spots on the truck and one amber from behind it, warming the wall.
        foreach (var (x, y, z, power, range, warm) in new[] { (-5f, 9f, 6f, 2.6f, 20f, false), (6f, 9f, 4f, 2.2f, 20f, false), (1f, 8f, -8f, 1.8f, 18f, false), (-2f, 6f, -14f, 2.2f, 18f, true) })
        {
            var spot = new SceneObject("SpotLight");
            spot.Transform.Position = new Vector3(x, y, z);
            // These are point lights in spite of the object's name, so no direction is set and
            // only position, intensity and range shape them. The amber one, at z = -14, is 5.5
            // from the wall face and well within its range of 18.
            spot.AddComponent(new Light { Kind = LightKind.Point, Colour = warm ? new Colour(1f, 0.7f, 0.38f) : new Colour(1f, 0.95f, 0.86f), Intensity = power, Range = range });
        }
        return camera;
    }

    /// <summary>A poster: its words in white on the paper's colour, painted once into a texture as wide as the poster.</summary>
    private static Material Poster(string words, Colour paper)
    {
        // Each poster gets its own material because the words live in its texture. Tile is 6.8 to
        // match the width of the poster box in BuildShowroom; change both together, or the
        // lettering will no longer span the poster once.
        var m = new Material("Poster " + words, Colour.White) { Smoothness = 0.35f };
        m.SetTexture(GamePlayHandler.ColorMapProperty, new Texture
        {
            Name = words, Pattern = TexturePattern.Lettering, Text = words, Tile = 6.8f, LetterHeight = 0.8f,
            Tint = paper, Accent = new Colour(0.97f, 0.96f, 0.92f),
        });
        return m;
    }

    /// <summary>
    /// One showroom truck per catalog truck, all inactive: a turning stand at the disc centre with the model on
    /// it, the body panels in one paint material per paint (all panels follow the main body panel).
    /// </summary>
    private static void BuildTrucks(TruckSelectionHandler garage, VehicleCatalog catalog, int initialPaint)
    {
        // The arrays run in parallel by catalogue position. TrucktempPos is only sized here and
        // keeps its zero vectors.
        int n = catalog.Trucks.Count;
        garage.TruckList = new SceneObject[n];
        garage.TrucktempPos = new Vector3[n];
        garage.truckGarageDetails = new TruckGarageDetails[n];
        var bodies = new List<Material>();
        for (int i = 0; i < n; i++)
        {
            var info = catalog.Trucks[i];
            // One look serves both the model and the repainting: Repaint finds panels by comparing
            // their material with look.Body, so the model must be built from this same look.
            var look = VehicleFactory.ShowLookOf(info);
            var paints = new Material[look.Paints.Length];
            for (int k = 0; k < paints.Length; k++) paints[k] = Paint($"{info.Name} paint {k + 1}", look.Body, look.Paints[k]);
            // The stored index may not suit this truck, so it is pulled into range: with two
            // paints, 5 becomes 1 and -1 becomes 0. A look needs at least one paint, since an
            // upper bound of -1 makes Math.Clamp throw.
            var shown = paints[Math.Clamp(initialPaint, 0, paints.Length - 1)];

            var stand = new SceneObject($"ShowTruck{i}");
            stand.Transform.Position = Stand;
            var model = VehicleFactory.BuildTruckModel(info, look, stand.Transform, info.Name).Root;
            // The stand turns about the middle of the truck, not its hitch.
            model.Transform.LocalPosition = new Vector3(0, 0, -(VehicleFactory.FrontOf(info) + VehicleFactory.TruckRear) * 0.5f);
            // The Cab renderer becomes the one whose material the handler changes, and PaintMirror
            // ties the other body panels to it. Renaming that part of the model would leave no
            // lead panel.
            var (body, others) = Repaint(model, look.Body, shown, "Cab");
            stand.AddComponent(new PaintMirror { Source = body, Targets = others });
            // The stand is turned, not the model, because the model's own origin is off centre and
            // would swing it round in a circle.
            stand.AddComponent(new RotateCamera { RotateTarget = stand.Transform, RotateAngl = new Vector3(0, 1, 0), speed = TurnDegreesPerSecond });
            stand.SetActive(false);

            garage.TruckList[i] = stand;
            // TruckMaterial has as many entries as the look has paints, but the two colour fields
            // read Paints[0] and Paints[1], so a catalogue truck must list at least two.
            garage.truckGarageDetails[i] = new TruckGarageDetails
            {
                TruckBody = body,
                Price = info.Price,
                Truc1Color = info.Paints[0],
                Truc2Color = info.Paints[1],
                TruckMaterial = paints,
                Glass = [look.Glass],
                Tyer = [look.Tyre],
                tuckSpeed = info.Speed,
                tuckAcceleration = info.Acceleration,
                truckBrake = info.Brake,
            };
            // Collects the look's own body material, one per truck, and not the showroom paints
            // made above.
            bodies.Add(look.Body);
        }
        garage.TrucksMaterial = bodies.ToArray();
    }

    private static void BuildTrailers(TruckSelectionHandler garage, VehicleCatalog catalog, int initialPaint)
    {
        // Follows the same steps as BuildTrucks, with the tank as the painted part; the details
        // hold no price or driving figures.
        int n = catalog.Trailers.Count;
        garage.TrailersList = new SceneObject[n];
        garage.TrailertempPos = new Vector3[n];
        garage.trailerGarageDetails = new TrailerGarageDetails[n];
        for (int j = 0; j < n; j++)
        {
            var info = catalog.Trailers[j];
            var look = VehicleFactory.ShowLookOf(info);
            var paints = new Material[look.TankPaints.Length];
            for (int k = 0; k < paints.Length; k++)
            {
                paints[k] = Paint($"{info.Name} tank {k + 1}", look.Tank, look.TankPaints[k]);
                paints[k].SetTexture(GamePlayHandler.TankMapProperty, look.TankPaints[0]);
            }
            var stand = new SceneObject($"ShowTrailer{j}");
            stand.Transform.Position = Stand;
            var model = VehicleFactory.BuildTrailerModel(info, look, stand.Transform, info.Name).Root;
            // The trailer reaches from TrailerOverhang back over its length, so its middle is the
            // overhang less half the length. With an overhang of 1 and a length of 12 that is -5,
            // and the model moves forward by 5.
            float middle = VehicleFactory.TrailerOverhang - info.Length * 0.5f;
            // Unlike the truck, the trailer is also raised, by HitchHeight, because its model is
            // placed relative to the hitch and not the ground.
            model.Transform.LocalPosition = new Vector3(0, VehicleFactory.HitchHeight, -middle);
            var (body, others) = Repaint(model, look.Tank, paints[Math.Clamp(initialPaint, 0, paints.Length - 1)], "Tank");
            stand.AddComponent(new PaintMirror { Source = body, Targets = others });
            stand.AddComponent(new RotateCamera { RotateTarget = stand.Transform, RotateAngl = new Vector3(0, 1, 0), speed = TurnDegreesPerSecond });
            stand.SetActive(false);
            garage.TrailersList[j] = stand;
            garage.trailerGarageDetails[j] = new TrailerGarageDetails { TrailerBody = body, TrailerMaterial = paints, Tyer = [look.Tyre] };
        }
    }

    /// <summary>A paint material like <paramref name="like"/> whose colour comes from <paramref name="paint"/> alone.</summary>
    private static Material Paint(string name, Material like, Texture paint)
    {
        // Only the shader, metallic and smoothness values are carried over; the colour and
        // textures of the source material are not. Rust and dirt are then set to 0 so that they do
        // not tint the paint.
        var m = new Material(name, Colour.White) { Shader = like.Shader, Metallic = like.Metallic, Smoothness = like.Smoothness };
        m.SetFloat("_RustIntensity", 0);
        m.SetFloat("_DirtIntensity", 0);
        m.SetTexture(GamePlayHandler.ColorMapProperty, paint);
        return m;
    }

    /// <summary>Gives every panel drawn with <paramref name="old"/> the paint <paramref name="paint"/>; the one named <paramref name="main"/> leads.</summary>
    private static (MeshRenderer Main, MeshRenderer[] Others) Repaint(SceneObject model, Material old, Material paint, string main)
    {
        // Stays null when no repainted panel bears the main name, and the callers pass that null
        // on as the source of PaintMirror and as the body in the details.
        MeshRenderer lead = null;
        var others = new List<MeshRenderer>();
        // Inactive children are included, so a part that is hidden now does not turn up later in
        // the old paint.
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            // Glass, tyres and other parts with a different material are left alone and appear in
            // neither result.
            if (r.Material != old) continue;
            r.Material = paint;
            // Only the first match leads. Panels named Cab, Door and Cab give the first Cab as
            // lead, with Door and the second Cab among the others, so no repainted panel is
            // dropped.
            if (lead == null && r.Name == main) lead = r;
            else others.Add(r);
        }
        return (lead, others.ToArray());
    }
}
