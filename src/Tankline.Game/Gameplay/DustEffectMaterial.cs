using Tankline.Engine;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Gameplay;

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
