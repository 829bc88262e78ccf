using Tankline.Engine;
using Tankline.Engine.Audio;
using Tankline.Engine.UI;
using Tankline.Packages;

namespace Tankline.Game.Hud;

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
