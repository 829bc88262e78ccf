namespace Tankline.Engine.Rendering;

/// <summary>The particle effects the window animates.</summary>
public enum ParticleKind
{
    /// <summary>Twinkling points over a marker.</summary>
    Sparkle,
    /// <summary>Falling streaks around the camera, wherever the effect stands.</summary>
    Rain,
    /// <summary>No particles: lightning flashes the sky and the world, with a clap.</summary>
    Thunder,
    /// <summary>Slow brown puffs rising from the ground.</summary>
    Dust,
    /// <summary>Water jets and droplets (wash bays).</summary>
    Spray,
    /// <summary>Flickering flames.</summary>
    Fire,
}
