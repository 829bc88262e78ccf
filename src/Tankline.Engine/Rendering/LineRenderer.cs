using System.Numerics;

namespace Tankline.Engine.Rendering;

/// <summary>A line through world points (route lines, guides).</summary>
public sealed class LineRenderer : Component
{
    public readonly List<Vector3> Points = new() { Vector3.Zero, Vector3.Zero };
    public float Width = 0.5f;
    public Colour Colour = new(0.2f, 0.6f, 1f);
    /// <summary>Turned towards the view instead of lying flat (a line in the air, not on the road).</summary>
    public bool FaceView;
    public void SetPosition(int index, Vector3 p)
    {
        while (Points.Count <= index) Points.Add(Vector3.Zero);
        Points[index] = p;
    }
    protected override void OnCloned() { }
}
