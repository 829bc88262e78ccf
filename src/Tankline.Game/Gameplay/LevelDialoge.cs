namespace Tankline.Game.Gameplay;

/// <summary>One subtitle line of a level's start or end sequence.</summary>
public class LevelDialoge
{
    public string Name = "";
    public string dialoge = "";
    public float DelayTime;
    public float ClearTime;
}
