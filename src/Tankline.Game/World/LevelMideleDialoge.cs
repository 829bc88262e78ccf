namespace Tankline.Game.World;

/// <summary>One subtitle line of a checkpoint's transition.</summary>
public class LevelMideleDialoge
{
    public string Name = "";
    public string dialoge = "";
    public float DelayTime;
    public float ClearTime;
}
