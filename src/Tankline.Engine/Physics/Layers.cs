namespace Tankline.Engine.Physics;

public static class Layers
{
    public const int Default = 0;
    /// <summary>Other vehicles, and objects whose collisions trigger voice lines.</summary>
    public const int Traffic = 10;
    /// <summary>Crowd spawners.</summary>
    public const int Spawner = 12;
}
