using System.Globalization;
using Tankline.Engine;

namespace Tankline.Game.Hud;

/// <summary>The oil-filling bar: shown after a delay, filled frame by frame to 100, then hidden again.</summary>
public partial class UIManager
{
    public const float OilFull = 100f;

    public void OilFellingStart(float StartDelayvalue) => StartRoutine(OilFillingSystem(StartDelayvalue));

    private IEnumerator<Wait> OilFillingSystem(float StartDelayvalue)
    {
        yield return Wait.ForSeconds(StartDelayvalue);
        if (OilFiller == null) yield break;
        OilFiller.Object.SetActive(true);
        yield return Wait.ForSeconds(0.5);
        if (OilFellingText != null) OilFellingText.Value = "0";
        OilFiller.Value = 0;
        while (OilFiller.Value < OilFull)
        {
            OilFiller.Value += OilFillingSpeed * 0.01f;
            OnChangeText();
            yield return Wait.NextFrame;
        }
        yield return Wait.ForSeconds(1.5);
        OilFiller.Object.SetActive(false);
    }

    /// <summary>The bar's value as a whole number, cut toward zero.</summary>
    public void OnChangeText()
    {
        if (OilFellingText != null && OilFiller != null)
            OilFellingText.Value = ((int)MathF.Truncate(OilFiller.Value)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A fraction 0..1 as a whole percentage, halves to even.</summary>
    public void textUpdate(float value)
    {
        if (OilFellingText == null) return;
        float percent = value * 100f;
        OilFellingText.Value = ((int)Math.Round(percent, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%";
    }
}
