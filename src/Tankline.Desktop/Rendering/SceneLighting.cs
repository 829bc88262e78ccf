/*
 * Turns the collected scene lights, the weather and a camera's background into the values the lit
 * shaders and the fog use. Setup overwrites the shared public fields for one view, so it must run
 * again before each view is drawn. FogColour reads none of those fields and can be called without
 * it.
 */
using System.Numerics;
using Tankline.Engine;
using Camera = Tankline.Engine.Rendering.Camera;

namespace Tankline.Desktop.Rendering;

/// <summary>This frame's light for a view: the sun, the sky and ground ambient, the nearest point lights, and the haze colour.</summary>
internal sealed class SceneLighting
{
    /// <summary>
    /// Must match the pointPos and pointCol array sizes and the loop bound in the lit fragment
    /// shader.
    /// </summary>
    public const int MaxPointLights = 4;
    private readonly SceneCollector _scene;
    public Vector3 SunDir, SunColor, SkyAmbient, GroundAmbient;
    /// <summary>
    /// PointPos.w carries the light's range; entries from PointCount on may hold an earlier view's
    /// lights.
    /// </summary>
    public readonly Vector4[] PointPos = new Vector4[MaxPointLights], PointCol = new Vector4[MaxPointLights];
    public int PointCount;

    public SceneLighting(SceneCollector scene) => _scene = scene;

    private readonly List<(float D, Vector4 P, Vector4 C)> _pointScratch = new();

    /// <summary>Sets the light for a view from <paramref name="viewPos"/>: the nearest point lights are the ones kept.</summary>
    public void Setup(Camera cam, Vector3 viewPos)
    {
        SunDir = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.45f));
        SunColor = new Vector3(1f, 0.96f, 0.88f);
        bool found = false;
        PointCount = 0;
        var points = _pointScratch;
        points.Clear();
        foreach (var (light, pos, fwd) in _scene.Lights)
        {
            var c = new Vector3(light.Colour.R, light.Colour.G, light.Colour.B) * light.Intensity;
            if (light.Kind == LightKind.Directional)
            {
                // The first directional light wins; later ones are dropped here, not treated as
                // point lights.
                if (found) continue;
                found = true;
                SunDir = fwd;
                SunColor = c;
            }
            else points.Add((Vector3.DistanceSquared(pos, viewPos), new Vector4(pos, light.Range), new Vector4(c, 1)));
        }
        points.Sort((a, b) => a.D.CompareTo(b.D));
        for (int i = 0; i < points.Count && i < MaxPointLights; i++) { PointPos[i] = points[i].P; PointCol[i] = points[i].C; PointCount++; }

        var bg = cam?.Background ?? new Colour(0.55f, 0.7f, 0.85f);
        var sky = new Vector3(bg.R, bg.G, bg.B);
        // The default sun has length about 1.64, giving strength 1.03 and a sky factor near 0.60.
        float sunStrength = Math.Clamp(SunColor.Length() / 1.6f, 0.2f, 1.2f);
        SkyAmbient = Vector3.Lerp(sky, new Vector3(0.8f, 0.85f, 0.9f), 0.35f) * (0.42f + 0.18f * sunStrength);
        GroundAmbient = new Vector3(0.36f, 0.32f, 0.27f) * (0.3f + 0.15f * sunStrength);
        // Dimming follows the ambient sums, so rain does not lower sunStrength as well.
        if (_scene.Raining)
        {
            SunColor *= 0.45f;
            SkyAmbient *= 0.85f;
        }
        if (_scene.Thunder > 0)
        {
            SkyAmbient += new Vector3(0.55f, 0.6f, 0.75f) * _scene.Thunder;
        }
    }

    /// <summary>The haze colour: the camera's background lifted towards white, greyer in rain, brighter in a flash.</summary>
    public Vector3 FogColour(Camera cam)
    {
        var bg = cam?.Background ?? new Colour(0.55f, 0.7f, 0.85f);
        var horizon = Vector3.Lerp(new Vector3(bg.R, bg.G, bg.B), new Vector3(0.92f, 0.93f, 0.95f), 0.22f);
        if (_scene.Raining) horizon = Vector3.Lerp(horizon, new Vector3(0.45f, 0.48f, 0.52f), 0.5f);
        // Can exceed 1 in a flash; ToColor clamps it for the clear, while the fog uniform receives
        // it unclamped.
        return horizon + new Vector3(_scene.Thunder * 0.5f);
    }
}
