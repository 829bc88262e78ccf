using Tankline.Engine;
using Tankline.Engine.Rendering;

namespace Tankline.Game.Menus;

/// <summary>Keeps every body panel of a showroom vehicle in the paint its main body panel was given.</summary>
public class PaintMirror : Component
{
    public MeshRenderer Source;
    public MeshRenderer[] Targets = Array.Empty<MeshRenderer>();

    public override void LateUpdate()
    {
        if (Source == null) return;
        foreach (var t in Targets)
            if (t != null) t.Material = Source.Material;
    }
}
