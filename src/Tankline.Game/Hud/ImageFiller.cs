/*
 * Moves an image's fill amount by FillSpeed per second, with isfill keeping the direction between
 * frames and StopLoop ending a single run.
 */
using Tankline.Engine;
using Tankline.Engine.UI;

namespace Tankline.Game.Hud;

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
    /// <summary>
    /// Never cleared once set, so enabling the component again does not replay a finished single
    /// fill.
    /// </summary>
    private bool StopLoop;

    public override void OnEnable()
    {
        // An Image on the same object replaces the one assigned to FillImage.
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
            // The turn needs an amount that reads back as exactly 1, and exactly 0 on the way
            // down.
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
