/*
 * Checks what SceneObject.Clone copies, redirects and shares. Build makes a template trailer with
 * a hitch and a light below it, plus a separate road, and fills a Rig with references into that
 * tree and out of it. The tests clone the template and compare the two Rigs: references into the
 * tree must lead to the copy's counterparts, outside ones stay shared, and containers and records
 * belong to the copy. Further tests cover waking, events, button handlers, tags and layers. Build
 * names no host for its objects, so each test first makes one with Kit.Host().
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Audio;
using Tankline.Engine.UI;
using Tankline.Engine.Rendering;

namespace Tankline.Engine.Tests;

/// <summary>A plain record held in a component's array, like a wheel setting.</summary>
public sealed class WheelSetting
{
    /// <summary>
    /// Points into the template's tree from a class that is neither a component nor a scene object,
    /// so cloning has to look inside such records to redirect it.
    /// </summary>
    public Transform Hub;
    public float Radius;
}

/// <summary>A rig with every kind of reference a cloned trailer or truck carries.</summary>
public sealed class Rig : Component
{
    public Transform Hitch;
    public Rig Self;
    public SceneObject Root;
    public Probe ChildProbe;
    public Transform[] Lights;
    public List<Component> Parts;
    public Material Paint;
    public SceneObject Road;
    public WheelSetting[] Wheels;
    public List<int> Log = new();
    public Dictionary<string, Transform> Named = new();
    /// <summary>
    /// A plain delegate field, which the copy keeps, in contrast to the Crashed event below, whose
    /// subscribers it must not take over.
    /// </summary>
    public Action Wiring;
    public event Action Crashed;
    public bool WokeWithOwnHitch;

    /// <summary>
    /// Needed because code outside the class that declares an event cannot compare it with null.
    /// </summary>
    public bool HasSubscribers => Crashed != null;

    /// <summary>
    /// Records whether the references were already redirected when Awake ran. In a copy, a Hitch
    /// still pointing at the template is no child of this Transform and gives false.
    /// </summary>
    public override void Awake() =>
        WokeWithOwnHitch = Hitch != null && Hitch.IsChildOf(Transform) && ChildProbe != null && ChildProbe.Object == Hitch.Object;
}

public class CloneTests
{
    private static (SceneObject Template, Rig Rig, SceneObject Road) Build(GameHost host, List<string> journal = null)
    {
        var road = new SceneObject("road");
        var t = new SceneObject("trailer");
        var hitch = new SceneObject("hitch", t.Transform);
        hitch.Transform.LocalPosition = new Vector3(0, 1, -4);
        var light = new SceneObject("light", hitch.Transform);
        var childProbe = hitch.Probe(journal, "hitch");
        // The fields are set in the initializer, before AddComponent, so they are in place by the
        // time Awake can read them.
        var rig = t.AddComponent(new Rig
        {
            Hitch = hitch.Transform,
            Root = t,
            ChildProbe = childProbe,
            Lights = [light.Transform, road.Transform],
            Paint = new Material("tank", Colour.White),
            Road = road,
            Wheels = [new WheelSetting { Hub = hitch.Transform, Radius = 0.5f }],
            Wiring = () => { },
        });
        rig.Self = rig;
        // Like Lights, this list holds one member inside the template and one on the road, so a
        // single container needs both redirecting and sharing.
        rig.Parts = [childProbe, road.Transform.Object.AddComponent(new Probe())];
        rig.Log.Add(7);
        rig.Named["hitch"] = hitch.Transform;
        rig.Crashed += () => { };
        return (t, rig, road);
    }

    [Fact]
    public void ReferencesInsideTheCopyPointAtTheCopyAndOutsideOnesAreShared()
    {
        using var host = Kit.Host();
        var (template, rig, road) = Build(host);

        var copy = SceneObject.Clone(template, new Vector3(10, 0, 5), Quaternion.Identity);
        var c = copy.GetComponent<Rig>();
        var hitch = copy.Transform.Find("hitch");
        // The light hangs below the hitch, so this lookup has to search deeper than the direct
        // children.
        var light = copy.Transform.Find("light");

        Assert.NotSame(rig, c);
        Assert.Same(hitch, c.Hitch);
        Assert.Same(c, c.Self);
        Assert.Same(copy, c.Root);
        Assert.Same(hitch.Object.GetComponent<Probe>(), c.ChildProbe);
        Assert.Equal(new[] { light, road.Transform }, c.Lights);
        Assert.Same(c.ChildProbe, c.Parts[0]);
        Assert.Same(rig.Parts[1], c.Parts[1]);
        Assert.Same(rig.Paint, c.Paint);
        Assert.Same(road, c.Road);
        Assert.Same(hitch, c.Named["hitch"]);
        // The hitch's local offset (0, 1, -4) added to the clone position (10, 0, 5) gives (10, 1,
        // 1).
        Assert.True(Vector3.Distance(new Vector3(10, 1, 1), hitch.Position) < 1e-4f);
    }

    [Fact]
    public void TheCopyOwnsItsContainersAndRecordsSoEditingItLeavesTheTemplateAlone()
    {
        using var host = Kit.Host();
        var (template, rig, _) = Build(host);
        var c = SceneObject.Clone(template).GetComponent<Rig>();

        c.Log.Add(8);
        c.Lights[0] = null;
        // Changes a record rather than the array, so the test would fail if the array were copied
        // but its elements were shared.
        c.Wheels[0].Radius = 2;
        c.Named.Clear();

        Assert.Equal(new[] { 7 }, rig.Log);
        Assert.NotNull(rig.Lights[0]);
        Assert.Equal(0.5f, rig.Wheels[0].Radius);
        Assert.Same(template.Transform.Find("hitch"), rig.Wheels[0].Hub);
        Assert.Single(rig.Named);
    }

    [Fact]
    public void RecordsInsideTheCopyAreRemappedToo()
    {
        using var host = Kit.Host();
        var (template, _, _) = Build(host);
        var copy = SceneObject.Clone(template);
        Assert.Same(copy.Transform.Find("hitch"), copy.GetComponent<Rig>().Wheels[0].Hub);
    }

    [Fact]
    public void EventSubscribersStayWithTheTemplateWhileWiringIsKept()
    {
        using var host = Kit.Host();
        var (template, rig, _) = Build(host);
        var c = SceneObject.Clone(template).GetComponent<Rig>();
        Assert.True(rig.HasSubscribers);
        Assert.False(c.HasSubscribers);
        // The same delegate instance is expected, so the copy's Wiring still runs against whatever
        // the template's lambda captured.
        Assert.Same(rig.Wiring, c.Wiring);
    }

    [Fact]
    public void TheCopyWakesWholeAsANewObject()
    {
        using var host = Kit.Host();
        var j = new List<string>();
        var (template, rig, _) = Build(host, j);
        // 22050 samples at 22050 Hz last one second, so the template is still playing after the
        // single frame below.
        var source = template.AddComponent(new AudioSource { Clip = new AudioClip("horn", 22050, new float[22050]) });
        source.Play();
        // Lets the template start before it is cloned; the copy must not inherit that state and
        // gets its own Start on a later frame.
        host.Frame(Kit.Dt);
        // Emptied before cloning, so the copy's list starts empty and holds the copy's own calls,
        // while anything appearing in this one came from the template.
        j.Clear();

        var copy = SceneObject.Clone(template);

        var c = copy.GetComponent<Rig>();
        var copyJournal = c.ChildProbe.Journal; // the copy's own list, a copy of the template's
        Assert.True(c.WokeWithOwnHitch);
        Assert.Empty(j);
        Assert.Equal(new[] { "hitch.Awake", "hitch.OnEnable" }, copyJournal);
        Assert.False(copy.GetComponent<AudioSource>().IsPlaying);
        Assert.True(source.IsPlaying);
        host.Frame(Kit.Dt);
        Assert.Contains("hitch.Start", copyJournal);
    }

    [Fact]
    public void AnInactiveTemplateGivesAnInactiveCopyThatWakesWhenSwitchedOn()
    {
        using var host = Kit.Host();
        var j = new List<string>();
        var (template, _, _) = Build(host, j);
        template.SetActive(false);
        j.Clear();

        var truck = new SceneObject("truck");
        truck.Transform.Position = new Vector3(100, 0, 0);
        // The position is in world space even with a parent given: with the truck at (100, 0, 0)
        // the copy must stand at (100, 0, -6), not at (200, 0, -6).
        var copy = SceneObject.Clone(template, new Vector3(100, 0, -6), Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0), truck.Transform);
        Assert.Empty(j);
        Assert.False(copy.ActiveSelf);
        Assert.Same(truck.Transform, copy.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(100, 0, -6), copy.Transform.Position) < 1e-4f);

        copy.SetActive(true);
        var c = copy.GetComponent<Rig>();
        Assert.True(c.WokeWithOwnHitch);
        // Awake and OnEnable each appear once, in that order, after the switch. The copy's journal
        // is separate from j, so this check is what covers the copy's own calls.
        Assert.Equal(new[] { "hitch.Awake", "hitch.OnEnable" }, c.ChildProbe.Journal);
        Assert.Empty(j);
    }

    [Fact]
    public void ACopiedButtonKeepsItsHandlersInAListOfItsOwn()
    {
        using var host = Kit.Host();
        var clicks = new List<string>();
        var o = new SceneObject("button");
        var b = o.AddComponent(new Button());
        b.AddListener(() => clicks.Add("template handler"));

        var copy = SceneObject.Clone(o).GetComponent<Button>();
        copy.AddListener(() => clicks.Add("copy handler"));
        // Both buttons hold the template's handler, but a listener added to the copy must not
        // reach the template, so this click logs one entry and the copy's logs two.
        b.Click();
        Assert.Equal(new[] { "template handler" }, clicks);
        clicks.Clear();
        copy.Click();
        Assert.Equal(new[] { "template handler", "copy handler" }, clicks);
    }

    [Fact]
    public void EveryObjectOfTheCopyKeepsItsTagAndLayerSoTriggersStillKnowIt()
    {
        using var host = Kit.Host();
        var template = new SceneObject("trailer") { Tag = "Player", Layer = 10 };
        var tank = new SceneObject("tank", template.Transform) { Tag = "people", Layer = 12 };
        var lamp = new SceneObject("lamp", tank.Transform) { Tag = "Waypoint", Layer = 3 };
        // Switched off so that the test also covers an inactive descendant, which must be copied
        // and still be found by name.
        lamp.SetActive(false);

        var copy = SceneObject.Clone(template, new Vector3(0, 0, 20), Quaternion.Identity);

        var objects = new[] { copy, copy.Transform.Find("tank").Object, copy.Transform.Find("lamp").Object };
        // Tags and layers differ at each level, so copying the root's values alone, or spreading
        // them downwards, would fail here.
        Assert.Equal(new[] { ("Player", 10), ("people", 12), ("Waypoint", 3) }, objects.Select(o => (o.Tag, o.Layer)));
        Assert.True(copy.CompareTag("Player"));
        Assert.False(copy.CompareTag(SceneObject.Untagged));
    }
}
