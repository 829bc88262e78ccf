using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.UI;
using Tankline.Game.Gameplay;
using Tankline.Game.Hud;
using Tankline.Packages;

namespace Tankline.Game.Autoplay;

/// <summary>
/// Plays a level as a player would: presses START on the objective panel, watches the cut-scenes, drives each
/// authored leg with an AI driver through the truck's own vehicle controller, waits while transitions and
/// couplings hold the truck, and quits <see cref="QuitDelay"/> seconds of game time after a result panel appears
/// (exit code 0 for a completed level, 1 for a failed one).
/// </summary>
public sealed class Autopilot : Component
{
    public List<AutopilotLeg> Legs = new();
    public float QuitDelay = 5f;
    /// <summary>Game seconds after which a level that never ends counts as failed.</summary>
    public float GiveUpAfter = 900f;
    /// <summary>Seconds the player looks at the objective card before pressing START.</summary>
    public float ReadingTime = 1.2f;
    public float DefaultKmh = 38f;
    /// <summary>Radius of the curves laid through the authored corners.</summary>
    public float CornerRadius = 14f;
    /// <summary>Speed for a right-angle corner; the driver slows down towards it and picks up after it.</summary>
    public float CornerKmh = 14f;
    /// <summary>How much faster the driver may go per metre still to go before a corner.</summary>
    public float KmhPerMetre = 0.55f;
    /// <summary>Seconds standing still against something before the driver backs off and tries again.</summary>
    public float StuckAfter = 6f;
    /// <summary>Raised when the run ends with its verdict (0 completed, 1 failed); the scene quits the game by default.</summary>
    public Action<int> Finished;

    public enum Phase { Briefing, Waiting, Driving, Done }

    public Phase State { get; private set; } = Phase.Briefing;
    public int LegIndex { get; private set; }
    public int? Verdict { get; private set; }

    private double _startedAt, _resultSince = -1, _controlSince = -1, _stillSince = -1, _backingUntil = -1;
    private AIDriver _driver;
    private RoutePlan _plan;
    private int _corner;
    private float _legKmh;

    private static UIManager Hud => UIManager.instance;
    private static GamePlayHandler Director => GamePlayHandler.instance;

    public override void Start() => _startedAt = Host.Time.Time;

    public override void Update()
    {
        double now = Host.Time.Time;
        var hud = Hud;
        if (hud == null || hud.IsDestroyed) return;

        // The end: whichever result shows first decides.
        if (Verdict == null)
        {
            if (Shown(hud.LevelCompletedPanel) || Shown(hud.LevelCompleteSplash)) Verdict = 0;
            else if (Shown(hud.LevelFailedPanel) || Shown(hud.LevelFailedSplash)) Verdict = 1;
            else if (now - _startedAt > GiveUpAfter)
            {
                Host.Platform.Log($"autopilot: level not finished after {GiveUpAfter:0} s (leg {LegIndex}, {State})");
                Verdict = 1;
                _resultSince = now - QuitDelay;
            }
            if (Verdict != null) { StopDriving(); State = Phase.Done; }
        }
        if (Verdict != null)
        {
            if (_resultSince < 0 && Shown(Verdict == 0 ? hud.LevelCompletedPanel : hud.LevelFailedPanel)) _resultSince = now;
            if (_resultSince >= 0 && now - _resultSince >= QuitDelay)
            {
                Enabled = false;
                Finished?.Invoke(Verdict.Value);
            }
            return;
        }

        switch (State)
        {
            case Phase.Briefing:
                if (Shown(hud.ObjectivePanel) && now - _startedAt >= ReadingTime)
                {
                    PressStart(hud);
                    Enter(Phase.Waiting);
                }
                break;
            case Phase.Waiting:
                if (!HasControl(hud)) { _controlSince = -1; break; }
                if (_controlSince < 0) _controlSince = now;
                // A beat after getting the truck back, as a player would take.
                if (now - _controlSince >= 0.6 && LegIndex < Legs.Count) BeginLeg(Legs[LegIndex]);
                break;
            case Phase.Driving:
                if (!HasControl(hud))
                {
                    // A destination, checkpoint or coupling took the truck: this leg is done.
                    StopDriving();
                    LegIndex++;
                    Enter(Phase.Waiting);
                    break;
                }
                Steer(now);
                break;
        }
    }

