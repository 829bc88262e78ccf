/*
 * Holds a number clamped to a range and announces each change to it.
 */
using Tankline.Engine.Rendering;
namespace Tankline.Engine.UI;

public sealed class Slider : Component
{
    private float _value;
    public float MinValue = 0, MaxValue = 1;
    public Colour Fill = new(0.2f, 0.75f, 0.3f);
    public Colour Background = new(0.1f, 0.1f, 0.1f, 0.8f);
    public bool Interactable;
    public event Action<float>? ValueChanged;
    /// <summary>Value held between <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, MinValue, MaxValue);
            // Compared after clamping, so pushing further past a limit raises no event.
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }
    /// <summary>
    /// Range 10 to 20 at 15 gives 0.5; an empty range gives 0, avoiding division by zero.
    /// </summary>
    public float Normalized => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0;
}
