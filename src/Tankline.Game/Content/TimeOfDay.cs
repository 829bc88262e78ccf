namespace Tankline.Game.Content;

/// <summary>The hour a level is played at, written "morning", "noon" or "dusk".</summary>
public enum TimeOfDay
{
    /// <summary>A low sun in the east, pale warm light, a clear pale sky.</summary>
    Morning,
    /// <summary>The sun high in the south-west, white light, a blue sky.</summary>
    Noon,
    /// <summary>The sun sinking in the west, orange light and long shadows under a violet sky.</summary>
    Dusk,
}
