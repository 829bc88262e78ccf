using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Animation;
using Tankline.Engine.Audio;
using Tankline.Engine.Physics;
using Tankline.Engine.UI;
using Tankline.Game.Gameplay;
using Tankline.Game.Hud;
using Tankline.Game.World;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Tests.World;

/// <summary>Counts how often its object becomes active.</summary>
public sealed class ActivationProbe : Component
{
    public int Enables;
    public override void OnEnable() => Enables++;
}

/// <summary>
/// A gameplay scene reduced to what level scripting touches: a HUD with fade image, controls, dialog panel, brake
/// button and voice source; a director holding one level whose objectives are given; and the player truck, a
/// floating body (no gravity) with a "Player" collider, its PlayerManager and trigger handler.
/// </summary>
public sealed class WorldRig : IDisposable
{
    public readonly TestHost T = new();
    public GameHost Host => T.Host;
    public readonly UIManager Hud;
    public readonly GamePlayHandler Director;
    public readonly SceneObject Truck;
    public readonly RigidBody TruckBody;
    public readonly PlayerManager Manager;
    public readonly TruckTriggerHandler Handler;
    public readonly Tankline.Packages.VehicleController Controller;
    public readonly LevelObjective[] Objectives;
    public readonly Material TruckPaint = new("TruckPaint", Colour.White);

    public readonly SceneObject Controls, MiniMap, DialogPanel, FailedSplash, CompleteSplash, Traffic;
    public readonly Text DialogName, DialogLine;
    public readonly Button Brake;
    public readonly Image CameraRotation;
    public readonly Camera DrivingCamera;
    /// <summary>Game times at which a fade in-and-out began.</summary>
    public readonly List<double> FadeInOuts = new();
    /// <summary>Dialog lines as they were printed: (time, speaker, line).</summary>
    public readonly List<(double Time, string Name, string Line)> Printed = new();

    public WorldRig(LevelObjective[] objectives = null, bool drivable = false)
    {
        Objectives = objectives is { Length: > 0 } ? objectives : [new LevelObjective { ObjectiveType = ObjectiveType.CheckPoint, TotalTaskCount = 99 }];
        var h = Host;

        var fade = new SceneObject(h, "Fade");
        var fadeAnim = fade.AddComponent(new Animator());
        fadeAnim.Add(new AnimationState(UIManager.FadeOutState, 1.5f, (_, _) => { }));
        fadeAnim.Add(new AnimationState(UIManager.FadeInOutState, 3.6f, (_, t) => { if (t == 0) FadeInOuts.Add(h.Time.Time); }));
        var fadeImage = fade.AddComponent(new Image());

        Controls = new SceneObject(h, "Controls");
        MiniMap = new SceneObject(h, "MiniMap");
        DialogPanel = new SceneObject(h, "DialogPanel");
        DialogName = DialogPanel.AddComponent(new Text());
        DialogLine = new SceneObject(h, "DialogLine", DialogPanel.Transform).AddComponent(new Text());
        FailedSplash = new SceneObject(h, "FailedSplash");
        FailedSplash.SetActive(false);
        FailedSplash.AddComponent(new ActivationProbe());
        CompleteSplash = new SceneObject(h, "CompleteSplash");
        CompleteSplash.SetActive(false);
        CompleteSplash.AddComponent(new ActivationProbe());
        Brake = new SceneObject(h, "Brake").AddComponent(new Button());
        CameraRotation = new SceneObject(h, "CameraRotation").AddComponent(new Image());
        var voice = new SceneObject(h, "Voice").AddComponent(new AudioSource());
        var music = new SceneObject(h, "Music").AddComponent(new AudioSource { Volume = 0.18f });
        DrivingCamera = new SceneObject(h, "DrivingCamera").AddComponent(new Camera());
        Traffic = new SceneObject(h, "Traffic");

        Hud = new SceneObject(h, "HUD").AddComponent(new UIManager
        {
            FadeImage = fadeImage,
            PlayerTruckControls = Controls,
            miniMap = MiniMap,
            DialogePanel = DialogPanel,
            DialogeName = DialogName,
            DialogDescription = DialogLine,
            LevelFailedSplash = FailedSplash,
            LevelCompleteSplash = CompleteSplash,
            BackBtn = Brake,
            CameraRotation = CameraRotation,
            VoiceOverSource = voice,
            TruckBGMusicSource = music,
            CarVoiceOver = [Clip("voice0"), Clip("voice1"), Clip("voice2")],
        });

        Truck = new SceneObject(h, "Truck") { Tag = Tags.Player };
        TruckBody = Truck.AddComponent(new RigidBody { Mass = 9000, UseGravity = false });
        Truck.AddComponent(new BoxCollider { Size = new Vector3(2.4f, 3f, 7f), Center = new Vector3(0, 1.5f, 0) });

        // The level root stays absent, so the director starts nothing by itself; the objectives still count.
        Director = new SceneObject(h, "Director").AddComponent(new GamePlayHandler
        {
            IsTesting = true,
            PlayerTruckCamera = DrivingCamera,
            TrafficHolder = Traffic.Transform,
            TruckList = [new TruckDetails { Truck = Truck.Transform, TruckMaterial = TruckPaint, dustEffect = [new DustEffect { DustEffectSpeed = 1f, Full_Dust_RustIntensity_Value = 1f, Full_Dust_DirtIntensity_Value = 1f }] }],
            GameModes = [new GameMode { GameLevels = [new Level { levelObjective = Objectives }] }],
        });
        Director.PlayerTruck = Truck.Transform;

        if (drivable) Controller = Truck.AddComponent(new Tankline.Packages.VehicleController());
        Manager = Truck.AddComponent(new PlayerManager());
        Handler = Truck.AddComponent(new TruckTriggerHandler());
        h.Frame(1f / 60f); // Starts: the HUD takes the driving view away, as at a level's opening
        Hud.DialogSystemOnOff(false);
        Watch(h);
    }

    private void Watch(GameHost h)
    {
        // Printing shows in the texts; sample them every frame through a tiny watcher.
        new SceneObject(h, "DialogWatch").AddComponent(new DialogWatch(this));
    }

    private sealed class DialogWatch(WorldRig rig) : Component
    {
        private string _last = "";
        public override void LateUpdate()
        {
            var now = rig.DialogLine.Value;
            if (now != _last && now != "") rig.Printed.Add((Host.Time.Time, rig.DialogName.Value, now));
            _last = now;
        }
    }

    public static AudioClip Clip(string name) => new(name, 8000, new float[8]);

    public bool ControlsShown => Controls.Transform.LocalScale == Vector3.One;

    /// <summary>A static trigger box.</summary>
    public SceneObject Volume(string name, Vector3 at, Vector3 size, string tag = SceneObject.Untagged, int layer = 0)
    {
        var o = new SceneObject(Host, name) { Tag = tag, Layer = layer };
        o.Transform.Position = at;
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = size });
        return o;
    }

    /// <summary>Runs 60 Hz frames up to the last one that falls at or before game time <paramref name="time"/>.</summary>
    public void RunUntil(double time)
    {
        while (Host.Time.Time + 1.0 / 60 <= time + 1e-9) Host.Frame(1f / 60f);
    }

    public void Dispose() => T.Dispose();
}
