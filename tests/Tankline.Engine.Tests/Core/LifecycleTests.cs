/*
 * Checks the order in which a host calls component callbacks frame by frame, and how activation,
 * disabling and destruction change that order. Each test makes its host first, then builds scene
 * objects with Probe components, steps whole frames and compares the result with a list or counter
 * captured by the test. The journal is shared by the probes of a test, so its order across objects
 * counts as much as its content. Several tests clear it between phases, so that a later assertion
 * covers one phase alone.
 */
using Tankline.Engine;

namespace Tankline.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void OneFrameRunsStartsPhysicsUpdateRoutinesDelayedCallsLateUpdateThenTheSceneLoad()
    {
        using var host = Kit.Host();
        host.Time.FixedDeltaTime = Kit.Dt; // one physics step per frame keeps the journal readable
        var j = new List<string>();
        host.Scenes.Register("Next", _ => new SceneObject("next").Probe(j, "n"));
        var a = new SceneObject("a").Probe(j, "a");
        // Probe.Start reads RoutineBody and InvokeOnStart, so both must be set before the first
        // frame. InvokeDelay stays at 0, yet the delayed call comes in frame 2, after the
        // routines, and not in the frame that asked for it.
        a.RoutineBody = Steps;
        a.InvokeOnStart = nameof(Probe.Later);
        int frame = 0;
        // Counts this probe's own updates, so the load is asked for in its third frame and the
        // fourth belongs to the new scene.
        a.UpdateHook = p => { if (++frame == 3) host.Scenes.Load("Next"); };

        // The new scene's probe wakes at the end of frame 3, but its Start waits for frame 4,
        // hence the extra frame.
        host.Frames(4);

        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable",
            // frame 1
            "a.Start", "a.routine-first-step", "a.FixedUpdate", "a.Update", "a.LateUpdate",
            // frame 2
            "a.FixedUpdate", "a.Update", "a.routine-after-wait", "a.Later", "a.LateUpdate",
            // frame 3: the load asked for in Update happens after LateUpdate
            "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy", "n.Awake", "n.OnEnable",
            // frame 4
            "n.Start", "n.FixedUpdate", "n.Update", "n.LateUpdate",
        }, j);

        // The part before the yield runs inside Start, ahead of the first FixedUpdate. The rest
        // runs one frame later, between Update and the delayed calls.
        static IEnumerator<Wait> Steps(Probe p)
        {
            p.Mark("routine-first-step");
            yield return Wait.NextFrame;
            p.Mark("routine-after-wait");
        }
    }

    [Fact]
    public void AComponentAddedDuringUpdateStartsBeforeItsFirstLateUpdate()
    {
        using var host = Kit.Host();
        host.Time.FixedDeltaTime = Kit.Dt;
        var j = new List<string>();
        // A null journal keeps the spawner's own callbacks out of the list, so j holds the late
        // object's entries alone.
        var spawner = new SceneObject("spawner").Probe(null, "s");
        spawner.UpdateHook = p =>
        {
            // True in the second frame only, so one object is made. It has missed that frame's
            // FixedUpdate and Update, but must still get Start and LateUpdate.
            if (host.Time.FrameCount == 2) new SceneObject("late").Probe(j, "late");
        };

        host.Frames(3);

        Assert.Equal(new[]
        {
            "late.Awake", "late.OnEnable", "late.Start", "late.LateUpdate",      // frame 2
            "late.FixedUpdate", "late.Update", "late.LateUpdate",               // frame 3
        }, j);
    }

    [Fact]
    public void ObjectsMadeInAStartAreStartedBeforeTheFirstUpdateOfTheFrame()
    {
        using var host = Kit.Host();
        host.Time.FixedDeltaTime = Kit.Dt;
        var j = new List<string>();
        new SceneObject("maker").AddComponent(new StartMaker { Journal = j });
        // A single frame is enough: the child made in the maker's Start must go through its own
        // Start, physics step, Update and LateUpdate before this call returns.
        host.Frame(Kit.Dt);
        Assert.Equal(new[] { "child.Awake", "child.OnEnable", "child.Start", "child.FixedUpdate", "child.Update", "child.LateUpdate" }, j);
    }

    /// <summary>
    /// Makes its child from inside Start, while the host is still working through the objects
    /// waiting to be started.
    /// </summary>
    private sealed class StartMaker : Component
    {
        public List<string> Journal;
        public override void Start() => new SceneObject(Host, "child").Probe(Journal, "child");
    }

    [Fact]
    public void ActivatingAParentWakesItsActiveChildrenOnly()
    {
        using var host = Kit.Host();
        var j = new List<string>();
        var parent = new SceneObject("parent");
        // Switched off before the probes are added, so their Awake is held back. The child "on" is
        // active itself but sits under an inactive parent.
        parent.SetActive(false);
        var on = new SceneObject("on", parent.Transform);
        var off = new SceneObject("off", parent.Transform);
        off.SetActive(false);
        parent.Probe(j, "parent");
        on.Probe(j, "on");
        off.Probe(j, "off");
        Assert.Empty(j); // nothing wakes inside an inactive hierarchy

        // No frame is stepped here: the callbacks run inside SetActive, and the parent has both of
        // its own before the child gets any.
        parent.SetActive(true);
        Assert.Equal(new[] { "parent.Awake", "parent.OnEnable", "on.Awake", "on.OnEnable" }, j);
        Assert.False(off.ActiveInHierarchy);

        j.Clear();
        // "off" was not active in the hierarchy, so it has nothing to disable and must write no
        // entry.
        parent.SetActive(false);
        Assert.Equal(new[] { "parent.OnDisable", "on.OnDisable" }, j);

        j.Clear();
        off.SetActive(true); // still under an inactive parent
        Assert.Empty(j);
        parent.SetActive(true); // Awake runs once only; OnEnable each time
        Assert.Equal(new[] { "parent.OnEnable", "on.OnEnable", "off.Awake", "off.OnEnable" }, j);
    }

    [Fact]
    public void DeactivationStopsRoutinesForGoodAndStartRunsOnce()
    {
        using var host = Kit.Host();
        var j = new List<string>();
        var o = new SceneObject("o");
        var p = o.Probe(null, "p");
        p.RoutineBody = Ticker;
        host.Frames(3);
        int ticks = j.Count;
        Assert.Equal(3, ticks); // first step in Start, then one a frame

        // Five frames without a new tick show that the routine has ended with the deactivation.
        o.SetActive(false);
        host.Frames(5);
        Assert.Equal(ticks, j.Count);

        // Until now j held ticks only. From here the probe writes to the same list, so the ticks
        // are counted by their text and not by the length of the list.
        p.Journal = j;
        o.SetActive(true);
        host.Frames(5);
        Assert.Equal(ticks, j.Count(x => x == "tick"));
        Assert.DoesNotContain("p.Start", j); // Start is once per component, so the routine is not begun again
        Assert.Contains("p.OnEnable", j);

        IEnumerator<Wait> Ticker(Probe _)
        {
            while (true) { j.Add("tick"); yield return Wait.NextFrame; }
        }
    }

    [Fact]
    public void ARoutineCannotStartOnAnInactiveObject()
    {
        using var host = Kit.Host();
        var o = new SceneObject("o");
        var p = o.Probe(null, "p");
        o.SetActive(false);
        // The body would end at once without an error, so the exception can only come from
        // StartRoutine refusing the inactive object.
        Assert.Throws<InvalidOperationException>(() => p.StartRoutine(Empty()));

        static IEnumerator<Wait> Empty() { yield break; }
    }

    [Fact]
    public void ADisabledComponentGetsNoUpdatesButItsRoutinesGoOn()
    {
        using var host = Kit.Host();
        var j = new List<string>();
        var p = new SceneObject("o").Probe(j, "p");
        int steps = 0;
        p.RoutineBody = _ => Count();
        // This frame runs Start, which begins the routine, so steps is already 1 when the
        // component is disabled.
        host.Frames(1);
        j.Clear();

        p.Enabled = false;
        int before = steps;
        host.Frames(3);

        Assert.Equal(new[] { "p.OnDisable" }, j);
        // Disabling acts on the component and leaves its object active, so steps goes from 1 to 4
        // while the journal gains only OnDisable.
        Assert.Equal(before + 3, steps);

        IEnumerator<Wait> Count()
        {
            while (true) { steps++; yield return Wait.NextFrame; }
        }
    }

    [Fact]
    public void DestroyingAnObjectCallsOnDestroyOnItsWholeTreeAndStopsItsRoutines()
    {
        using var host = Kit.Host();
        var j = new List<string>();
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        root.Probe(j, "root");
        var c = child.Probe(j, "child");
        bool resumed = false;
        c.RoutineBody = _ => After();
        // Runs Start, so the child's routine is already waiting when the tree is destroyed.
        host.Frames(1);
        j.Clear();

        root.Destroy();
        // The wait of one second would end after 60 frames, so 70 would show a routine that had
        // survived.
        host.Frames(70);

        // The whole tree is disabled from the root down before anything is destroyed, and
        // destruction then goes from the child up.
        Assert.Equal(new[] { "root.OnDisable", "child.OnDisable", "child.OnDestroy", "root.OnDestroy" }, j);
        Assert.True(child.IsDestroyed);
        Assert.False(resumed);
        Assert.DoesNotContain(root, host.Scenes.ActiveScene.Roots);

        IEnumerator<Wait> After()
        {
            yield return Wait.ForSeconds(1);
            resumed = true;
        }
    }
}
