using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Game.Hud;
using Tankline.Packages;

namespace Tankline.Game.World;

/// <summary>
/// The player truck's reactions to trigger volumes (destinations, pedestrians, fail zones) and its collision voice
/// line. Sits beside the truck's vehicle controller.
/// </summary>
public class TruckTriggerHandler : Component
{
    public bool LevelFailed;
    public bool voiceActive;
    public bool OnHitTrigger;

    /// <summary>Seconds before another crash may start a voice line.</summary>
    public const float VoiceCooldown = 4f;

    private VehicleController _controller;

    public override void Awake() => voiceActive = true;

    public override void OnEnable() => Hook();

    // The controller may be added after this component on a truck built piece by piece.
    public override void Start() => Hook();

    private void Hook()
    {
        if (_controller != null) return;
        _controller = GetComponent<VehicleController>();
        if (_controller != null) _controller.Crashed += OnCrashed;
    }

    public override void OnDisable()
    {
        if (_controller != null) _controller.Crashed -= OnCrashed;
        _controller = null;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        var obj = other.Object;
        // Each check stands on its own: one volume may be several things at once.
        obj.GetComponent<IDestinationPoint>()?.Intrectable();
        obj.GetComponent<ICheckPointDestination>()?.Intrectable();
        PedestrianHit.Check(this, other, ref OnHitTrigger);
        if (obj.CompareTag(Tags.Finish) && !LevelFailed)
        {
            LevelFailed = true;
            UIManager.instance?.ShowLevelFailed();
        }
    }

    /// <summary>After the controller's own crash handling: a voice line for running into traffic, at most one per 4 s.</summary>
    public void OnCrashed(Collision collision)
    {
        if (!voiceActive || collision?.Object == null || collision.Object.Layer != Layers.Traffic) return;
        voiceActive = false;
        UIManager.instance?.PlayVoiceOver();
        Invoke(nameof(DelayActiveCoice), VoiceCooldown);
    }

    public void DelayActiveCoice() => voiceActive = true;

    public void ActiveAgainHit() => OnHitTrigger = false;
}
