using Tankline.Engine;

namespace Tankline.Game.Gameplay;

public class Level
{
    /// <summary>Root of the level's route, triggers and cut-scene objects; authored inactive.</summary>
    public SceneObject CurrentLevel;
    public LevelObjective[] levelObjective = Array.Empty<LevelObjective>();
}
