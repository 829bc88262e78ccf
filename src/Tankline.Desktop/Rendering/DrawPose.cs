using System.Numerics;
using Tankline.Engine;

namespace Tankline.Desktop.Rendering;

/// <summary>
/// Where an object is drawn. Physics steps at 100 Hz and frames come at the screen's rate, so a truck drawn from its
/// raw transform jumps by a step now and then; an interpolated body is drawn at its pose blended between the last
/// two steps, and everything on it (wheels, tank, lights, dust) moves with it.
/// </summary>
internal static class DrawPose
{
    /// <summary>
    /// Local-to-world matrix to draw <paramref name="o"/> with, given its parent's drawn matrix.
    /// <paramref name="blended"/> says whether the parent is drawn at a blended pose, and is updated for the children.
    /// The blended matrix is worked out once per body: its children build on it.
    /// </summary>
    public static Matrix4x4 Of(SceneObject o, in Matrix4x4 parentWorld, PhysicsWorld physics, ref bool blended)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not RigidBody rb) continue;
            if (rb.Interpolation == Interpolation.Interpolate)
            {
                blended = true;
                return physics.RenderMatrix(o.Transform);
            }
            if (blended)
            {
                // a body of its own riding on a blended one is drawn where its own steps left it
                blended = false;
                return o.Transform.LocalToWorld;
            }
            break;
        }
        return o.Transform.LocalMatrix * parentWorld;
    }
}
