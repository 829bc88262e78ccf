using System.Globalization;
using Tankline.Engine;
using Tankline.Engine.Audio;
using Tankline.Engine.UI;

namespace Tankline.Game.Hud;

/// <summary>
/// A loading bar that advances a fixed amount per rendered frame (so its length follows the frame rate, not real
/// loading work) from 0 until it passes <see cref="EndValue"/>.
/// </summary>
public abstract class LoadingBar : Component
{
    public SceneObject Loadingscreen;
    public Slider slider;
    public float loadingtimeStart;
    public float EndValue;
    /// <summary>Progress per frame is Speed × 0.05; must be positive or the bar never ends.</summary>
    public float Speed;
    public Text PrecentageShow;
    public AudioSource LoadingSound;

    public override void OnEnable()
    {
        loadingtimeStart = 0;
        StartRoutine(Run());
    }

    /// <summary>Shows the screen and starts the sound, in the order each bar needs.</summary>
    protected abstract void Begin();

    /// <summary>Called once, on the frame after the progress has passed <see cref="EndValue"/>.</summary>
    protected abstract void Finish();

    private IEnumerator<Wait> Run()
    {
        Begin();
        while (true)
        {
            if (loadingtimeStart > EndValue)
            {
                LoadingSound?.Pause();
                Finish();
                yield break;
            }
            loadingtimeStart += Speed * 0.05f;
            Host.Platform.LogDetail("Time " + loadingtimeStart.ToString(CultureInfo.InvariantCulture));
            if (slider != null)
            {
                slider.Value = loadingtimeStart;
                if (PrecentageShow != null) PrecentageShow.Value = WholePercent(slider.Value);
            }
            yield return Wait.NextFrame;
        }
    }

    internal static string WholePercent(float value) => ((int)MathF.Truncate(value)).ToString(CultureInfo.InvariantCulture) + " %";
}
