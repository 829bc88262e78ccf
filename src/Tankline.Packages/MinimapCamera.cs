using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Rendering;

namespace Tankline.Packages;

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

    private Camera? _camera;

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
