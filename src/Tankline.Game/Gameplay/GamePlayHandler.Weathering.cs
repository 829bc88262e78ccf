/*
 * Sets or gradually moves the rust and dirt values on the materials of the truck and trailer
 * picked by the handler's indices. Parts gathers the material and value pairs for the instant
 * methods, while the gradual ones send a single pair through Slow or SlowRemove, which start a
 * ramp from Weathering and hand it to Track. The list of ramps is the state these methods share.
 * WashClean has to stop them before it sets the clean values, because a ramp left running would
 * write its own values over them on the next frame.
 */
using Tankline.Engine;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Gameplay;

/// <summary>Dust and dirt on the truck in use (body, glass, tyres) and the trailer in use (chassis, tank).</summary>
public partial class GamePlayHandler
{
    /// <summary>The gradual ramps under way; a wash ends them so that its full clean is the last word.</summary>
    private readonly List<Routine> _weatheringRamps = new();

    /// <summary>The wash bay's final step: the ramps stop and every material is set clean at once.</summary>
    public void WashClean()
    {
        foreach (var r in _weatheringRamps) StopRoutine(r);
        _weatheringRamps.Clear();
        InstantRemoveDustOnMaterials();
    }

    private void Track(Routine ramp)
    {
        // Ended ramps are dropped on every call, so the list does not grow with repeated dusting
        // and cleaning.
        _weatheringRamps.RemoveAll(static r => !r.IsRunning);
        // A ramp that is already over has nothing left for a wash to stop, so it is not kept.
        if (ramp.IsRunning) _weatheringRamps.Add(ramp);
    }

    public void SlowDustEffectStart()
    {
        TruckDustEffect();
        GlassDustEffect();
        TankerDustEffect();
        TrailerDustEffect();
        TyerDustEffect();
    }

    public void SlowRemoveDustEffectStart()
    {
        RemoveTruckDustEffect();
        RemoveGlassDustEffect();
        RemoveTankerDustEffect();
        RemoveTrailerDustEffect();
        RemoveTyerDustEffect();
    }

    public void InstantAllDustEffect()
    {
        foreach (var (material, d) in Parts())
            InstantDustApply(material, d.Full_Dust_RustIntensity_Value, d.Full_Dust_DirtIntensity_Value);
    }

    public void InstantRemoveDustOnMaterials()
    {
        // Only the values are set here; stopping the ramps first is up to the caller, as WashClean
        // does.
        foreach (var (material, d) in Parts())
            RemoveOnMaterialDust(material, d.No_Dust_RustIntensity_Value, d.No_Dust_DirtIntensity_Value);
    }

    /// <summary>The weathered materials with their values; trailer materials are shared, cloned or not.</summary>
    private IEnumerable<(Material, DustEffect)> Parts()
    {
        // The pairs are looked up afresh on each enumeration, so a changed TruckIndex or
        // TankerIndex takes effect at the next call. A missing truck, trailer, material or value
        // entry puts a null in the pair, and that pair is skipped.
        foreach (var p in new[] { BodyPart(), GlassPart(), TyrePart(), ChassisPart(), TankPart() })
            if (p.Item1 != null && p.Item2 != null) yield return p;
    }

    private (Material, DustEffect) BodyPart() => (TruckInUse?.TruckMaterial, At(TruckInUse?.dustEffect, 0));
    private (Material, DustEffect) GlassPart() => (TruckInUse?.Glass, At(TruckInUse?.dustEffect, 1));
    private (Material, DustEffect) TyrePart() => (TruckInUse?.Tyer, At(TruckInUse?.dustEffect, 2));
    private (Material, DustEffect) ChassisPart() => (TrailerInUse?.TrailerMaterial, At(TrailerInUse?.dustEffect, 0));
    private (Material, DustEffect) TankPart() => (TrailerInUse?.TankerMaterial, At(TrailerInUse?.dustEffect, 1));

    private void TruckDustEffect() => Slow(BodyPart());
    private void GlassDustEffect() => Slow(GlassPart());
    private void TankerDustEffect() => Slow(TankPart());
    private void TrailerDustEffect() => Slow(ChassisPart());
    private void TyerDustEffect() => Slow(TyrePart());
    private void RemoveTruckDustEffect() => SlowRemove(BodyPart());
    private void RemoveGlassDustEffect() => SlowRemove(GlassPart());
    private void RemoveTankerDustEffect() => SlowRemove(TankPart());
    private void RemoveTrailerDustEffect() => SlowRemove(ChassisPart());
    private void RemoveTyerDustEffect() => SlowRemove(TyrePart());

    private void Slow((Material m, DustEffect r) part)
    {
        if (part.m == null || part.r == null) return;
        // With values running from 0 to 1 and a speed of 50, the step is 0.5 and rust goes 0.5, 1,
        // 1.5 over three frames. The speed has to be above zero, since the ramp ends only when
        // rust has passed its full value.
        Track(StartRoutine(StartSlowDustEffect(part.m, part.r.No_Dust_RustIntensity_Value, part.r.Full_Dust_RustIntensity_Value,
            part.r.No_Dust_DirtIntensity_Value, part.r.Full_Dust_DirtIntensity_Value, part.r.DustEffectSpeed)));
    }

    private void SlowRemove((Material m, DustEffect r) part)
    {
        if (part.m == null || part.r == null) return;
        // The arguments keep the order clean, then full, and Clean itself starts from the full
        // values, not from what the material shows now. From 1 down to 0 at speed 50, rust goes
        // 0.5, 0, -0.5.
        Track(StartRoutine(RemoveSlowDustEffect(part.m, part.r.No_Dust_RustIntensity_Value, part.r.Full_Dust_RustIntensity_Value,
            part.r.No_Dust_DirtIntensity_Value, part.r.Full_Dust_DirtIntensity_Value, part.r.RemoveDustEffectSpeed)));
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
