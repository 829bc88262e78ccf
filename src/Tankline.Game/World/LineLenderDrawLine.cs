/*
 * Copies the positions of two transforms into points 0 and 1 of a line renderer each frame, until
 * they come close together.
 */
using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Rendering;

namespace Tankline.Game.World;

/// <summary>Draws a straight line between two transforms until they meet.</summary>
public class LineLenderDrawLine : Component
{
    public LineRenderer _LineRender;
    public Transform StartPoint;
    public Transform EndPoint;

    public const float MeetDistance = 0.5f;

    public override void Update()
    {
        if (_LineRender == null || StartPoint == null || EndPoint == null) return;
        _LineRender.SetPosition(0, StartPoint.Position);
        _LineRender.SetPosition(1, EndPoint.Position);
        // Disabling the component too ends the updates, so transforms that part again do not bring
        // the line back.
        if (Vector3.Distance(StartPoint.Position, EndPoint.Position) < MeetDistance)
        {
            _LineRender.Enabled = false;
            Enabled = false;
        }
    }
}
