using System.Numerics;
using Tankline.Engine;

namespace Tankline.Game.World;

/// <summary>While its crowd is on, some of the figures bob on their toes and the rest shift a little, out of step.</summary>
public sealed class CrowdMotion : Component
{
    public PeopleSpawner Spawner;
    public float[] Phases = [];

    private float[] _baseY;

    public override void Update()
    {
        if (Spawner == null || !Spawner.IsPeopleActive) return;
        var people = Spawner.ActivePeople;
        _baseY ??= Array.ConvertAll(people, p => p.Transform.LocalPosition.Y);
        float t = (float)Host.Time.Time;
        for (int i = 0; i < people.Length; i++)
        {
            var p = people[i];
            if (!p.ActiveSelf) continue;
            float phase = i < Phases.Length ? Phases[i] : 0;
            // One in three cheers, the others sway.
            float lift = i % 3 == 0 ? 0.14f * MathF.Max(0, MathF.Sin(t * 6f + phase)) : 0.025f * (1 + MathF.Sin(t * 1.7f + phase));
            var pos = p.Transform.LocalPosition;
            p.Transform.LocalPosition = new Vector3(pos.X, _baseY[i] + lift, pos.Z);
        }
    }
}
