using Tankline.Engine;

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

/// <summary>Label of a weathered material, for designers.</summary>
public enum DustApplyOn
{
    Truck = 0,
    Glass = 1,
    Tanker = 2,
    Trailer = 3,
    Tyer = 4,
}

/// <summary>One material of a <see cref="truck"/> with its clean and weathered values.</summary>
public class DustEffectMaterial
{
    public DustApplyOn NameOfMaterial = DustApplyOn.Truck;
    public Material EffectMaterial;
    public float DustEffectSpeed = 0.01f;
    public float Start_RustIntensity_Value;
    public float End_RustIntensity_Value;
    public float RemoveDustEffectSpeed = 0.01f;
    public float StartDirtIntensity_Value;
    public float EndDirtIntensity_Value;
}

/// <summary>
/// Weathering of one vehicle with its own materials: elements 0 body, 1 glass, 2 and 3 the trailer's two
/// materials, 4 tyres. Driven by scene bindings only.
/// </summary>
#pragma warning disable CS8981 // the weathering component keeps its designer name
public class truck : Component
{
    public DustEffectMaterial[] dustEffectMaterials = Array.Empty<DustEffectMaterial>();

    public void SlowDustEffectStart()
    {
        TruckDustEffect();
        GlassDustEffect();
        TrailerDustEffect();
        TankerDustEffect();
        TyerDustEffect();
    }

    public void SlowRemoveDustEffectStart()
    {
        RemoveTruckDustEffect();
        RemoveGlassDustEffect();
        RemoveTrailerDustEffect();
        RemoveTankerDustEffect();
        RemoveTyerDustEffect();
    }

    public void InstantAllDustEffect()
    {
        for (int i = 0; i <= 4; i++)
        {
            var d = Entry(i);
            if (d != null) InstantDustApply(d.EffectMaterial, d.End_RustIntensity_Value, d.EndDirtIntensity_Value);
        }
    }

    public void InstantRemoveDustOnMaterials()
    {
        for (int i = 0; i <= 4; i++)
        {
            var d = Entry(i);
            if (d != null) RemoveOnMaterialDust(d.EffectMaterial, d.Start_RustIntensity_Value, d.StartDirtIntensity_Value);
        }
    }

    private DustEffectMaterial Entry(int i) => dustEffectMaterials != null && i < dustEffectMaterials.Length ? dustEffectMaterials[i] : null;

    private void TruckDustEffect() => Slow(0);
    private void GlassDustEffect() => Slow(1);
    private void TankerDustEffect() => Slow(2);
    private void TrailerDustEffect() => Slow(3);
    private void TyerDustEffect() => Slow(4);
    private void RemoveTruckDustEffect() => SlowRemove(0);
    private void RemoveGlassDustEffect() => SlowRemove(1);
    private void RemoveTankerDustEffect() => SlowRemove(2);
    private void RemoveTrailerDustEffect() => SlowRemove(3);
    private void RemoveTyerDustEffect() => SlowRemove(4);

    private void Slow(int i)
    {
        var d = Entry(i);
        if (d?.EffectMaterial == null) return;
        StartRoutine(StartSlowDustEffect(d.EffectMaterial, d.Start_RustIntensity_Value, d.End_RustIntensity_Value,
            d.StartDirtIntensity_Value, d.EndDirtIntensity_Value, d.DustEffectSpeed));
    }

    private void SlowRemove(int i)
    {
        var d = Entry(i);
        if (d?.EffectMaterial == null) return;
        StartRoutine(RemoveSlowDustEffect(d.EffectMaterial, d.Start_RustIntensity_Value, d.End_RustIntensity_Value,
            d.StartDirtIntensity_Value, d.EndDirtIntensity_Value, d.RemoveDustEffectSpeed));
    }

    private IEnumerator<Wait> StartSlowDustEffect(Material Effectmaterial, float Start_RustIntensity, float End_RustIntensity,
        float Start_DirtIntensity, float End_DirtIntensity, float _Speed) =>
        Weathering.Build(Effectmaterial, Start_RustIntensity, End_RustIntensity, Start_DirtIntensity, End_DirtIntensity, _Speed);

    private IEnumerator<Wait> RemoveSlowDustEffect(Material Effectmaterial, float Start_RustIntensity, float End_RustIntensity,
        float Start_DirtIntensity, float End_DirtIntensity, float _Speed) =>
        Weathering.Clean(Effectmaterial, Start_RustIntensity, End_RustIntensity, Start_DirtIntensity, End_DirtIntensity, _Speed);

    private void InstantDustApply(Material Effectmaterial, float End_RustIntensity, float End_DirtIntensity) =>
        Weathering.Set(Effectmaterial, End_RustIntensity, End_DirtIntensity);

    private void RemoveOnMaterialDust(Material Effectmaterial, float Start_RustIntensity, float StartDirtIntensity) =>
        Weathering.Set(Effectmaterial, Start_RustIntensity, StartDirtIntensity);
}
#pragma warning restore CS8981
