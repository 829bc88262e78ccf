namespace Tankline.Engine.Input;

/// <summary>Named game actions; the window maps keyboard, mouse and gamepad onto them.</summary>
public enum GameAction
{
    Accelerate, Brake, SteerLeft, SteerRight, Handbrake, Horn, SwitchCamera, Pause,
    MenuUp, MenuDown, MenuLeft, MenuRight, MenuConfirm, MenuBack, RadioNext, RadioPrev, Screenshot,
    LookLeft, LookRight,
}
