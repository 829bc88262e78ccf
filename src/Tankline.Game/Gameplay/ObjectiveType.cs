namespace Tankline.Game.Gameplay;

/// <summary>Which kind of report advances an objective.</summary>
public enum ObjectiveType
{
    Trailer = 0,
    CheckPoint = 1,
    Filler = 2,
    refiller = 3,
    washing = 4,
    Parking = 5,
}
