using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Physics;
using Tankline.Game.Gameplay;
using Tankline.Engine.Rendering;

namespace Tankline.Game.World;

/// <summary>
/// A wash bay: when the truck arrives it is washed clean, gradually and then fully; the full clean also ends
/// the gradual ramps, which would otherwise go on writing their dirtier values over it.
/// </summary>
public sealed class WashingPoint : Component
{
    public float WashSeconds = 3f;
    private bool _done;

    public override void OnTriggerEnter(Collider other)
    {
        if (_done || other?.Object.GetComponent<PlayerManager>() == null) return;
        _done = true;
        StartRoutine(Wash());
    }

    private IEnumerator<Wait> Wash()
    {
        var spray = new SceneObject(Host, "WashSpray", Transform);
        spray.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
        spray.AddComponent(new ParticleEffect { Kind = ParticleKind.Spray, Colour = new Colour(0.8f, 0.9f, 1f, 0.7f), Area = new Vector3(5, 4, 10), Count = 90 });
        GamePlayHandler.instance?.SlowRemoveDustEffectStart();
        yield return Wait.ForSeconds(WashSeconds);
        GamePlayHandler.instance?.WashClean();
        spray.SetActive(false);
    }
}
