using Tankline.Engine;
using Tankline.Engine.Rendering;

namespace Tankline.Packages;

/// <summary>A HUD image that shows a minimap camera's picture; the window draws that camera into this element's rectangle.</summary>
public class MinimapView : Component
{
    public Camera? MinimapCamera;
}
