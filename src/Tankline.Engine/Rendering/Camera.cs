namespace Tankline.Engine.Rendering;

/// <summary>A view into the scene. The window draws the enabled camera with the highest priority full screen.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public int Priority;
    public Colour Background = new(0.55f, 0.7f, 0.85f);
    /// <summary>Top-down orthographic view (minimap) when above 0: half-height of the view in metres.</summary>
    public float OrthographicSize;
    /// <summary>When set the camera draws only into a UI image (minimap), never full screen.</summary>
    public bool RendersToUi;
}
