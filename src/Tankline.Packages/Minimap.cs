using System.Numerics;
using Tankline.Engine;

namespace Tankline.Packages;

/// <summary>
/// The route on the minimap: a bright line from <see cref="StartPoint"/> to <see cref="Destination"/>, kept up to date
/// every frame while this object is active. The line lives on its own child on <see cref="MinimapLayer"/>, so the
/// window can keep it out of the driving view.
/// </summary>
public class MinimapRoute : Component
{
    /// <summary>Layer of things drawn only by minimap cameras.</summary>
    public const int MinimapLayer = 13;

    public Transform StartPoint;
    public Transform Destination;
    /// <summary>Height of the line above the two points, metres.</summary>
    public float RaiseBy = 0.6f;
    public float Width = 4f;
    public Colour Colour = new(0.15f, 0.95f, 1f);

    private LineRenderer _line;

    /// <summary>Metres left to drive to <see cref="Destination"/>, for the HUD; negative while there is no route.</summary>
    public float RemainingDistance =>
        StartPoint != null && Destination != null && !StartPoint.Object.IsDestroyed && !Destination.Object.IsDestroyed
            ? Vector3.Distance(Flat(StartPoint.Position), Flat(Destination.Position))
            : -1f;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    public LineRenderer Line
    {
        get
        {
            if (_line != null && !_line.IsDestroyed) return _line;
            var o = new SceneObject(Host, "RouteLine", Transform) { Layer = MinimapLayer };
            _line = o.AddComponent(new LineRenderer { Width = Width, Colour = Colour });
            return _line;
        }
    }

    public override void OnEnable() => Refresh();
    public override void LateUpdate() => Refresh();

    private void Refresh()
    {
        var line = Line;
        bool show = StartPoint != null && Destination != null && !StartPoint.Object.IsDestroyed && !Destination.Object.IsDestroyed;
        line.Enabled = show;
        if (!show) return;
        line.Width = Width;
        line.Colour = Colour;
        var up = Vector3.UnitY * RaiseBy;
        line.SetPosition(0, StartPoint.Position + up);
        line.SetPosition(1, Destination.Position + up);
        if (line.Points.Count > 2) line.Points.RemoveRange(2, line.Points.Count - 2);
    }

    protected override void OnCloned() => _line = null;
}

/// <summary>A HUD image that shows a minimap camera's picture; the window draws that camera into this element's rectangle.</summary>
public class MinimapView : Component
{
    public Camera MinimapCamera;
}

/// <summary>
/// A top-down orthographic camera above its parent (the truck), following its position and, with
/// <see cref="HeadingUp"/>, turning so that the truck always points up the minimap.
/// </summary>
public class MinimapCamera : Component
{
    public float Height = 80f;
    /// <summary>Half the height of the ground shown, metres.</summary>
    public float ViewSize = 55f;
    public bool HeadingUp = true;

    private Camera _camera;

    /// <summary>The engine camera this component drives; made on first use.</summary>
    public Camera Camera
    {
        get
        {
            if (_camera != null && !_camera.IsDestroyed && _camera.Object == Object) return _camera;
            _camera = GetComponent<Camera>() ?? Object.AddComponent(new Camera());
            _camera.OrthographicSize = ViewSize;
            _camera.RendersToUi = true;
            _camera.FarClip = Height + 200f;
            _camera.Background = new Colour(0.16f, 0.2f, 0.17f);
            return _camera;
        }
    }

    public override void Awake() => _ = Camera;

    public override void LateUpdate()
    {
        var parent = Transform.Parent;
        if (parent == null) return;
        var cam = Camera;
        cam.OrthographicSize = ViewSize;
        // Set from the parent's own pose: as its child, it is drawn wherever the parent is drawn.
        var pos = parent.Position;
        var turn = parent.Rotation;
        float yaw = 0;
        if (HeadingUp)
        {
            var f = Vector3.Transform(Vector3.UnitZ, turn);
            yaw = MathF.Atan2(f.X, f.Z);
        }
        // Looking straight down, with the top of the picture along the heading.
        var rot = Quaternion.CreateFromYawPitchRoll(yaw, MathF.PI / 2f, 0);
        Transform.SetPositionAndRotation(pos + Vector3.UnitY * Height, rot);
    }

    protected override void OnCloned() => _camera = null;
}
