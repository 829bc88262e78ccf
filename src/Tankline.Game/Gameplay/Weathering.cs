using Tankline.Engine;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Gameplay;

/// <summary>The two shader values that make a material look dusty and dirty, and the ramps that move them.</summary>
public static class Weathering
{
    public const string Rust = "_RustIntensity";
    public const string Dirt = "_DirtIntensity";

    /// <summary>How far one frame of a ramp moves the values, for a material of weathering speed <paramref name="speed"/>.</summary>
    public static float StepOf(float speed) => speed * 0.01f;

    /// <summary>
    /// Gradual weathering: one step (<see cref="StepOf"/>) per frame, the first at once. The tests come before the
    /// additions, so rust ends one step past its target and dirt stops at its first value above its target.
    /// </summary>
    public static IEnumerator<Wait> Build(Material material, float rust0, float rust1, float dirt0, float dirt1, float speed)
    {
        float step = StepOf(speed);
        float rust = rust0, dirt = dirt0;
        while (!(rust > rust1))
        {
            rust += step;
            material.SetFloat(Rust, rust);
            if (dirt <= dirt1)
            {
                dirt += step;
                material.SetFloat(Dirt, dirt);
            }
            yield return Wait.NextFrame;
        }
    }

    /// <summary>
    /// Gradual cleaning from the weathered values down; the dirt layer drops a single step when it is above its
    /// clean value, and keeps falling only when the clean value lies above the weathered one.
    /// </summary>
    public static IEnumerator<Wait> Clean(Material material, float rust0, float rust1, float dirt0, float dirt1, float speed)
    {
        float step = StepOf(speed);
        float rust = rust1, dirt = dirt1;
        int flag = 0;
        while (!(rust0 > rust))
        {
            rust -= step;
            material.SetFloat(Rust, rust);
            if (dirt0 < dirt && flag == 0)
            {
                flag = 1;
                dirt -= step;
                material.SetFloat(Dirt, dirt);
            }
            else if (dirt0 > dirt && flag != 1)
            {
                dirt -= step;
                material.SetFloat(Dirt, dirt);
            }
            yield return Wait.NextFrame;
        }
    }

    public static void Set(Material material, float rust, float dirt)
    {
        if (material == null) return;
        material.SetFloat(Rust, rust);
        material.SetFloat(Dirt, dirt);
    }
}
