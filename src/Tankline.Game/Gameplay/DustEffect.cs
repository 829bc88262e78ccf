namespace Tankline.Game.Gameplay;

/// <summary>How one material looks clean and fully weathered, and how fast it changes.</summary>
public class DustEffect
{
    public float DustEffectSpeed = 0.01f;
    public float RemoveDustEffectSpeed = 0.01f;
    public float No_Dust_RustIntensity_Value;
    public float Full_Dust_RustIntensity_Value;
    public float No_Dust_DirtIntensity_Value;
    public float Full_Dust_DirtIntensity_Value;
}
