using System.Globalization;
using Tankline.Engine;

namespace Tankline.Game;

/// <summary>The mission stopwatch: game time since the objective panel closed, as minutes and seconds.</summary>
public class TimerScript : Component
{
    /// <summary>Seconds counted so far (it grows); a negative start keeps the timer from ever running.</summary>
    public float TimeLeft;
    public bool TimerOn;
    public Text TimerText;

    public override void Update()
    {
        if (!TimerOn || TimeLeft < 0) return;
        TimeLeft += Host.Time.DeltaTime;
        UpdateTimer(TimeLeft);
    }

    public void TimeStop(bool value) => TimerOn = value;

    private void UpdateTimer(float timeToDisplay)
    {
        if (TimerText != null) TimerText.Value = Display(timeToDisplay);
    }

    /// <summary>The display runs one second ahead of the counted time.</summary>
    public static string Display(float timeLeft)
    {
        double t = timeLeft + 1f;
        double minutes = Math.Floor(t / 60);
        double seconds = Math.Floor(t % 60);
        return string.Format(CultureInfo.InvariantCulture, "{0:00} : {1:00}", minutes, seconds);
    }
}
