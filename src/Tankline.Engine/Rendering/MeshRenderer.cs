using System.Numerics;

namespace Tankline.Engine.Rendering;

public enum MeshShape { Box, Cylinder, Sphere, Plane, Capsule, Cone, Wedge }

/// <summary>Draws a primitive shape with a material, sized by the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape = MeshShape.Box;
    public Material? Material;
    /// <summary>Size of the shape in local space before the object's scale (box edges; cylinder diameter and height).</summary>
    public Vector3 Size = Vector3.One;
    /// <summary>Offset of the shape from the object's origin, local space.</summary>
    public Vector3 Offset;
    public bool CastShadows = true;
    /// <summary>Static scenery may be merged into one mesh by the window.</summary>
    public bool Static;
}
