/*
 * Turns component callbacks into "label.callback" entries that tests can compare as a list, and
 * makes the headless host they run on. Start launches the routine and the delayed call set in the
 * fields, so those must be filled in before the object's first frame. A null journal silences the
 * entries but leaves hooks, routines and delayed calls working.
 */
using Tankline.Engine;
using Tankline.Engine.Platform;

namespace Tankline.Engine.Tests;

/// <summary>A component that writes each callback it receives into a shared journal.</summary>
public class Probe : Component
{
    public List<string> Journal;
    public string Label = "p";
    public Func<Probe, IEnumerator<Wait>> RoutineBody;
    public string InvokeOnStart;
    public float InvokeDelay;

    private void Note(string what) => Journal?.Add($"{Label}.{what}");

    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void Start()
    {
        Note("Start");
        if (RoutineBody != null) StartRoutine(RoutineBody(this));
        if (InvokeOnStart != null) Invoke(InvokeOnStart, InvokeDelay);
    }
    public override void FixedUpdate() => Note("FixedUpdate");
    public Action<Probe> UpdateHook;
    public override void Update() { Note("Update"); UpdateHook?.Invoke(this); }
    public override void LateUpdate() => Note("LateUpdate");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");

    /// <summary>
    /// Filled even when the journal is null, so the frame of each call can be checked without
    /// reading entries.
    /// </summary>
    public readonly List<long> LaterFrames = new();
    public void Later() { Note("Later"); LaterFrames.Add(Host.Time.FrameCount); }
    private void Hidden() => Note("Hidden");

    public void Mark(string what) => Note(what);
}

public static class Kit
{
    public const float Dt = 1f / 60f;

    public static GameHost Host() => new(new HeadlessPlatform()) { StrictErrors = true };

    /// <summary>
    /// Journal and label are set before AddComponent because Awake and OnEnable can run inside that
    /// call, and their entries would otherwise be lost or wrongly labelled.
    /// </summary>
    public static Probe Probe(this SceneObject o, List<string> journal, string label)
    {
        var p = new Probe { Journal = journal, Label = label };
        return o.AddComponent(p);
    }
}
