/*
 * Ties a trailer template to its shared materials, textures and dust values, which GamePlayHandler
 * picks out by TankerIndex.
 */
using Tankline.Engine;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Gameplay;

public class TrailerDetails
{
    public Transform Trailer;
    public Material TrailerMaterial;
    public Material TankerMaterial;
    public Texture[] TankerTexture = Array.Empty<Texture>();
    /// <summary>0 chassis, 1 tank.</summary>
    public DustEffect[] dustEffect = Array.Empty<DustEffect>();
}
