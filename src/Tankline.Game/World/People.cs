using Tankline.Engine;
using Tankline.Engine.Animation;
using Tankline.Engine.Audio;
using Tankline.Engine.Navigation;
using Tankline.Engine.Physics;
using Tankline.Game.Scenes;

namespace Tankline.Game.World;

/// <summary>
/// A pedestrian: walks its loop of waypoints; struck by the truck or trailer it drops as a ragdoll, vanishes 5 s
/// later and walks again from the waypoint it was heading for 30 s after that.
/// </summary>
public class People : Component
{
    public Transform[] Waypoints = Array.Empty<Transform>();
    private NavAgent Agent;
    private RigidBody Rig;
    private Animator animator;
    public bool triggercheck;
    public int indexValue;
    private AudioSource Deathsound;
    private Collider MainColider;
    private Collider[] RegdollColliders = Array.Empty<Collider>();
    private RigidBody[] RegdollRigit = Array.Empty<RigidBody>();

    public const string WalkState = "Walk";
    public const float VanishDelay = 5f, ReturnDelay = 30f;
    /// <summary>Speed change of the loose limbs when knocked down, before any added push.</summary>
    public const float BasePush = 5f;

    public NavAgent NavAgent => Agent;
    public RigidBody Body => Rig;
    public Collider RootCollider => MainColider;
    public IReadOnlyList<Collider> Colliders => RegdollColliders;
    public IReadOnlyList<RigidBody> Bodies => RegdollRigit;

    /// <summary>Builds a walker from primitives; see <see cref="PedestrianFactory"/>.</summary>
    public static SceneObject Build(string name, Transform parent, Transform[] waypoints, int startIndex = 0, int look = 0) =>
        PedestrianFactory.Build(name, parent, waypoints, startIndex, look);

    public override void OnEnable()
    {
        var start = WaypointAt(indexValue);
        if (start != null) Transform.Position = start.Position;
        GetRegdollCollider();
        RegDollModeOFF();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other != null && other.Object.CompareTag(Tags.Waypoint)) SetDestination();
    }

    public void GetRegdollCollider()
    {
        RegdollColliders = Object.GetComponentsInChildren<Collider>(true);
        RegdollRigit = Object.GetComponentsInChildren<RigidBody>(true);
    }

    /// <summary>Walking: limbs limp and still, the root's own collider and body carry the walker.</summary>
    public void RegDollModeOFF()
    {
        foreach (var c in RegdollColliders) c.Enabled = false;
        foreach (var b in RegdollRigit) b.IsKinematic = true;
        Deathsound = GetComponent<AudioSource>() ?? Deathsound;
        Rig ??= GetComponent<RigidBody>();
        var anim = GetComponent<Animator>();
        if (anim != null)
        {
            animator = anim;
            if (anim.States.ContainsKey(WalkState)) anim.Play(WalkState);
        }
        Agent ??= GetComponent<NavAgent>();
        MainColider ??= GetComponent<Collider>();
        // After the loops above, which include the root's own collider and body.
        if (Agent != null) Agent.Enabled = true;
        if (Rig != null) Rig.IsKinematic = false;
        if (MainColider != null) MainColider.Enabled = true;
        if (animator != null) animator.Enabled = true;
    }

    /// <summary>Ragdoll: the walker stops, the limbs go loose and collide, the root lets go.</summary>
    public void RegDollModeON()
    {
        Agent?.SetDestination(Transform.Position);
        if (animator != null) animator.Enabled = false;
        foreach (var c in RegdollColliders) c.Enabled = true;
        foreach (var b in RegdollRigit) b.IsKinematic = false;
        if (MainColider != null) MainColider.Enabled = false;
        if (Rig != null) Rig.IsKinematic = true;
    }

    public void SetDestination()
    {
        if (Agent == null) return;
        int last = (Waypoints?.Length ?? 0) - 1;
        indexValue = indexValue >= last ? 0 : indexValue + 1;
        var next = WaypointAt(indexValue);
        if (next != null) Agent.SetDestination(next.Position);
    }

    public void OnHitPeople(float value)
    {
        RegDollModeON();
        Push(value);
        Invoke(nameof(Disableme), VanishDelay);
        Deathsound?.Play();
    }

    /// <summary>
    /// The knock along the walker's facing (reversed for a positive value). The root is kinematic by now, so the
    /// loose limbs take it, each the same change of speed so the figure falls as one.
    /// </summary>
    private void Push(float value)
    {
        var dir = Transform.Forward;
        if (value > 0) dir = -dir;
        float size = value + BasePush;
        foreach (var b in RegdollRigit)
            if (b != Rig && b.IsActiveAndEnabled) b.AddImpulse(dir * size * b.Mass);
    }

    public void ohHitme() => Invoke(nameof(Disableme), VanishDelay);

    public void delaycheck() => triggercheck = true;

    public void Disableme()
    {
        Object.SetActive(false);
        Invoke(nameof(Activeme), ReturnDelay);
    }

    public void Activeme() => Object.SetActive(true);

    private Transform WaypointAt(int i) => Waypoints != null && i >= 0 && i < Waypoints.Length ? Waypoints[i] : null;
}
