/*
 * Holds a label's words and styling as plain public fields, so writing one raises no event, and
 * ToString returns the words themselves.
 */
using Tankline.Engine.Rendering;
namespace Tankline.Engine.UI;

public enum TextAlign { Left, Center, Right }

public sealed class Text : Component
{
    public string Value = "";
    public float FontSize = 24;
    public Colour Colour = Colour.White;
    public TextAlign Align = TextAlign.Center;
    public bool Bold;
    public bool Shadow = true;
    /// <summary>Clicks pass through text unless set.</summary>
    public bool CatchesTouches;
    public override string ToString() => Value;
}
