/*
 * Checks how scenes are replaced: when a load takes effect, what it destroys, what outlives it,
 * and when newly built objects wake. Load only notes a request that is carried out after
 * LateUpdate, while LoadNow does the work inside the call. Either way the function registered
 * under the name builds the new scene. The small private components act from inside Awake,
 * OnEnable, OnDisable, LateUpdate or OnDestroy, to reach moments in a load that a test can't reach
 * from outside. Journals and captured references then show what ran and what was destroyed.
 */
using Tankline.Engine;
using Tankline.Engine.Physics;

namespace Tankline.Engine.Tests;

public class SceneTests
{
    /// <summary>Finds, when it wakes, an object that its scene builds after it.</summary>
    private sealed class Finder : Component
    {
        public string Looking;
        public SceneObject Found;
        public override void Awake() => Found = Host.Scenes.Find(Looking);
    }

    [Fact]
    public void LoadingReplacesTheSceneAtTheEndOfTheFrameAndKeepsWhatWasKept()
    {
        using var host = Kit.Host();
        var j = new List<string>();
        host.Scenes.Register("Gameplay", s => new SceneObject("level").Probe(j, "level"));
        var kept = new SceneObject("progress");
        kept.Probe(j, "kept");
        kept.KeepAcrossSceneLoads();
        var old = new SceneObject("menu");
        var menu = old.Probe(j, "menu");
        bool sawMenuInLateUpdate = false;
        // Overwritten in each LateUpdate, so it ends with the value from the watcher's last one.
        // That is true only if the load was still pending and the menu still alive at that point.
        var watcher = new SceneObject("watcher").AddComponent(new LateWatcher { Check = () => sawMenuInLateUpdate = !old.IsDestroyed && host.Scenes.PendingLoad == "Gameplay" });
        // Lets the objects start, so that after the clear the journal covers the second frame
        // alone.
        host.Frame(Kit.Dt);
        j.Clear();
        menu.UpdateHook = p => { if (p.Host.Time.FrameCount == 2) p.Host.Scenes.Load("Gameplay"); };

        host.Frame(Kit.Dt);

        Assert.True(sawMenuInLateUpdate);
        Assert.True(old.IsDestroyed);
        Assert.True(watcher.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Equal("Gameplay", host.Scenes.ActiveScene.Name);
        Assert.NotNull(host.Scenes.Find("level"));
        Assert.Same(kept, host.Scenes.Find("progress"));
        // A kept object must not even be switched off and on again during the load.
        Assert.DoesNotContain("kept.OnDisable", j);
        // The physics step is not matched to the frame here, so the number of FixedUpdate entries
        // depends on timing. They and the LateUpdate entries are left out of the comparison.
        Assert.Equal(new[] { "kept.Update", "menu.Update", "menu.OnDisable", "menu.OnDestroy", "level.Awake", "level.OnEnable" },
            j.Where(x => !x.EndsWith("FixedUpdate") && !x.EndsWith("LateUpdate")));
    }

    private sealed class LateWatcher : Component
    {
        public Action Check;
        public override void LateUpdate() => Check();
    }

    [Fact]
    public void ABuiltSceneWakesWholeSoAwakeFindsObjectsBuiltAfterIt()
    {
        using var host = Kit.Host();
        Finder finder = null;
        // The director is built before the truck it looks for. If it woke as soon as it was added,
        // Find would run too early and Found would stay null.
        host.Scenes.Register("Gameplay", s =>
        {
            finder = new SceneObject("director").AddComponent(new Finder { Looking = "truck" });
            new SceneObject("truck");
        });
        host.Scenes.LoadNow("Gameplay");
        Assert.NotNull(finder.Found);
        Assert.Equal("truck", finder.Found.Name);
    }

    [Fact]
    public void AnUnknownSceneThrowsAndNamesTheKnownOnes()
    {
        using var host = Kit.Host();
        host.Scenes.Register("MainMenu", _ => { });
        // The name is checked when the load is asked for, not at the end of the frame, and a
        // refused request must leave nothing pending.
        var e = Assert.Throws<ArgumentException>(() => host.Scenes.Load("Gameplay"));
        Assert.Contains("Gameplay", e.Message);
        Assert.Contains("MainMenu", e.Message);
        Assert.Null(host.Scenes.PendingLoad);
    }

    [Fact]
    public void TheLastLoadAskedForInAFrameWins()
    {
        using var host = Kit.Host();
        host.Scenes.Register("MainMenu", _ => new SceneObject("menu"));
        host.Scenes.Register("TruckSelection", _ => new SceneObject("garage"));
        host.Scenes.Load("MainMenu");
        host.Scenes.Load("TruckSelection");
        host.Frame(Kit.Dt);
        Assert.Equal("TruckSelection", host.Scenes.ActiveScene.Name);
        // A count of 1 shows that the first request was replaced, not carried out and then
        // followed by the second.
        Assert.Equal(1, host.Scenes.LoadCount);
    }

    [Fact]
    public void RoutinesAndDelayedCallsOfTheOldSceneEndWithIt()
    {
        using var host = Kit.Host();
        host.Scenes.Register("Gameplay", _ => { });
        var j = new List<string>();
        var p = new SceneObject("menu").Probe(null, "p");
        bool resumed = false;
        host.Frame(Kit.Dt);
        p.StartRoutine(Later());
        p.Journal = j;
        // Due after half a second, like the routine above, so both are outstanding when the scene
        // goes.
        p.Invoke(nameof(Probe.Later), 0.5f);
        host.Scenes.Load("Gameplay");
        // The load happens at the end of the first of these frames. The other 89 go far beyond the
        // 30 that the waits needed.
        host.Frames(90);
        Assert.False(resumed);
        Assert.DoesNotContain("p.Later", j);

        IEnumerator<Wait> Later()
        {
            yield return Wait.ForSeconds(0.5);
            resumed = true;
        }
    }

    [Fact]
    public void ObjectsMadeWhileTheOldSceneIsTornDownDoNotSurviveIt()
    {
        using var host = Kit.Host();
        host.Scenes.Register("Gameplay", _ => { });
        var leftover = new List<SceneObject>();
        // The menu makes a new object from its own OnDestroy, when the teardown of its scene is
        // already under way.
        new SceneObject("menu").AddComponent(new OnDestroyMaker { Made = leftover });
        host.Scenes.LoadNow("Gameplay");
        Assert.Single(leftover);
        Assert.True(leftover[0].IsDestroyed);
        // The new scene builds nothing, so an object that had slipped through would be seen among
        // its roots.
        Assert.Empty(host.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void ReparentingMovesAnObjectInAndOutOfTheRootsThatALoadTearsDown()
    {
        using var host = Kit.Host();
        host.Scenes.Register("Gameplay", _ => { });
        var kept = new SceneObject("progress");
        kept.KeepAcrossSceneLoads();
        var truck = new SceneObject("truck");
        var trailer = new SceneObject("trailer", truck.Transform);
        var wheel = new SceneObject("wheel");
        var badge = new SceneObject("badge");

        // Without this change the trailer would be reached only through the truck. As a root it
        // has to be found by the load itself.
        trailer.Transform.SetParent(null);        // uncoupled: now a root of the level
        wheel.Transform.SetParent(truck.Transform); // a root put under the truck
        badge.Transform.SetParent(kept.Transform);  // goes wherever the kept object goes
        Assert.Contains(trailer, host.Scenes.ActiveScene.Roots);
        Assert.DoesNotContain(wheel, host.Scenes.ActiveScene.Roots);
        Assert.DoesNotContain(badge, host.Scenes.ActiveScene.Roots);

        host.Scenes.LoadNow("Gameplay");

        Assert.True(trailer.IsDestroyed);
        Assert.True(wheel.IsDestroyed);
        Assert.False(badge.IsDestroyed);
        // Being put under a kept object also moves the badge into that object's scene, which is
        // why it outlives the load.
        Assert.Same(host.Scenes.Persistent, badge.Scene);
    }

    [Fact]
    public void SwitchingOffAKeptObjectWhileASceneIsBuiltTakesEffectAtOnce()
    {
        using var host = Kit.Host();
        var j = new List<string>();
        var kept = new SceneObject("progress");
        kept.Probe(j, "kept");
        kept.KeepAcrossSceneLoads();
        var sleeper = new SceneObject("sleeper");
        sleeper.KeepAcrossSceneLoads();
        // Switched off before its probe is added, so the sleeper's Awake is still due when the
        // builder switches it on.
        sleeper.SetActive(false);
        sleeper.Probe(j, "sleeper");
        bool sawDisable = false;
        host.Scenes.Register("Gameplay", _ =>
        {
            kept.SetActive(false);
            // Read inside the builder, this shows that OnDisable ran within SetActive and was not
            // put off until the scene was finished.
            sawDisable = j.Contains("kept.OnDisable");
            sleeper.SetActive(true);
        });
        j.Clear();

        host.Scenes.LoadNow("Gameplay");

        Assert.True(sawDisable);
        Assert.Equal(new[] { "kept.OnDisable", "sleeper.Awake", "sleeper.OnEnable" }, j);
    }

    /// <summary>Hides its objects while it is on and shows them again when it goes off, as a cut-scene helper does.</summary>
    private sealed class Restorer : Component
    {
        /// <summary>
        /// Must be set before the component is added, since OnEnable goes through it at once on an
        /// active object.
        /// </summary>
        public SceneObject[] Hidden;
        public override void OnEnable() { foreach (var o in Hidden) o.SetActive(false); }
        public override void OnDisable() { foreach (var o in Hidden) o.SetActive(true); }
    }

    /// <summary>
    /// In each case the restorer's OnDisable asks for the trailer to be switched on again in the
    /// middle of a teardown. The cases vary what starts the teardown and where the trailer sits in
    /// relation to the restorer.
    /// </summary>
    [Theory]
    [InlineData("destroyed", "same tree")]
    [InlineData("scene load", "same tree")]
    [InlineData("scene load", "another root")]
    [InlineData("scene load", "another root, torn down first")]
    public void NothingComesBackOnWhileItsTreeIsTornDown(string how, string where)
    {
        using var host = Kit.Host();
        host.Scenes.Register("Gameplay", _ => { });
        var j = new List<string>();
        var level = new SceneObject("level");
        // A null parent makes the trailer a root of its own.
        var trailerParent = where == "same tree" ? level.Transform : null;
        if (where == "another root, torn down first") { var first = new SceneObject("yard"); trailerParent = first.Transform; }
        var trailer = new SceneObject("trailer", trailerParent);
        trailer.AddComponent(new RigidBody());
        trailer.AddComponent(new BoxCollider());
        trailer.Probe(j, "trailer");
        var outro = new SceneObject("outro", level.Transform);
        // Adding the restorer switches the trailer off straight away, which also takes its
        // collider out of the physics world, as the next two assertions check.
        outro.AddComponent(new Restorer { Hidden = [trailer] });
        Assert.False(trailer.ActiveInHierarchy);
        Assert.Empty(host.Physics.Colliders);
        // Drops the entries from the setup, where the trailer was awake for a while, so an
        // OnEnable found later can only come from the teardown.
        j.Clear();

        if (how == "destroyed") level.Destroy();
        else host.Scenes.LoadNow("Gameplay");

        Assert.DoesNotContain("trailer.OnEnable", j);
        // A trailer that came back on would register its collider and body again, and they would
        // stay in the physics world after their object was gone.
        Assert.Empty(host.Physics.Colliders);
        Assert.Empty(host.Physics.Bodies);
        if (where == "same tree" || how == "scene load") Assert.True(trailer.IsDestroyed);
    }

    [Fact]
    public void ObjectsMadeByTheOldSceneWhileItIsTornDownNeverWake()
    {
        using var host = Kit.Host();
        host.Scenes.Register("Gameplay", _ => { });
        var j = new List<string>();
        var made = new List<SceneObject>();
        var menu = new SceneObject("menu");
        // The debris has both a collider and a probe, so waking it would show in the physics world
        // as well as in the journal.
        menu.AddComponent(new OnDisableMaker { Make = () => { var o = new SceneObject(host, "debris"); o.AddComponent(new BoxCollider()); o.Probe(j, "debris"); made.Add(o); } });

        host.Scenes.LoadNow("Gameplay");

        Assert.Single(made);
        Assert.True(made[0].IsDestroyed);
        Assert.Empty(j);
        Assert.Empty(host.Physics.Colliders);
    }

    /// <summary>
    /// Takes its action from the test, so the test decides what is built while the object is being
    /// switched off.
    /// </summary>
    private sealed class OnDisableMaker : Component
    {
        public Action Make;
        public override void OnDisable() => Make();
    }

    private sealed class OnDestroyMaker : Component
    {
        public List<SceneObject> Made;
        public override void OnDestroy() => Made.Add(new SceneObject(Host, "debris"));
    }
}
