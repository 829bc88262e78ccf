using System.Globalization;
using Tankline.Engine;
using Tankline.Game.Scenes;
using Tankline.Packages;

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

/// <summary>The first scene's loading bar: when it is full the main menu is loaded.</summary>
public class FirstLoading : LoadingBar
{
    /// <summary>Kept for the designers; the scene loaded is always the main menu.</summary>
    public string SceneName;

    protected override void Begin()
    {
        LoadingSound?.Play();
        Loadingscreen?.SetActive(true);
    }

    protected override void Finish() => Host.Scenes.Load(GameScenes.MainMenu);
}

/// <summary>A loading overlay's bar; the menu that shows it loads the next scene itself.</summary>
public class Loading : LoadingBar
{
    protected override void Begin()
    {
        Loadingscreen?.SetActive(true);
        LoadingSound?.Play();
    }

    protected override void Finish() { }
}

/// <summary>A one-shot filling display: fills an image, slides a marker along and counts up to "Done ".</summary>
public class OnChnageText : Component
{
    public Text percentageText;
    public Image FillerImage;
    public Transform MoveUp;
    public Transform StartPoint;
    public Transform EndPoint;
    public float FillTime = 10;
    public AudioSource oilSound;
    private bool ontime;

    public override void OnEnable()
    {
        MoveUp.Position = StartPoint.Position;
        ontime = true;
        percentageText.Value = "0 %";
        FillerImage.FillAmount = 0;
        Tween.Move(MoveUp, StartPoint.Position, 0.1f);
        oilSound?.Play();
        Invoke(nameof(SetFiller), 0.5f);
    }

    public void SetFiller()
    {
        // Aiming past full lets the count reach "Done " before the easing slows to a crawl near 1.
        Tween.Fill(FillerImage, 1.1f, FillTime);
        Tween.Move(MoveUp, EndPoint.Position, FillTime);
        ontime = false;
    }

    public override void Update()
    {
        if (ontime) return;
        float fill = FillerImage.FillAmount;
        // A fill that jumps to full within one frame still ends in "Done " rather than stalling short of it.
        if (fill < 1) percentageText.Value = LoadingBar.WholePercent(fill * 100);
        if (fill > 0.979f)
        {
            percentageText.Value = "Done ";
            ontime = true;
            if (oilSound != null)
            {
                oilSound.Volume = 0;
                oilSound.Pause();
            }
        }
    }
}

/// <summary>Fills an image by frame time, once or back and forth; the emptying half runs on while paused.</summary>
public class ImageFiller : Component
{
    public Image FillImage;
    public float FillValue = 1;
    public float FillSpeed;
    private bool isfill = true;
    public bool FillerEffect;
    public bool Loop;
    public Text FillingPercentage;
    private bool StopLoop;

    public override void OnEnable()
    {
        var own = GetComponent<Image>();
        if (own != null) FillImage = own;
    }

    public override void Update()
    {
        if (FillImage == null || !FillerEffect || StopLoop) return;
        float fill = FillImage.FillAmount;
        if (fill < 1 && isfill)
        {
            FillImage.FillAmount = fill + FillSpeed * Host.Time.DeltaTime;
            if (FillImage.FillAmount == 1)
            {
                isfill = false;
                if (!Loop) StopLoop = true;
            }
        }
        else if (fill > 0 && !isfill && Loop)
        {
            FillImage.FillAmount = fill - FillSpeed * Host.Time.UnscaledDeltaTime;
            if (FillImage.FillAmount == 0) isfill = true;
        }
    }
}
