using System.Numerics;

namespace Tankline.Game.Autoplay;

/// <summary>A leg as the driver follows it: the line, and the corners on it with where each curve begins and ends.</summary>
public sealed class RoutePlan
{
    public readonly List<Vector3> Path = new();
    public readonly List<RouteCorner> Corners = new();
}

public struct RouteCorner
{
    public Vector3 Entry, Exit, InDir, OutDir;
    /// <summary>Change of heading, radians.</summary>
    public float Turn;
}
