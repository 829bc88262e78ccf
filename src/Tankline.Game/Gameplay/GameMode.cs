/*
 * Holds one mode's levels, starting as an empty array rather than null.
 */
namespace Tankline.Game.Gameplay;

public class GameMode
{
    public Level[] GameLevels = Array.Empty<Level>();
}
