namespace Tankline.Engine.UI;

/// <summary>How the window draws a sprite: one of three surfaces, or one of its flat icons in the image's colour.</summary>
public enum SpriteShape
{
    /// <summary>Dark glass panel: soft shadow, a lit rim on top, a hairline edge.</summary>
    Panel,
    /// <summary>Rounded face with a gloss; on a button, a raised key that sinks while held.</summary>
    Round,
    /// <summary>A plain rounded rectangle of the image's colour.</summary>
    Fill,
    Circle,
    Lock,
    Star,
    /// <summary>A gold coin (white images draw it gold).</summary>
    Coin,
    Plus,
    Minus,
    ArrowLeft,
    /// <summary>A right-pointing triangle: next, and play.</summary>
    ArrowRight,
    ArrowUp,
    Pause,
    Settings,
    /// <summary>The power symbol: leave the game.</summary>
    Exit,
    /// <summary>A shopping cart: buy.</summary>
    Cart,
    /// <summary>A drop: fuel and the tank trailer.</summary>
    Fuel,
    Truck,
    /// <summary>A steering wheel.</summary>
    Steer,
    /// <summary>A ribbed foot pedal (gas, brake).</summary>
    Pedal,
    Horn,
    Camera,
}
