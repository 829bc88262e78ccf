/*
 * Collects, once a frame, what the painters and the renderer are to draw. Collect empties the
 * lists, then WalkRoots and Walk go down the trees of the active and the persistent scene,
 * carrying each parent's drawn matrix along and filing components by type. Add turns a mesh
 * renderer into a draw item and offers it to Scenery before it may enter a mesh list. Once the
 * walks are done, Collect orders the canvases, picks the main camera and works out rain and
 * thunder from the effects found. The lists are reused, so their contents hold only until the next
 * Collect.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Packages;
using Camera = Tankline.Engine.Rendering.Camera;
using EMaterial = Tankline.Engine.Rendering.Material;

namespace Tankline.Desktop.Rendering;

/// <summary>
/// Walks the active scene and the kept objects once a frame and sorts what they show into lists: opaque and
/// see-through meshes (the still scenery claimed by its merged batches), cameras, lights, lines, particle effects
/// and screen layers; also the frame's time, rain and thunder.
/// </summary>
internal sealed class SceneCollector
{
    public readonly StaticScenery Scenery = new();
    private readonly MeshLibrary _meshes;
    /// <summary>
    /// Keyed by instance, so two materials with equal contents still get separate ids.
    /// </summary>
    private readonly Dictionary<EMaterial, int> _materialIds = new(ReferenceEqualityComparer.Instance);
    public readonly List<DrawItem> Opaque = new(), Transparent = new();
    public readonly List<(Camera Cam, Vector3 Pos, Quaternion Rot)> Cameras = new();
    public readonly List<(Light Light, Vector3 Pos, Vector3 Forward)> Lights = new();
    public readonly List<(LineRenderer Line, bool MapOnly)> Lines = new();
    public readonly List<(ParticleEffect Fx, Vector3 Pos, Vector3 Scale)> Effects = new();
    private readonly List<SceneObject> _canvases = new();
    /// <summary>
    /// No count of loads equals -1, so the first Collect also takes the path for a new scene.
    /// </summary>
    private int _sceneLoadCount = -1;
    private bool _raining;
    private float _thunder;

    public SceneCollector(MeshLibrary meshes) => _meshes = meshes;

    public float Time { get; private set; }
    public IReadOnlyList<SceneObject> Canvases => _canvases;
    /// <summary>The camera drawn full screen this frame, if any.</summary>
    public Camera MainCamera { get; private set; }
    /// <summary>Whether rain falls this frame, and how bright the thunder's flash is (0 to 1).</summary>
    public bool Raining => _raining;
    public float Thunder => _thunder;

    /// <summary>Gathers what the active scene and the kept objects show this frame.</summary>
    public void Collect(GameHost host)
    {
        if (host.Scenes.LoadCount != _sceneLoadCount)
        {
            _sceneLoadCount = host.Scenes.LoadCount;
            _materialIds.Clear();
            Scenery.Reset();
        }
        if (Scenery.WantsRebuild) Scenery.Unload();
        Scenery.BeginFrame();
        // Wrapped while still a double, because a float loses fine steps as it grows: below 100000
        // they are at most 1/128 second. A time of 100012.5 becomes 12.5.
        Time = (float)(host.Time.Time % 100000.0);
        // Set before the walks, which pass it on to DrawPose.
        _physics = host.Physics;
        Opaque.Clear(); Transparent.Clear(); Cameras.Clear(); Lights.Clear(); Lines.Clear(); Effects.Clear(); _canvases.Clear();
        // the two root lists by index: walking them as one sequence would allocate every frame
        WalkRoots(host.Scenes.ActiveScene.Roots);
        WalkRoots(host.Scenes.Persistent.Roots);
        // Has to follow both walks, since Add offers items to Scenery during them.
        if (Scenery.Ready) Scenery.EndFrame(Opaque);
        else
        {
            Scenery.Build(Opaque);
            Scenery.Upload();
        }
        // Each entry has a Canvas, as WalkRoots adds no other roots. The sort is not stable, so
        // canvases with equal orders may come out either way round.
        _canvases.Sort((a, b) => a.GetComponent<Canvas>().SortOrder.CompareTo(b.GetComponent<Canvas>().SortOrder));

        MainCamera = null;
        // The comparison is strict, so among equal priorities the first camera met wins, and the
        // active scene is walked before the persistent one.
        int best = int.MinValue;
        foreach (var (cam, _, _) in Cameras)
            if (!cam.RendersToUi && cam.Priority > best) { best = cam.Priority; MainCamera = cam; }

        _raining = false;
        _thunder = 0;
        _thunderSeen.Clear();
        foreach (var (fx, _, _) in Effects)
        {
            if (fx.Kind == ParticleKind.Rain) _raining = true;
            if (fx.Kind != ParticleKind.Thunder) continue;
            // the first flash comes the moment the storm is switched on, with its clap
            if (!_thunderSince.TryGetValue(fx, out var since)) _thunderSince[fx] = since = Time;
            _thunderSeen.Add(fx);
            _thunder = MathF.Max(_thunder, ParticlePainter.ThunderFlash(Time - since));
        }
        // Each storm seen has a start time, so the counts differ only when a remembered one has
        // gone. The keys are copied just then, and a storm switched on again later starts with a
        // fresh first flash.
        if (_thunderSince.Count != _thunderSeen.Count)
            foreach (var fx in _thunderSince.Keys.ToArray()) if (!_thunderSeen.Contains(fx)) _thunderSince.Remove(fx);
    }

    private readonly Dictionary<ParticleEffect, float> _thunderSince = new(ReferenceEqualityComparer.Instance);

    private readonly HashSet<ParticleEffect> _thunderSeen = new(ReferenceEqualityComparer.Instance);

    private PhysicsWorld _physics;

    private void WalkRoots(IReadOnlyList<SceneObject> roots)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.ActiveSelf || root.IsDestroyed) continue;
            // An enabled canvas on a root takes its whole tree out of the world walk.
            if (root.GetComponent<Canvas>() is { Enabled: true }) { _canvases.Add(root); continue; }
            // The root's own height is handed down unchanged, so every mesh below it shares one
            // ground level.
            Walk(root, Matrix4x4.Identity, root.Transform.LocalPosition.Y, blended: false);
        }
    }

    private void Walk(SceneObject o, in Matrix4x4 parentWorld, float groundY, bool blended)
    {
        // May set blended, which then holds for the children too; as it is passed by value from
        // parent to child, siblings are not affected.
        var world = DrawPose.Of(o, parentWorld, _physics, ref blended);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer { Enabled: true } mr:
                    Add(mr, world, groundY, o.Layer == MinimapRoute.MinimapLayer);
                    break;
                case Camera { Enabled: true } cam:
                    // Under a blended body the transform's rotation no longer matches what is
                    // drawn, so it is taken from the drawn matrix.
                    Cameras.Add((cam, world.Translation, blended ? RotationOf(world) : o.Transform.Rotation));
                    break;
                case Light { Enabled: true } light:
                    Lights.Add((light, world.Translation, Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, world))));
                    break;
                case LineRenderer { Enabled: true } line:
                    Lines.Add((line, o.Layer == MinimapRoute.MinimapLayer));
                    break;
                case ParticleEffect { Enabled: true } fx:
                    Effects.Add((fx, world.Translation, o.Transform.LossyScale));
                    break;
                // Reached for a nested or a disabled canvas. Components listed before it are
                // already filed; later ones and the children are skipped.
                case Canvas:
                    return; // screen layers are drawn by the UI
            }
        }
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i].Object;
            if (k.ActiveSelf && !k.IsDestroyed) Walk(k, world, groundY, blended);
        }
    }

    /// <summary>The rotation part of a drawn matrix (a cab camera riding on a blended body).</summary>
    private static Quaternion RotationOf(in Matrix4x4 m) =>
        Matrix4x4.Decompose(m, out _, out var r, out _) ? Quaternion.Normalize(r) : Quaternion.Identity;

    /// <summary>
    /// One shared instance, because ids go by reference: a new one per mesh would use up an id each
    /// time.
    /// </summary>
    private static readonly EMaterial Fallback = new("fallback", new Colour(0.7f, 0.7f, 0.72f));

    private void Add(MeshRenderer mr, in Matrix4x4 objectWorld, float groundY, bool mapOnly)
    {
        var mat = mr.Material ?? Fallback;
        var item = new DrawItem
        {
            Material = mat,
            Shape = mr.Shape,
            Kind = KindOf(mat),
            GroundY = groundY,
            Renderer = mr,
            Static = mr.Static,
            MapOnly = mapOnly,
            Casts = mr.CastShadows && mr.Shape != MeshShape.Plane && !mapOnly,
        };
        var size = mr.Size;
        if (mr.Shape == MeshShape.Capsule)
        {
            item.IsCapsule = true;
            // The library also returns the scale that goes with its mesh, which replaces the
            // renderer's size in the matrix below.
            item.CapsuleMesh = _meshes.Capsule(size, out size);
        }
        // Applied from left to right: a point at 0.5 with size 2 and offset 1 goes to 1, then 2,
        // and only then through the object's own matrix.
        item.World = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(mr.Offset) * objectWorld;
        item.Centre = item.World.Translation;
        var w = item.World;
        float maxAxis = MathF.Sqrt(MathF.Max(new Vector3(w.M11, w.M12, w.M13).LengthSquared(), MathF.Max(new Vector3(w.M21, w.M22, w.M23).LengthSquared(), new Vector3(w.M31, w.M32, w.M33).LengthSquared())));
        // Radius of a sphere round the unscaled shape: 0.87 is half the diagonal of a unit cube. A
        // capsule's mesh may be taller than one unit, so the true height over the scale gives its
        // extent: a ratio of 2 makes 1.22.
        float unitRadius = item.IsCapsule ? 0.5f * MathF.Sqrt(2 + MathF.Pow(size.Y > 0 ? mr.Size.Y / size.Y : 1, 2)) : 0.87f;
        item.Radius = maxAxis * unitRadius;
        // The count is read before the entry is added, so ids run 0, 1, 2 in the order materials
        // are first met.
        if (!_materialIds.TryGetValue(mat, out item.MaterialId)) _materialIds[mat] = item.MaterialId = _materialIds.Count;
        if (Scenery.Claim(item)) return; // drawn by its merged batch
        bool transparent = item.Kind == ShaderKind.Glass || mat.Colour.A < 0.99f;
        (transparent ? Transparent : Opaque).Add(item);
    }

    internal static ShaderKind KindOf(EMaterial m) => m.Shader switch
    {
        MaterialShader.Weathered => ShaderKind.Weathered,
        MaterialShader.Glass => ShaderKind.Glass,
        MaterialShader.Unlit => ShaderKind.Unlit,
        MaterialShader.Emissive => ShaderKind.Emissive,
        MaterialShader.Lit => ShaderKind.Lit,
        _ => throw new ArgumentOutOfRangeException(nameof(m), m.Shader, "no shader for this material kind"),
    };

    /// <summary>Where <paramref name="cam"/> is drawn from this frame.</summary>
    public (Vector3, Quaternion) PoseOf(Camera cam)
    {
        // Prefers the pose gathered in the walk, which may be blended; a camera not gathered, such
        // as a disabled one, falls back to its transform.
        foreach (var (c, p, r) in Cameras) if (c == cam) return (p, r);
        return (cam.Transform.Position, cam.Transform.Rotation);
    }
}
