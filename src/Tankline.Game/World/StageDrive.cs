using System.Numerics;
using Tankline.Engine;

namespace Tankline.Game.World;

/// <summary>Moves a cut-scene's vehicle copies along ground points over the cut-scene (their wheels turn by their own component).</summary>
internal sealed class StageDrive
{
    private readonly Transform _stage;
    private readonly Vector3[] _points;
    private readonly float[] _at;
    private readonly float _length;

    public StageDrive(Transform stage, Vector3[] points)
    {
        _stage = stage;
        _points = points;
        _at = new float[points.Length];
        for (int i = 1; i < points.Length; i++) _at[i] = _at[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        _length = _at[^1];
    }

    /// <summary>Metres the stage travels over the whole cut-scene.</summary>
    public float Length => _length;

    public void Apply(float progress)
    {
        if (_points.Length == 1 || _length <= 0) { _stage.Position = _points[0]; return; }
        // Eased so the vehicles pull away and roll to a stop.
        float s = progress * progress * (3 - 2 * progress) * _length;
        int i = 0;
        while (i < _points.Length - 2 && s > _at[i + 1]) i++;
        float u = (s - _at[i]) / MathF.Max(_at[i + 1] - _at[i], 1e-4f);
        var a = _points[i]; var b = _points[i + 1];
        _stage.Position = Vector3.Lerp(a, b, MathUtil.Clamp01(u));
        var dir = b - a;
        if (dir.LengthSquared() > 1e-6f) _stage.Rotation = MathUtil.LookRotation(new Vector3(dir.X, 0, dir.Z));
    }
}
