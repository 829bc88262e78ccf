using System.Numerics;
using Raylib_cs;
using Tankline.Engine;
using EMaterial = Tankline.Engine.Rendering.Material;

namespace Tankline.Desktop.Rendering;

/// <summary>One mesh to draw this frame: its renderer, material, world matrix and bounds, as the walk found it.</summary>
internal struct DrawItem
{
    public MeshRenderer Renderer;
    public bool Static;
    public EMaterial Material;
    public Matrix4x4 World;      // System.Numerics convention, unit mesh → world
    public Vector3 Centre;
    public MeshShape Shape;
    public ShaderKind Kind;
    public int MaterialId;
    public float GroundY;
    public bool Casts;
    public bool IsCapsule;
    public Mesh CapsuleMesh;
    public float SortDepth;
    public float Radius;
    public bool MapOnly;     // minimap layer: drawn by minimap cameras only
}
