using System.Numerics;
using Tankline.Game.Content;

namespace Tankline.Game.Autoplay;

/// <summary>One leg of the autopilot's drive: ground points ending past the trigger it drives into.</summary>
public sealed class AutopilotLeg
{
    public string To;
    public float Kmh;
    public List<Vector3> Points = new();

    public static List<AutopilotLeg> From(LevelFile level)
    {
        var legs = new List<AutopilotLeg>();
        foreach (var l in level.autopilot ?? [])
        {
            var leg = new AutopilotLeg { To = l.to, Kmh = l.kmh };
            foreach (var p in l.path) leg.Points.Add(new Vector3(p.At[0], 0, p.At[1]));
            legs.Add(leg);
        }
        return legs;
    }
}
