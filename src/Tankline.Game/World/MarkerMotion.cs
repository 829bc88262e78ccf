using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Rendering;

namespace Tankline.Game.World;

/// <summary>
/// Keeps an objective marker alive to the eye: parts that bob, flags that wave and a glow that pulses, all from
/// game time (they stand still while the game is paused). Only moves transforms and writes one colour, so the
/// window draws the marker as it draws anything else.
/// </summary>
public sealed class MarkerMotion : Component
{
    private readonly List<(Transform Part, Vector3 Home, float Lift, float Phase)> _bobbers = new();
    private readonly List<(Transform Part, Quaternion Home, Vector3 Axis, float Degrees, float Phase)> _wavers = new();
    private readonly List<(Transform Part, Quaternion Home)> _spinners = new();

    /// <summary>The glowing material whose brightness pulses, and its full colour.</summary>
    public Material Glow;
    public Colour GlowColour;
    /// <summary>Darkest share of <see cref="GlowColour"/> in a pulse.</summary>
    public float GlowLow = 0.6f;
    public float PulsePerSecond = 1.4f, BobPerSecond = 1.6f, WavePerSecond = 2.2f, SpinDegreesPerSecond = 90f;

    /// <summary>Moves <paramref name="part"/> up and down by <paramref name="lift"/> metres, <paramref name="phase"/> (0..1) into the cycle.</summary>
    public void Bob(Transform part, float lift, float phase = 0) => _bobbers.Add((part, part.LocalPosition, lift, phase));

    /// <summary>Swings <paramref name="part"/> about a local axis by up to <paramref name="degrees"/> either way.</summary>
    public void Wave(Transform part, Vector3 axis, float degrees, float phase = 0) => _wavers.Add((part, part.LocalRotation, axis, degrees, phase));

    /// <summary>Turns <paramref name="part"/> steadily about its up axis.</summary>
    public void Spin(Transform part) => _spinners.Add((part, part.LocalRotation));

    public override void OnEnable() => Pose((float)(Host?.Time.Time ?? 0));
    public override void Update() => Pose((float)Host.Time.Time);

    /// <summary>Sets every part where it is at game time <paramref name="t"/>.</summary>
    public void Pose(float t)
    {
        const float tau = MathF.PI * 2;
        foreach (var (part, rest, lift, phase) in _bobbers)
            part.LocalPosition = rest + new Vector3(0, lift * 0.5f * (1 - MathF.Cos(tau * (t * BobPerSecond + phase))), 0);
        foreach (var (part, rest, axis, degrees, phase) in _wavers)
            part.LocalRotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(axis, degrees * MathUtil.Deg2Rad * MathF.Sin(tau * (t * WavePerSecond + phase))), rest);
        foreach (var (part, rest) in _spinners)
            part.LocalRotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * SpinDegreesPerSecond * MathUtil.Deg2Rad), rest);
        if (Glow != null)
        {
            float k = GlowLow + (1 - GlowLow) * 0.5f * (1 + MathF.Sin(tau * t * PulsePerSecond));
            Glow.Colour = new Colour(GlowColour.R * k, GlowColour.G * k, GlowColour.B * k, GlowColour.A);
        }
    }
}
