namespace Tankline.Desktop;

/// <summary>
/// Which of the connected pads the player is using: the one last touched, so a second pad (or a pad that came
/// up after a disconnected first one) drives as soon as a button on it is pressed.
/// </summary>
internal static class PadChoice
{
    public const int Slots = 4;

    public static int Pick(int current, Func<int, bool> available, Func<int, bool> busy)
    {
        bool kept = current >= 0 && available(current);
        if (kept && busy(current)) return current;
        for (int i = 0; i < Slots; i++) if (i != current && available(i) && busy(i)) return i;
        if (kept) return current;
        for (int i = 0; i < Slots; i++) if (available(i)) return i;
        return -1;
    }
}
