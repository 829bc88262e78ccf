/*
 * Holds a list of cameras, empty until assigned, with no behaviour.
 */
using Tankline.Engine;
using Tankline.Engine.Rendering;

namespace Tankline.Game.World;

public class SetDoubleCamera : Component
{
    public Camera[] Cameras = Array.Empty<Camera>();
}
