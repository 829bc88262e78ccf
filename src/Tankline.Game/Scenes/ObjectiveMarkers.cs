using System.Numerics;
using Tankline.Engine;
using Tankline.Game.World;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Scenes;

/// <summary>
/// The markers of a level's objectives, as scene objects the window draws: a checkpoint arch over the road, a
/// glowing bay on the ground with a beacon over it, and the coupling guide in front of a parked trailer. Built to
/// read from 100 m in rain (solid bright frames, glowing bands that the haze dims least) at a few draws each: the
/// parts that share a material and shape are drawn together.
/// </summary>
public static class ObjectiveMarkers
{
    /// <summary>Checkpoint frame: a solid warm orange that stands out of grey rain and green verges alike.</summary>
    public static readonly Colour ArchColour = new(1f, 0.42f, 0.05f);
    public static readonly Colour ArchGlowColour = new(0.25f, 0.95f, 1f);
    public static readonly Colour BayGlowColour = new(1f, 0.82f, 0.15f);

    private static readonly Material ArchFrame = new("CheckpointFrame", ArchColour) { Smoothness = 0.55f };
    private static readonly Material FlagCloth = new("CheckpointFlag", new Colour(1f, 0.85f, 0.2f)) { Shader = MaterialShader.Emissive };
    private static readonly Material BeaconGlass = new("BeaconColumn", new Colour(1f, 0.8f, 0.2f, 0.22f)) { Shader = MaterialShader.Glass };

    /// <summary>
    /// A gate over the road as wide as <paramref name="size"/>.X (the checkpoint's volume): orange posts just outside
    /// it, a beam with a glowing band, three glowing chevrons under the beam pointing down at the lane, flags on the
    /// posts and a glowing line across the road where it counts.
    /// </summary>
    public static SceneObject Arch(Transform parent, Vector3 size)
    {
        var m = new SceneObject("Marker", parent);
        var glow = new Material("CheckpointGlow", ArchGlowColour) { Shader = MaterialShader.Emissive };
        var motion = m.AddComponent(new MarkerMotion { Glow = glow, GlowColour = ArchGlowColour });
        float half = size.X * 0.5f, post = 1.1f;
        float postX = half + post * 0.5f;
        foreach (var side in new[] { -1f, 1f })
        {
            Part(m.Transform, "ArchPost", MeshShape.Box, ArchFrame, new Vector3(post, ArchHeight, post), new Vector3(side * postX, ArchHeight * 0.5f, 0));
            // a glowing strip down both faces of each post
            Flat(Part(m.Transform, "ArchPostGlow", MeshShape.Box, glow, new Vector3(0.35f, ArchHeight - 1.6f, post + 0.12f), new Vector3(side * postX, (ArchHeight - 1.6f) * 0.5f, 0)));
            // a lamp on each post, pulsing with the glow (a box of the glow, so it is drawn with it)
            Part(m.Transform, "ArchLamp", MeshShape.Box, glow, new Vector3(0.9f, 0.9f, 0.9f), new Vector3(side * postX, ArchHeight + 0.45f, 0));
            // a flag on a short staff above each post, streaming outwards and swinging
            var staff = new SceneObject("FlagStaff", m.Transform).Transform;
            staff.LocalPosition = new Vector3(side * postX, ArchHeight + 0.9f, 0);
            Flat(Part(staff, "ArchFlag", MeshShape.Box, FlagCloth, new Vector3(3f, 1.8f, 0.1f), new Vector3(side * 1.5f, 0.9f, 0)));
            motion.Wave(staff, Vector3.UnitY, 24f, side > 0 ? 0.5f : 0f);
        }
        Part(m.Transform, "ArchBeam", MeshShape.Box, ArchFrame, new Vector3(size.X + post * 2, 1.8f, 0.9f), new Vector3(0, ArchHeight - 0.9f, 0));
        Flat(Part(m.Transform, "ArchBand", MeshShape.Box, glow, new Vector3(size.X - 0.4f, 0.6f, 1.02f), new Vector3(0, ArchHeight - 0.9f, 0)));
        // chevrons (a V of two bars each) hanging under the beam over the lanes, bobbing one after another
        for (int i = 0; i < 3; i++)
        {
            var chevron = new SceneObject("Chevron", m.Transform).Transform;
            chevron.LocalPosition = new Vector3((i - 1) * size.X * 0.3f, ArchHeight - 3.3f, 0);
            foreach (var side in new[] { -1f, 1f })
                Flat(Part(chevron, "ChevronBar", MeshShape.Box, glow, new Vector3(0.5f, 2.1f, 0.35f), new Vector3(side * 0.58f, 0.1f, 0), euler: new Vector3(0, 0, -side * 35f)));
            motion.Bob(chevron, 0.7f, i / 3f);
        }
        Flat(Part(m.Transform, "ArchLine", MeshShape.Box, glow, new Vector3(size.X, 0.04f, 0.8f), new Vector3(0, 0.08f, 0)));
        m.AddComponent(new ParticleEffect { Kind = ParticleKind.Sparkle, Colour = new Colour(0.3f, 0.9f, 1f), Area = new Vector3(size.X, 6, 1), Count = 24 });
        return m;
    }

