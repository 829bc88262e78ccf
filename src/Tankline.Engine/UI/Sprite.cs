using Tankline.Engine.Rendering;
namespace Tankline.Engine.UI;

/// <summary>A sprite: a named picture the window draws (rounded panel, icon, bar...).</summary>
public sealed class Sprite
{
    public Sprite(string name, SpriteShape shape = SpriteShape.Panel, Colour? tint = null) { Name = name; Shape = shape; Tint = tint ?? Colour.White; }
    public string Name { get; }
    public SpriteShape Shape { get; }
    public Colour Tint { get; }
    public override string ToString() => Name;
}
