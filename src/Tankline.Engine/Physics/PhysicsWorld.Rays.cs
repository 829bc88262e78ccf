using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tankline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Rays longer than this walk the solver's tree as before; wheel probes and such are far shorter.</summary>
    private const float ShortRay = 64f;

    private readonly StaticBoxes _staticBoxes = new();
    /// <summary>Bumped whenever a static solid is placed, moved or taken away; the box index is rebuilt to match.</summary>
    private int _staticLayout;
    private int _staticBoxesBuilt = -1;
    private DynamicTree.RayCastFilterPre? _rayFilterNoBoxes;

    /// <summary>The shapes of bodies a short ray asks the tree about; still ones that are not boxes are in the grid's other cells.</summary>
    private RigidBodyShape[] _rayShapes = Array.Empty<RigidBodyShape>();
    private int _rayShapeCount;
    /// <summary>A shape was made, dropped or moved between the box grid and the tree since the list was taken.</summary>
    private bool _rayShapesStale = true;
    /// <summary>How far outside its bounds a shape is still counted as in a ray's way.</summary>
    private const float RaySlack = 0.01f;

    /// <summary>
    /// A short ray: the still boxes of the level (ground, roads, buildings) are looked up in the cells of a grid under
    /// the ray and tested exactly, face by face; only what else there is (bodies, round shapes) is asked of the tree.
    /// </summary>
    private bool CastShortRay(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit, Jitter2.Dynamics.RigidBody? ignoreBody, RigidBodyShape? ignoreShape)
    {
        hit = default;
        if (_staticBoxesBuilt != _staticLayout) RebuildStaticBoxes();
        int box = _staticBoxes.Cast(origin, dir, maxDistance, ignoreShape, out float boxLambda, out var boxNormal);
        float reach = box >= 0 ? boxLambda : maxDistance;

        _rayIgnoreBody = ignoreBody;
        _rayIgnoreShape = ignoreShape;
        _rayFilterNoBoxes ??= proxy => proxy is RigidBodyShape s && s != _rayIgnoreShape && (_rayIgnoreBody == null || s.RigidBody != _rayIgnoreBody)
                                       && _byShapeId.TryGetValue(s.ShapeId, out var cs) && !cs.InStaticBoxes;
        IDynamicTreeProxy? proxy = null;
        JVector normal = default;
        float lambda = 0;
        // a box met at once (the ray starts inside it) leaves nothing nearer to find; nor is the tree walked while no
        // shape it could answer with lies within the ray's reach
        bool found = reach > 0 && AnyShapeNear(origin, dir * reach, ignoreBody, ignoreShape) && Solver.DynamicTree.RayCast(J(origin), J(dir), reach, _rayFilterNoBoxes, null, out proxy, out normal, out lambda);
        _rayIgnoreBody = null;
        _rayIgnoreShape = null;
        if (found && proxy is RigidBodyShape shape && _byShapeId.TryGetValue(shape.ShapeId, out var target) && (box < 0 || lambda < boxLambda))
        {
            hit = new RaycastHit { Collider = target.C, Point = origin + dir * lambda, Normal = V(normal), Distance = lambda };
            return true;
        }
        if (box < 0) return false;
        hit = new RaycastHit { Collider = _staticBoxes.Collider(box), Point = origin + dir * boxLambda, Normal = boxNormal, Distance = boxLambda };
        return true;
    }

    /// <summary>
    /// Whether the bounds of any shape the tree could answer a short ray with (the same ones its filter lets through)
    /// touch the box round the ray: still ones (poles, trunks) from the grid, those of bodies one by one. Bounds are the
    /// solver's own, kept up to date whenever a body is placed or moved, so when none is near the tree could find
    /// nothing either and is not asked.
    /// </summary>
    private bool AnyShapeNear(Vector3 origin, Vector3 reach, Jitter2.Dynamics.RigidBody? ignoreBody, RigidBodyShape? ignoreShape)
    {
        if (_rayShapesStale) CollectRayShapes();
        var end = origin + reach;
        var lo = Vector3.Min(origin, end) - new Vector3(RaySlack);
        var hi = Vector3.Max(origin, end) + new Vector3(RaySlack);
        if (_staticBoxes.OtherNear(lo, hi)) return true;
        var shapes = _rayShapes;
        for (int i = 0; i < _rayShapeCount; i++)
        {
            var s = shapes[i];
            if (s == ignoreShape || (ignoreBody != null && s.RigidBody == ignoreBody)) continue;
            var box = s.WorldBoundingBox;
            if (box.Max.X < lo.X || box.Min.X > hi.X || box.Max.Z < lo.Z || box.Min.Z > hi.Z || box.Max.Y < lo.Y || box.Min.Y > hi.Y) continue;
            return true;
        }
        return false;
    }

    private void CollectRayShapes()
    {
        if (_staticBoxesBuilt != _staticLayout) RebuildStaticBoxes();
        _rayShapesStale = false;
        _rayShapeCount = 0;
        foreach (var body in Solver.RigidBodies)
            foreach (var s in body.Shapes)
            {
                if (!_byShapeId.TryGetValue(s.ShapeId, out var cs) || cs.InStaticBoxes || cs.Owner == null) continue;
                if (_rayShapeCount == _rayShapes.Length) Array.Resize(ref _rayShapes, Math.Max(16, _rayShapeCount * 2));
                _rayShapes[_rayShapeCount++] = s;
            }
        Array.Clear(_rayShapes, _rayShapeCount, _rayShapes.Length - _rayShapeCount);
    }

    private void RebuildStaticBoxes()
    {
        _staticBoxesBuilt = _staticLayout;
        _rayShapesStale = true;
        _staticBoxes.Clear();
        foreach (var cs in _colliderStates) cs.InStaticBoxes = false;
        foreach (var cs in _colliderStates)
        {
            if (cs.Removed || cs.Static == null || cs.Shape == null || cs.C.IsTrigger) continue;
            if (!_byShapeId.ContainsKey(cs.Shape.ShapeId)) continue;
            var body = cs.Static;
            var at = V(body.Position);
            var rot = Q(body.Orientation);
            switch (cs.Shape)
            {
                case BoxShape b:
                    cs.InStaticBoxes = _staticBoxes.Add(cs, at, rot, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, V(b.Size) * 0.5f);
                    break;
                case TransformedShape { OriginalShape: BoxShape b } t:
                {
                    // the engine turns a shape by an orthonormal matrix (its columns the box's axes); anything else stays with the tree
                    var m = t.Transformation;
                    var ax = new Vector3(m.M11, m.M21, m.M31);
                    var ay = new Vector3(m.M12, m.M22, m.M32);
                    var az = new Vector3(m.M13, m.M23, m.M33);
                    if (!Orthonormal(ax, ay, az)) break;
                    var centre = at + Vector3.Transform(V(t.Translation), rot);
                    cs.InStaticBoxes = _staticBoxes.Add(cs, centre, rot, ax, ay, az, V(b.Size) * 0.5f);
                    break;
                }
            }
        }
        // what stays with the tree: its bounds mark the cells where a short ray must still ask the tree
        foreach (var cs in _colliderStates)
        {
            if (cs.InStaticBoxes || cs.Removed || cs.Static == null || cs.Shape == null || cs.C.IsTrigger) continue;
            if (!_byShapeId.ContainsKey(cs.Shape.ShapeId)) continue;
            var box = cs.Shape.WorldBoundingBox;
            _staticBoxes.AddOther(V(box.Min), V(box.Max));
        }
        _staticBoxes.Index();
    }

    private static bool Orthonormal(Vector3 a, Vector3 b, Vector3 c) =>
        MathF.Abs(a.LengthSquared() - 1) < 1e-4f && MathF.Abs(b.LengthSquared() - 1) < 1e-4f && MathF.Abs(c.LengthSquared() - 1) < 1e-4f
        && MathF.Abs(Vector3.Dot(a, b)) < 1e-4f && MathF.Abs(Vector3.Dot(a, c)) < 1e-4f && MathF.Abs(Vector3.Dot(b, c)) < 1e-4f;
}