    /// <summary>Height of a checkpoint arch's beam top over the road; the lamps and flags stand above it.</summary>
    public const float ArchHeight = 8.2f;

    /// <summary>
    /// Where to stop: the bay's outline glowing on the ground with a bollard at each corner, a column of light
    /// over it and a down-pointing beacon bobbing above.
    /// </summary>
    public static SceneObject Bay(Transform parent, Vector3 size)
    {
        var m = new SceneObject("Marker", parent);
        var glow = new Material("BayGlow", BayGlowColour) { Shader = MaterialShader.Emissive };
        var motion = m.AddComponent(new MarkerMotion { Glow = glow, GlowColour = BayGlowColour });
        float hx = size.X * 0.5f, hz = size.Z * 0.5f, bar = 0.3f;
        foreach (var s in new[] { -1f, 1f })
        {
            Flat(Part(m.Transform, "BayEdge", MeshShape.Box, glow, new Vector3(size.X + bar, 0.04f, bar), new Vector3(0, 0.09f, s * hz)));
            Flat(Part(m.Transform, "BaySide", MeshShape.Box, glow, new Vector3(bar, 0.04f, size.Z + bar), new Vector3(s * hx, 0.09f, 0)));
            foreach (var z in new[] { -1f, 1f })
                Part(m.Transform, "BayBollard", MeshShape.Box, glow, new Vector3(0.35f, 1.1f, 0.35f), new Vector3(s * hx, 0.55f, z * hz));
        }
        float d = MathF.Min(size.X, size.Z);
        Flat(Part(m.Transform, "Column", MeshShape.Cylinder, BeaconGlass, new Vector3(d * 0.7f, 9f, d * 0.7f), new Vector3(0, 4.5f, 0)));
        var beacon = new SceneObject("Beacon", m.Transform).Transform;
        beacon.LocalPosition = new Vector3(0, 7.5f, 0);
        Part(beacon, "BeaconCone", MeshShape.Cone, glow, new Vector3(1.8f, 2.2f, 1.8f), Vector3.Zero, euler: new Vector3(180, 0, 0));
        motion.Bob(beacon, 0.8f);
        m.AddComponent(new ParticleEffect { Kind = ParticleKind.Sparkle, Colour = new Colour(1f, 0.85f, 0.3f), Area = new Vector3(d * 0.7f, 4, d * 0.7f), Count = 24 });
        return m;
    }

    /// <summary>Bright guide lines on the ground in front of a parked trailer and a beacon bobbing over its nose.</summary>
    public static SceneObject Coupling(Transform levelRoot, Transform trailer)
    {
        var m = new SceneObject("CouplingMarker", levelRoot);
        m.Transform.SetPositionAndRotation(new Vector3(trailer.Position.X, 0, trailer.Position.Z), trailer.Rotation);
        var glow = new Material("CouplingGlow", BayGlowColour) { Shader = MaterialShader.Emissive };
        var motion = m.AddComponent(new MarkerMotion { Glow = glow, GlowColour = BayGlowColour });
        foreach (var x in new[] { -1.5f, 1.5f })
            Flat(Part(m.Transform, "Guide", MeshShape.Box, glow, new Vector3(0.25f, 0.03f, 7.5f), new Vector3(x, 0.09f, 2.6f)));
        Flat(Part(m.Transform, "GuideStop", MeshShape.Box, glow, new Vector3(3.2f, 0.03f, 0.25f), new Vector3(0, 0.09f, 6.3f)));
        var beacon = new SceneObject("Beacon", m.Transform).Transform;
        beacon.LocalPosition = new Vector3(0, 5.6f, 0);
        Part(beacon, "BeaconCone", MeshShape.Cone, glow, new Vector3(1.4f, 1.6f, 1.4f), Vector3.Zero, euler: new Vector3(180, 0, 0));
        motion.Bob(beacon, 0.6f);
        m.AddComponent(new ParticleEffect { Kind = ParticleKind.Sparkle, Colour = new Colour(1f, 0.85f, 0.3f), Area = new Vector3(3, 3, 7), Count = 20 });
        return m;
    }

    private static void Flat(SceneObject o) => o.GetComponent<MeshRenderer>().CastShadows = false;

    private static SceneObject Part(Transform t, string name, MeshShape shape, Material mat, Vector3 size, Vector3 at, Vector3? euler = null)
    {
        var o = new SceneObject(name, t);
        o.Transform.LocalPosition = at;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        o.AddComponent(new MeshRenderer { Shape = shape, Material = mat, Size = size });
        return o;
    }
}
