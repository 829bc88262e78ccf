/*
 * Ties a truck to the materials, textures and dust values that GamePlayHandler uses when
 * TruckIndex selects it.
 */
using Tankline.Engine;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Gameplay;

public class TruckDetails
{
    public Transform Truck;
    public Material TruckMaterial;
    public Material Glass;
    public Material Tyer;
    public Texture[] TruckTexture = Array.Empty<Texture>();
    /// <summary>0 body, 1 glass, 2 tyres.</summary>
    public DustEffect[] dustEffect = Array.Empty<DustEffect>();
}
