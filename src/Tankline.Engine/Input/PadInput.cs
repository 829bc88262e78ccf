namespace Tankline.Engine.Input;

/// <summary>
/// Pad inputs that can be bound: the buttons (numbered as the window library numbers them; the lower triggers
/// count as buttons and also give an amount), and each stick pushed one way.
/// </summary>
public enum PadInput
{
    None = 0,
    DpadUp = 1, DpadRight = 2, DpadDown = 3, DpadLeft = 4,
    FaceUp = 5, FaceRight = 6, FaceDown = 7, FaceLeft = 8,
    LeftBumper = 9, LeftTrigger = 10, RightBumper = 11, RightTrigger = 12,
    Back = 13, Guide = 14, Start = 15, LeftStickPress = 16, RightStickPress = 17,
    LeftStickLeft = 100, LeftStickRight, LeftStickUp, LeftStickDown,
    RightStickLeft, RightStickRight, RightStickUp, RightStickDown,
}
