using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;

namespace Tankline.Packages;

/// <summary>
/// Drives the vehicle controller beside it along <see cref="Path"/>: pure-pursuit steering towards a point ahead on
/// the path, a cruise speed eased for corners and speed-limit zones, and braking for vehicles and trailers ahead,
/// down to a standstill behind one that has stopped. The path may be replaced at any time.
/// </summary>
public class AIDriver : Component
{
    public List<Vector3> Path = new();
    public bool Loop = true;
    public float CruiseKmh = 40f;
    /// <summary>Gap to the vehicle ahead, metres, from which the driver starts to close up on its speed.</summary>
    public float FollowDistance = 12f;
    public int NextIndex;
    /// <summary>Bumper gap at which the driver stands still behind another vehicle.</summary>
    public float StopGap = 3.5f;
    /// <summary>A waypoint counts as passed within this distance.</summary>
    public float ReachRadius = 3f;
    /// <summary>Comfortable braking, metres per second squared.</summary>
    public float ComfortDecel = 3f;
    /// <summary>Cornering speed limit from sideways acceleration, metres per second squared.</summary>
    public float CornerAccel = 2.2f;
    /// <summary>Something else to keep clear of (the player), besides every other vehicle and trailer.</summary>
    public Transform? Avoid;

    public bool Arrived { get; private set; }
    public float DistanceToEnd { get; private set; }
    public Action? ReachedEnd;
    /// <summary>The speed the driver aims for now, km/h.</summary>
    public float TargetSpeedKmh { get; private set; }
    /// <summary>Bumper gap to the nearest vehicle ahead in its lane, metres (infinity when the road is clear).</summary>
    public float GapAhead { get; private set; } = float.PositiveInfinity;

    private VehicleController? _vehicle;
    private List<Vector3>? _seatedPath;
    private int _seatedCount = -1;
    private bool _seatedLoop;
    private Vector3 _segmentStart;
    private List<ISpeedLimitZone> _zones = new();
    private bool _reported;

    public VehicleController? Vehicle => _vehicle ??= GetComponent<VehicleController>();

    /// <summary>Gives the driver a new route; it picks up the route from the point nearest ahead of it.</summary>
    public void SetPath(List<Vector3> path, bool loop)
    {
        Path = path ?? new List<Vector3>();
        Loop = loop;
        Reseat();
    }

