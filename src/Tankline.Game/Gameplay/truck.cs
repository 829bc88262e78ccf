/*
 * Sets or gradually moves rust and dirt on up to five materials held in dustEffectMaterials. The
 * instant methods write the values straight away through Weathering.Set; the slow ones start a
 * separate routine per material, which goes on changing it frame by frame. They find a material by
 * its fixed position in the array, and a missing entry is skipped. The routines are not kept in a
 * list, so the instant methods set values without stopping a ramp.
 */
using Tankline.Engine;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Gameplay;

/// <summary>
/// Weathering of one vehicle with its own materials: elements 0 body, 1 glass, 2 and 3 the trailer's two
/// materials, 4 tyres. Driven by scene bindings only.
/// </summary>
#pragma warning disable CS8981 // the weathering component keeps its designer name
public class truck : Component
{
    /// <summary>
    /// The position decides the part, so the order must match the indices used below; a shorter
    /// array leaves the later parts unweathered.
    /// </summary>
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
            // The material is not checked here because Weathering.Set returns on a null one.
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

    /// <summary>
    /// Only the upper bound is checked, since the callers pass 0 to 4.
    /// </summary>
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
        // Unlike Set, the ramps in Weathering use the material without a null check, so it has to
        // be tested before a routine starts.
        if (d?.EffectMaterial == null) return;
        StartRoutine(StartSlowDustEffect(d.EffectMaterial, d.Start_RustIntensity_Value, d.End_RustIntensity_Value,
            d.StartDirtIntensity_Value, d.EndDirtIntensity_Value, d.DustEffectSpeed));
    }

    private void SlowRemove(int i)
    {
        var d = Entry(i);
        if (d?.EffectMaterial == null) return;
        // Clean receives its values in the same order as Build but runs rust from the end value
        // down: from 1 to 0 at speed 25, it goes 0.75, 0.5, 0.25, 0, -0.25.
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

    /// <summary>
    /// The start values are the clean ones, because a dust ramp begins from them.
    /// </summary>
    private void RemoveOnMaterialDust(Material Effectmaterial, float Start_RustIntensity, float StartDirtIntensity) =>
        Weathering.Set(Effectmaterial, Start_RustIntensity, StartDirtIntensity);
}
#pragma warning restore CS8981
