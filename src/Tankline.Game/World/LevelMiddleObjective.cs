namespace Tankline.Game.World;

/// <summary>The lines of one checkpoint transition.</summary>
public class LevelMiddleObjective
{
    public LevelMideleDialoge[] dialogelist = Array.Empty<LevelMideleDialoge>();
}