    public override void OnDisable()
    {
        _zones.Clear();
        Vehicle?.ClearAutopilotInput();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other?.Object.GetComponent<ISpeedLimitZone>() is { } zone && !_zones.Contains(zone)) _zones.Add(zone);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other?.Object.GetComponent<ISpeedLimitZone>() is { } zone) _zones.Remove(zone);
    }

    public override void FixedUpdate()
    {
        var vehicle = Vehicle;
        if (vehicle == null) return;
        if (Path == null || Path.Count == 0) { vehicle.SetAutopilotInput(0, 0, 1); DistanceToEnd = 0; return; }
        if (!ReferenceEquals(Path, _seatedPath) || Path.Count != _seatedCount || Loop != _seatedLoop) Reseat();

        var pos = Flat(Transform.Position);
        var fwd = FlatDir(Transform.Forward);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        float speed = vehicle.ForwardSpeedKmh / VehicleController.KmhPerMs;
        float absSpeed = MathF.Abs(speed);

        Advance(pos);
        if (Arrived)
        {
            DistanceToEnd = 0;
            TargetSpeedKmh = 0;
            vehicle.SetAutopilotInput(0, 0, 1);
            if (!_reported) { _reported = true; ReachedEnd?.Invoke(); }
            return;
        }

        // Steering: pure pursuit of a point ahead on the path.
        float lookAhead = Math.Clamp(3f + absSpeed * 0.45f, 4f, 14f);
        var target = PointAhead(pos, lookAhead, out float remaining);
        DistanceToEnd = Loop ? float.PositiveInfinity : remaining;
        var to = target - pos;
        float z = Vector3.Dot(to, fwd), x = Vector3.Dot(to, right);
        float ld = MathF.Max(to.Length(), 0.1f);
        float alpha = MathF.Atan2(x, z);
        float steerRad = MathF.Atan(2f * vehicle.Wheelbase * MathF.Sin(alpha) / ld);
        float steer = Math.Clamp(steerRad * MathUtil.Rad2Deg / MathF.Max(vehicle.CurrentMaxSteerAngle, 1f), -1f, 1f);
        if (z < 0) steer = x >= 0 ? 1f : -1f;

        // Speed: cruise, eased for the corner ahead, zones, the end of the route and whoever is in front.
        float want = CruiseKmh / VehicleController.KmhPerMs;
        foreach (var zone in _zones) want = MathF.Min(want, MathF.Max(zone.SpeedLimitKmh, 0) / VehicleController.KmhPerMs);
        want = MathF.Min(want, CornerSpeed(pos));
        want = MathF.Min(want, AlignSpeed(fwd));
        if (!Loop) want = MathF.Min(want, MathF.Sqrt(2f * ComfortDecel * MathF.Max(remaining - 1f, 0)));
        float gap = ObstacleGap(pos, fwd, right, vehicle, absSpeed, out float leaderSpeed);
        GapAhead = gap;
        if (gap <= StopGap) want = 0;
        else if (!float.IsPositiveInfinity(gap))
        {
            want = MathF.Min(want, MathF.Sqrt(2f * ComfortDecel * (gap - StopGap)));
            if (gap < FollowDistance)
                want = MathF.Min(want, MathF.Max(leaderSpeed, 0) + (gap - StopGap) / MathF.Max(FollowDistance - StopGap, 0.5f) * 2f);
        }
        TargetSpeedKmh = want * VehicleController.KmhPerMs;

        float err = want - speed;
        float throttle = 0, brake = 0;
        if (want < 0.3f && absSpeed < 1f) brake = 1f;
        else if (err > 0) throttle = Math.Clamp(0.2f + err * 0.35f, 0f, 1f);
        else if (err < -0.7f) brake = Math.Clamp(-err * 0.3f, 0f, 1f);
        vehicle.SetAutopilotInput(throttle, steer, brake);
    }

    /// <summary>Picks the next waypoint: the one after the path point nearest to the vehicle, unless that one still lies ahead.</summary>
    private void Reseat()
    {
        _seatedPath = Path;
        _seatedCount = Path.Count; // both callers have a path by now
        _seatedLoop = Loop;
        Arrived = false;
        _reported = false;
        if (_seatedCount == 0) { NextIndex = 0; return; }
        var pos = Flat(Transform.Position);
        int best = 0; float bestD = float.MaxValue;
        for (int i = 0; i < Path.Count; i++)
        {
            float d = Vector3.DistanceSquared(pos, Flat(Path[i]));
            if (d < bestD) { bestD = d; best = i; }
        }
        NextIndex = best;
        _segmentStart = pos;
        // If the nearest point is already behind, aim for the one after it.
        int next = best + 1;
        if (next >= Path.Count) next = Loop ? 0 : -1;
        if (next >= 0)
        {
            var a = Flat(Path[best]); var b = Flat(Path[next]);
            var seg = b - a;
            if (seg.LengthSquared() > 1e-4f && Vector3.Dot(pos - a, seg) > 0) { NextIndex = next; _segmentStart = a; }
        }
    }

    private Vector3 SegmentStart()
    {
        if (NextIndex > 0) return Flat(Path[NextIndex - 1]);
        if (Loop && Path.Count > 1) return Flat(Path[^1]);
        return _segmentStart;
    }

    private void Advance(Vector3 pos)
    {
        if (Arrived) return;
        for (int guard = 0; guard < Path.Count; guard++)
        {
            if (NextIndex >= Path.Count) NextIndex = Loop ? 0 : Path.Count - 1;
            var p = Flat(Path[NextIndex]);
            var a = SegmentStart();
            var seg = p - a;
            float len2 = seg.LengthSquared();
            bool passed = Vector3.DistanceSquared(pos, p) < ReachRadius * ReachRadius
                          || (len2 > 1e-4f && Vector3.Dot(pos - a, seg) / len2 > 1f);
            if (!passed) return;
            if (NextIndex == Path.Count - 1 && !Loop) { Arrived = true; return; }
            _segmentStart = p;
            NextIndex = NextIndex + 1 >= Path.Count ? 0 : NextIndex + 1;
        }
    }

    /// <summary>The point <paramref name="lookAhead"/> metres further along the path from the vehicle's spot on it.</summary>
    private Vector3 PointAhead(Vector3 pos, float lookAhead, out float remainingToEnd)
    {
        var a = SegmentStart();
        var b = Flat(Path[NextIndex]);
        var seg = b - a;
        float len = seg.Length();
        float t = len > 1e-3f ? Math.Clamp(Vector3.Dot(pos - a, seg) / (len * len), 0f, 1f) : 1f;
        var on = a + seg * t;
        float left = lookAhead;
        Vector3 result = b;
        bool found = false;
        float toB = Vector3.Distance(on, b);
        if (toB >= left) { result = on + (len > 1e-3f ? seg / len : Vector3.Zero) * left; found = true; }
        left -= toB;

        // The rest of the route, for the look-ahead point and (on an open route) the distance still to go.
        float rest = 0;
        int i = NextIndex;
        var from = b;
        int steps = Loop ? Path.Count : Path.Count - 1 - NextIndex;
        for (int k = 0; k < steps; k++)
        {
            int j = i + 1;
            if (j >= Path.Count) { if (!Loop) break; j = 0; }
            var to = Flat(Path[j]);
            float d = Vector3.Distance(from, to);
            if (!found)
            {
                if (d >= left) { result = from + (to - from) / MathF.Max(d, 1e-4f) * left; found = true; if (Loop) break; }
                else left -= d;
            }
            rest += d;
            from = to; i = j;
        }
        remainingToEnd = toB + rest;
        return result;
    }

    /// <summary>Fastest speed from which the next bends can still be taken, braking comfortably.</summary>
    private float CornerSpeed(Vector3 pos)
    {
        float limit = float.PositiveInfinity;
        int i = NextIndex;
        var prev = SegmentStart();
        float dist = Vector3.Distance(pos, Flat(Path[i]));
        for (int k = 0; k < 3; k++)
        {
            int j = i + 1;
            if (j >= Path.Count) { if (!Loop) break; j = 0; }
            var corner = Flat(Path[i]);
            var inDir = corner - prev; var outDir = Flat(Path[j]) - corner;
            float li = inDir.Length(), lo = outDir.Length();
            if (li > 0.1f && lo > 0.1f)
            {
                float cos = Math.Clamp(Vector3.Dot(inDir, outDir) / (li * lo), -1f, 1f);
                float turn = MathF.Acos(cos);
                if (turn > 0.05f)
                {
                    float vc = CornerLimit(turn);
                    limit = MathF.Min(limit, MathF.Sqrt(vc * vc + 2f * ComfortDecel * dist));
                }
            }
            dist += lo;
            prev = corner; i = j;
        }
        return MathF.Max(limit, 2f);
    }

    /// <summary>While still turning onto the present stretch of road, no faster than that bend allows.</summary>
    private float AlignSpeed(Vector3 fwd)
    {
        var seg = Flat(Path[NextIndex]) - SegmentStart();
        float len = seg.Length();
        if (len < 0.1f) return float.PositiveInfinity;
        float turn = MathF.Acos(Math.Clamp(Vector3.Dot(fwd, seg / len), -1f, 1f));
        if (turn < 0.15f) return float.PositiveInfinity;
        return CornerLimit(turn);
    }

    private float CornerLimit(float turn)
    {
        // Taken as a town corner: a curve that starts at most a few car lengths before the bend.
        float radius = 10f / MathF.Tan(MathF.Min(turn, 3f) * 0.5f);
        return MathF.Sqrt(CornerAccel * MathF.Max(radius, 2f));
    }

    /// <summary>Bumper gap to the nearest vehicle or trailer in this driver's lane ahead.</summary>
    private float ObstacleGap(Vector3 pos, Vector3 fwd, Vector3 right, VehicleController self, float speed, out float leaderSpeed)
    {
        leaderSpeed = 0;
        float range = MathF.Max(FollowDistance, speed * speed / (2f * ComfortDecel) + StopGap + 8f);
        range = MathF.Min(range, 60f);
        var front = pos + fwd * self.HalfLength;
        float best = float.PositiveInfinity;
        var reg = VehicleRegistry.Of(Host);
        var ownTrailer = reg.TrailerOf(self);
        foreach (var other in reg.Vehicles)
        {
            if (other == self || other.Body == null) continue;
            Consider(other.Transform, other.LocalCentre, other.HalfLength, other.HalfWidth, other.Body, ref best, ref leaderSpeed);
        }
        foreach (var trailer in reg.Trailers)
        {
            if (trailer == ownTrailer || trailer.Body == null) continue;
            Consider(trailer.Transform, trailer.LocalCentre, trailer.HalfLength, trailer.HalfWidth, trailer.Body, ref best, ref leaderSpeed);
        }
        if (Avoid != null && !Avoid.Object.IsDestroyed && Avoid.Object.GetComponent<VehicleController>() == null)
            Consider(Avoid, Vector3.Zero, 3f, 1.3f, null, ref best, ref leaderSpeed);
        return best;

        void Consider(Transform t, Vector3 localCentre, float halfLength, float halfWidth, RigidBody? body, ref float bestGap, ref float lead)
        {
            var c = Flat(t.TransformPoint(localCentre));
            var f = FlatDir(t.Forward);
            float lane = self.HalfWidth + halfWidth + 0.3f;
            for (int s = -1; s <= 1; s++)
            {
                var p = c + f * (halfLength * s);
                var d = p - front;
                float z = Vector3.Dot(d, fwd);
                if (z < -1.5f || z > range) continue;
                if (MathF.Abs(Vector3.Dot(d, right)) > lane) continue;
                float gap = MathF.Max(z, 0);
                if (gap < bestGap)
                {
                    bestGap = gap;
                    lead = body != null ? Vector3.Dot(body.Velocity, fwd) : 0;
                }
            }
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static Vector3 FlatDir(Vector3 v)
    {
        var f = new Vector3(v.X, 0, v.Z);
        float l = f.Length();
        return l < 1e-5f ? Vector3.UnitZ : f / l;
    }

    protected override void OnCloned()
    {
        _vehicle = null; _seatedPath = null; _seatedCount = -1; _reported = false;
        Path = Path != null ? new List<Vector3>(Path) : new List<Vector3>();
        _zones = new List<ISpeedLimitZone>();
        ReachedEnd = null;
    }
}
