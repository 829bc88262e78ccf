/*
 * Moves a camera along timed keys. The constructor unpacks the keys into parallel arrays, Apply
 * samples them at a given time and writes the camera's position, rotation and field of view, and
 * Sample finds the segment and blends it. Keys must be in ascending time order, with at least one
 * present.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Game.Content;
using Tankline.Game.Gameplay;
using Tankline.Engine.Rendering;

namespace Tankline.Game.World;

/// <summary>
/// A cut-scene camera's flight: a smooth curve through the keys, looking at a point that moves with it. With
/// <c>relativeToTruck</c> the keys are in the player truck's frame as it stood when the cut-scene began.
/// </summary>
internal sealed class CameraPath
{
    private readonly float[] _t;
    private readonly Vector3[] _pos, _look;
    private readonly float[] _fov;
    private readonly bool _relative;
    private Matrix4x4 _frame = Matrix4x4.Identity;

    public CameraPath(CutSceneData c, bool relativeToTruck)
    {
        _relative = relativeToTruck;
        int n = c.keys.Length;
        _t = new float[n]; _pos = new Vector3[n]; _look = new Vector3[n]; _fov = new float[n];
        for (int i = 0; i < n; i++)
        {
            var k = c.keys[i];
            _t[i] = k.t;
            _pos[i] = new Vector3(k.pos[0], k.pos[1], k.pos[2]);
            _look[i] = new Vector3(k.look[0], k.look[1], k.look[2]);
            _fov[i] = k.fov > 0 ? k.fov : 55;
        }
    }

    public void Apply(Transform camera, Camera cam, float time)
    {
        // A relative flight has to begin with a time of 0 or less, since only then is the truck's
        // frame captured; later calls reuse it even if the truck moves.
        if (time <= 0 && _relative)
        {
            var truck = GamePlayHandler.instance?.PlayerTruck;
            // Rotation comes first, then translation: with an unturned truck at (100, 0, 50), key
            // (0, 5, -10) lands at (100, 5, 40).
            _frame = truck == null ? Matrix4x4.Identity : Matrix4x4.CreateFromQuaternion(truck.Rotation) * Matrix4x4.CreateTranslation(truck.Position);
        }
        var (pos, look, fov) = Sample(time);
        if (_relative) { pos = Vector3.Transform(pos, _frame); look = Vector3.Transform(look, _frame); }
        camera.Position = pos;
        var dir = look - pos;
        // With the look point almost on the camera there is no usable direction, so the last
        // rotation stays.
        if (dir.LengthSquared() > 1e-6f) camera.Rotation = MathUtil.LookRotation(dir);
        cam.FieldOfView = fov;
    }

    /// <summary>Position, look point and field of view at <paramref name="time"/>, eased between keys.</summary>
    public (Vector3, Vector3, float) Sample(float time)
    {
        int n = _t.Length;
        if (time <= _t[0]) return (_pos[0], _look[0], _fov[0]);
        if (time >= _t[n - 1]) return (_pos[n - 1], _look[n - 1], _fov[n - 1]);
        int i = 0;
        while (i < n - 2 && time > _t[i + 1]) i++;
        // With keys at 0, 2 and 5, time 3 gives i = 1 and u = 1/3. The floor avoids dividing by
        // zero when two keys share a time.
        float u = (time - _t[i]) / MathF.Max(_t[i + 1] - _t[i], 1e-4f);
        // End segments lack an outer neighbour, so the end key is used twice.
        var p0 = _pos[Math.Max(i - 1, 0)]; var p1 = _pos[i]; var p2 = _pos[i + 1]; var p3 = _pos[Math.Min(i + 2, n - 1)];
        var l0 = _look[Math.Max(i - 1, 0)]; var l1 = _look[i]; var l2 = _look[i + 1]; var l3 = _look[Math.Min(i + 2, n - 1)];
        return (CatmullRom(p0, p1, p2, p3, u), CatmullRom(l0, l1, l2, l3, u), MathUtil.Lerp(_fov[i], _fov[i + 1], u));
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float u2 = u * u, u3 = u2 * u;
        // Gives p1 at u = 0 and p2 at u = 1, so the path passes through every key.
        return 0.5f * (2 * p1 + (p2 - p0) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (3 * p1 - p0 - 3 * p2 + p3) * u3);
    }
}