    private void Enter(Phase p)
    {
        State = p;
        _controlSince = -1;
    }

    private static bool Shown(SceneObject o) => o != null && o.ActiveInHierarchy;

    /// <summary>The player drives: the truck is out and free, the driving view and the controls are up.</summary>
    private static bool HasControl(UIManager hud)
    {
        var d = Director;
        if (d == null || d.PlayerTruck == null || !d.PlayerTruck.Object.ActiveInHierarchy) return false;
        if (d.Truck_Rig == null || d.Truck_Rig.IsKinematic) return false;
        if (d.PlayerTruckCamera != null && d.PlayerTruckCamera.FarClip <= GamePlayHandler.BlindFarClip) return false;
        var controls = hud.PlayerTruckControls;
        if (controls != null && controls.Transform.LocalScale.X == 0) return false;
        return !Shown(hud.ObjectivePanel);
    }

    /// <summary>Presses the objective card's button as a click would; the card's own operation when it has none.</summary>
    private static void PressStart(UIManager hud)
    {
        foreach (var b in hud.ObjectivePanel.GetComponentsInChildren<Button>())
            if (b.Interactable && b.ListenerCount > 0) { b.Click(); return; }
        hud.ObjectivePanelHide();
    }

    private void BeginLeg(AutopilotLeg leg, bool again = false)
    {
        var d = Director;
        var truck = d.VehicleTruck;
        if (truck == null) return;
        _driver = truck.GetComponent<AIDriver>() ?? truck.Object.AddComponent(new AIDriver());
        _plan = RoutePlanner.Plan(truck.Transform.Position, truck.Transform.Forward, leg.Points, CornerRadius);
        _corner = 0;
        _legKmh = leg.Kmh > 0 ? leg.Kmh : DefaultKmh;
        _driver.SetPath(_plan.Path, loop: false);
        _driver.CruiseKmh = _legKmh;
        _driver.FollowDistance = 6f;
        _driver.Enabled = true;
        _stillSince = -1;
        if (!again) Host.Platform.Log($"autopilot: leg {LegIndex} to {leg.To}, {_plan.Path.Count} points");
        Enter(Phase.Driving);
    }

    /// <summary>Eases the speed for the corners ahead, and backs off when the truck has run into something.</summary>
    private void Steer(double now)
    {
        var truck = Director.VehicleTruck;
        if (_driver == null || truck == null) return;
        if (_backingUntil >= 0)
        {
            if (now < _backingUntil) { truck.SetAutopilotInput(-0.7f, 0, 0); return; }
            _backingUntil = -1;
            BeginLeg(Legs[LegIndex], again: true);
            return;
        }
        var pos = truck.Transform.Position;
        pos.Y = 0;
        // Corners already rounded are behind once the truck is past their exit.
        while (_corner < _plan.Corners.Count && Vector3.Dot(pos - _plan.Corners[_corner].Exit, _plan.Corners[_corner].OutDir) > 0) _corner++;
        float kmh = _legKmh;
        if (_corner < _plan.Corners.Count)
        {
            var c = _plan.Corners[_corner];
            float toEntry = MathF.Max(Vector3.Dot(c.Entry - pos, c.InDir), 0);
            float cornerKmh = CornerKmh * MathF.Sqrt(MathF.PI / 2 / MathF.Max(c.Turn, 0.2f));
            kmh = MathF.Min(kmh, cornerKmh + KmhPerMetre * toEntry);
        }
        _driver.CruiseKmh = kmh;

        if (truck.SpeedKmh > 1f || _driver.Arrived) { _stillSince = -1; return; }
        if (_stillSince < 0) _stillSince = now;
        else if (now - _stillSince > StuckAfter)
        {
            Host.Platform.Log($"autopilot: stuck on leg {LegIndex} at {pos}; backing off");
            _driver.Enabled = false;
            _backingUntil = now + 2.5;
            _stillSince = -1;
        }
    }

    private void StopDriving()
    {
        if (_driver != null && !_driver.IsDestroyed) _driver.Enabled = false;
        var truck = Director?.VehicleTruck;
        if (truck != null && !truck.IsDestroyed) truck.ClearAutopilotInput();
    }
}
