using System.Numerics;

namespace Tankline.Engine.Rendering;

/// <summary>A particle effect described by data (rain, dust, markers); the window animates it.</summary>
public sealed class ParticleEffect : Component
{
    public ParticleKind Kind = ParticleKind.Sparkle;
    public Colour Colour = Colour.White;
    public Vector3 Area = new(1, 1, 1);
    public int Count = 50;
}
