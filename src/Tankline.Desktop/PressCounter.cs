namespace Tankline.Desktop;

/// <summary>
/// Joins two readings of one mouse button: raylib's state, read once a frame, and the raw events counted between
/// frames. With raw events, they alone say when presses and releases happened (so a press is never reported twice,
/// once by each reading); raylib's state says whether the button is down while nothing new happened.
/// </summary>
internal static class PressCounter
{
    public static ButtonEdges Join(bool rawActive, RawClicks raw, bool polledPressed, bool polledReleased, bool polledHeld)
    {
        if (!rawActive) return new ButtonEdges(polledPressed, polledReleased, polledHeld);
        bool events = raw.Presses + raw.Releases > 0;
        return new ButtonEdges(raw.Presses > 0, raw.Releases > 0, events ? raw.DownAfter : polledHeld);
    }
}
