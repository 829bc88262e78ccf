namespace Tankline.Engine.Physics;

/// <summary>Fixed tags and physics layers of the game's scenes.</summary>
public static class Tags
{
    public const string Player = "Player", Finish = "Finish", People = "people", Waypoint = "Waypoint",
        SpawnerPoint = "SpawnerPoint", DustArea = "DustArea", Bridge = "Bridge";
}
