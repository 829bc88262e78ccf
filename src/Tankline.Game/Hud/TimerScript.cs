using System.Globalization;
using Tankline.Engine;
using Tankline.Engine.UI;

namespace Tankline.Game.Hud;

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

    private long _shownSecond = long.MinValue;
    private string _shown;

    private void UpdateTimer(float timeToDisplay)
    {
        if (TimerText == null) return;
        // a new string once a second, when the figure on screen changes
        long second = WholeSeconds(timeToDisplay);
        if (second != _shownSecond || TimerText.Value != _shown)
        {
            _shownSecond = second;
            _shown = Display(timeToDisplay);
        }
        TimerText.Value = _shown;
    }

    private static long WholeSeconds(float timeLeft) => (long)Math.Floor((double)(timeLeft + 1f));

    /// <summary>The display runs one second ahead of the counted time.</summary>
    public static string Display(float timeLeft)
    {
        double t = timeLeft + 1f;
        long minutes = (long)Math.Floor(t / 60);
        long seconds = (long)Math.Floor(t % 60);
        return string.Create(CultureInfo.InvariantCulture, $"{minutes:00} : {seconds:00}");
    }
}
