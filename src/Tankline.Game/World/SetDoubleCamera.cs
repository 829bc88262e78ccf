using Tankline.Engine;

namespace Tankline.Game.World;

public class SetDoubleCamera : Component
{
    public Camera[] Cameras = Array.Empty<Camera>();
}
