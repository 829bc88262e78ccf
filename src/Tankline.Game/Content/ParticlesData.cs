/*
 * Plain particle settings for world pieces and effects; nullable Kind lets WorldContent detect its
 * omission.
 */
using Tankline.Engine;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Content;

public sealed class ParticlesData
{
    public ParticleKind? Kind { get; set; }
    public float[] Colour { get; set; }
    public float[] Area { get; set; }
    public int Count { get; set; }
}
